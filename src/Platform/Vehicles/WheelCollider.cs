using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Platform.Vehicles;

/// <summary>
/// A raycast wheel of the rigid body above it. The ray starts at <see cref="center"/> (the top of the suspension
/// travel) and runs down the object's −y for <see cref="suspensionDistance"/> + <see cref="radius"/>.
/// Suspension force = sprungMass·g + spring·(compression − targetPosition·suspensionDistance) + damper·compression speed,
/// never pulling; grip = friction curve value × stiffness × that force. Forward +z of the wheel's object is the
/// rolling direction, turned by <see cref="steerAngle"/> (degrees) about its up axis.
/// </summary>
public sealed class WheelCollider : Component
{
    public Vector3 center;
    public float radius = 0.4f;
    public float suspensionDistance = 0.3f;
    public JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    /// <summary>Mass the wheel carries; set when the wheel is created from the body's mass over its wheel count
    /// (when the scene leaves it at 0).</summary>
    public float sprungMass;
    public WheelFrictionCurve forwardFriction = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.DefaultSideways;
    /// <summary>Drive torque, N·units (positive drives along the wheel's forward).</summary>
    public float motorTorque;
    public float brakeTorque;
    /// <summary>Steering angle in degrees, positive turns toward +x (right).</summary>
    public float steerAngle;
    /// <summary>Optional wheel mesh posed every physics step (spun, steered and sprung).</summary>
    public SceneObject? visual;

    internal readonly WheelState State = new();
    internal RigidBody? Owner;
    private float _substepThreshold = 1000f;
    private int _stepsBelow = 1, _stepsAbove = 1;
    private float _spin;
    private PhysicsWorld? _world;

    public bool isGrounded => State.Grounded;

    /// <summary>Rolling speed in revolutions per minute.</summary>
    public float rpm => radius > 0f ? State.RollSpeed / (2f * MathF.PI * radius) * 60f : 0f;

    /// <summary>Sets how many solver passes the wheels take per substep: <paramref name="stepsBelowThreshold"/> below
    /// <paramref name="speedThreshold"/> (units/s), <paramref name="stepsAboveThreshold"/> above it.</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        _substepThreshold = speedThreshold;
        _stepsBelow = Math.Max(1, stepsBelowThreshold);
        _stepsAbove = Math.Max(1, stepsAboveThreshold);
    }

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = default;
        if (!State.Grounded) return false;
        hit.point = State.HitPoint;
        hit.normal = State.HitNormal;
        hit.collider = State.HitTag as Collider;
        hit.force = State.Load;
        hit.forwardSlip = State.ForwardSlip;
        hit.sidewaysSlip = State.SidewaysSlip;
        return true;
    }

    /// <summary>World pose of the wheel's centre and its rotation (steer and spin included).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        Quaternion r = Object.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, r);
        Vector3 anchor = Object.TransformPoint(center);
        float drop = State.Grounded ? MathF.Max(0f, suspensionDistance - State.Compression) : suspensionDistance;
        position = anchor - up * drop;
        rotation = r * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * (MathF.PI / 180f)) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin);
    }

    protected override void OnCreated()
    {
        if (sprungMass <= 0f)
        {
            RigidBody? rb = Object.GetComponentInParent<RigidBody>();
            if (rb != null)
            {
                var list = new List<WheelCollider>();
                rb.Object.GetComponentsInChildren(list, true);
                sprungMass = rb.mass / Math.Max(1, list.Count);
            }
        }

        _world = PhysicsWorld.Of(Engine);
        _world.Register(this);
    }

    protected override void OnDestroyed() => _world?.Unregister(this);

    /// <summary>Copies the public fields into the solver's state (every physics step, before the solver runs).</summary>
    internal void SyncState(RigidBody rb)
    {
        WheelState s = State;
        SceneObject bo = rb.Object;
        Quaternion inv = Quaternion.Conjugate(bo.Rotation);
        s.LocalAnchor = Vector3.Transform(Object.TransformPoint(center) - bo.TransformPoint(rb.centerOfMass), inv);
        s.LocalRotation = Quaternion.Normalize(inv * Object.Rotation);
        s.Radius = MathF.Max(0.01f, radius);
        s.SuspensionDistance = MathF.Max(0f, suspensionDistance);
        s.Spring = suspensionSpring;
        s.SprungMass = MathF.Max(0f, sprungMass);
        s.Forward = forwardFriction;
        s.Sideways = sidewaysFriction;
        s.MotorTorque = motorTorque;
        s.BrakeTorque = brakeTorque;
        s.SteerAngle = steerAngle;
        s.Enabled = IsActiveAndEnabled;
        float speed = rb.velocity.Length();
        s.Iterations = speed < _substepThreshold ? _stepsBelow : _stepsAbove;
    }

    /// <summary>After a step: spin and pose the wheel mesh.</summary>
    internal void AfterStep()
    {
        float dt = Time.FixedDeltaTime;
        if (radius > 0f) _spin = (_spin + State.RollSpeed / radius * dt) % (2f * MathF.PI);
        if (visual != null)
        {
            GetWorldPose(out Vector3 p, out Quaternion r);
            visual.SetWorldPoseFromPhysics(p, r);
        }
    }
}
