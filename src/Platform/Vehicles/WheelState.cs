using System.Numerics;
using Jitter2.LinearMath;

namespace DepotShift.Platform.Vehicles;

/// <summary>Per-wheel inputs and state of the raycast wheel solver.</summary>
internal sealed class WheelState
{
    // Set up by the wheel component every step.
    public Vector3 LocalAnchor;          // top of the suspension travel, in the body's frame
    public Quaternion LocalRotation = Quaternion.Identity; // wheel mount rotation in the body's frame
    public float Radius = 0.4f;
    public float SuspensionDistance = 0.3f;
    public JointSpring Spring = new(35000f, 4500f, 0.5f);
    public float SprungMass;
    public WheelFrictionCurve Forward = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve Sideways = WheelFrictionCurve.DefaultSideways;
    public float MotorTorque;
    public float BrakeTorque;
    public float SteerAngle;              // degrees, about the mount's up axis
    public int Iterations = 1;            // solver passes per substep (the substep configuration)
    public bool Enabled = true;
    public bool AntiLock;                 // braking is held within the tyre's grip instead of locking into a slide

    // Results, read back by the component.
    public bool Grounded;
    public float Compression;             // 0 fully extended .. SuspensionDistance fully compressed
    public float Load;                    // suspension force, N
    public Vector3 HitPoint;
    public Vector3 HitNormal;
    public object? HitTag;
    public float ForwardSlip;
    public float SidewaysSlip;
    public float RollSpeed;               // rolling speed of the contact along the wheel's forward, units/s

    // Per-substep scratch.
    internal JVector P, Fw, Side, N, Up;
    internal float AccLong, AccLat, MaxLong, MaxLat, DriveImpulse, BrakeCap;
    internal float MLong, MLat;
}
