/*
 * Drives a chassis body with four ray-cast wheels directly on a Jitter world, using the same
 * VehicleDrive and WheelSolver code as the platform. A caller sets the public inputs and calls
 * Step, which turns them into wheel state and the Held flag, then advances the world by 0.02 s.
 * During that advance the PreSubStep handler runs WheelSolver, which gets the rig itself as its
 * ray caster.
 */
using System.Numerics;
using DepotShift.Platform.Physics;
using RigidBody = Jitter2.Dynamics.RigidBody;
using DepotShift.Platform.Vehicles;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace DepotShift.Tests.Platform.Vehicles;

/// <summary>A vehicle on raw Jitter, without scene objects: chassis box, four raycast wheels.</summary>
internal sealed class RawVehicleRig : IWheelRayCaster, IDisposable
{
    public readonly World World = new();
    public readonly RigidBody Body;
    public readonly List<WheelState> Wheels = new();
    public readonly VehiclePreset Preset;
    public float Steer, Throttle, Brake;
    public float Handbrake { get; set; }
    /// <summary>
    /// Written by Step before the world advances and read by the substep handler, so both work from
    /// the same decision.
    /// </summary>
    public bool Held;
    /// <summary>
    /// Seconds the held body has been almost still; any faster motion or a release sets it back to
    /// zero.
    /// </summary>
    private float _quiet;

    public RawVehicleRig(VehiclePreset preset, float mass, float wheelBase, float track, float slopeDeg = 0f)
    {
        Preset = preset;
        World.SubstepCount = 4;
        World.Gravity = new JVector(0, -9.81f, 0);
        RigidBody ground = World.CreateRigidBody();
        ground.AddShape(new BoxShape(4000, 1, 4000));
        ground.Position = new JVector(0, -0.5f, 0);
        // A negative turn about X raises the +z side, so a positive slopeDeg puts the vehicle
        // facing uphill.
        ground.Orientation = JQuaternion.CreateRotationX(-slopeDeg * MathF.PI / 180f);
        ground.MotionType = MotionType.Static;

        Body = World.CreateRigidBody();
        Body.Position = new JVector(0, 0.1f, 0);
        Body.AddShape(new TransformedShape(new BoxShape(track, 1.0f, wheelBase + 1f), new JVector(0, 1.0f, 0)));
        // Comes after AddShape because Jitter works out the inertia for this mass from the shapes
        // already on the body.
        Body.SetMassInertia(mass);
        Body.Damping = (0f, 0.002f);
        Body.Orientation = JQuaternion.CreateRotationX(-slopeDeg * MathF.PI / 180f);
        Body.Position = JVector.Transform(new JVector(0, 0.1f, 0), Body.Orientation);
        float sprung = mass / 4f;
        // Spring rate from natural frequency, k = m(2πf)², and damping from the ratio to critical,
        // c = 2ζ√(km). A 2200 kg van has 550 kg per wheel, so 1 Hz would give about 21,700 N/m.
        float k = sprung * MathF.Pow(2 * MathF.PI * preset.suspensionFrequency, 2);
        float c = 2 * preset.suspensionDamping * MathF.Sqrt(k * sprung);
        foreach (float z in new[] { wheelBase / 2, -wheelBase / 2 })
            foreach (float x in new[] { -track / 2, track / 2 })
                Wheels.Add(new WheelState
                {
                    LocalAnchor = new Vector3(x, 0.55f, z), Radius = 0.4f, SuspensionDistance = 0.3f, SprungMass = sprung,
                    Spring = new JointSpring(k, c, 0.5f), Forward = preset.forwardFriction, Sideways = preset.sidewaysFriction,
                });
        // With four substeps in 0.02 s the wheel forces are renewed every 0.005 s.
        World.PreSubStep += ts => WheelSolver.SubStep(Body, Wheels, ts.SubstepDt, World.Gravity, Held, this);
    }

    public float Speed => JVector.Dot(Body.Velocity, JVector.Transform(JVector.UnitZ, Body.Orientation));
    public Vector3 Position => Body.Position.ToN();

    public void Step()
    {
        float mass = Body.Mass;
        Held = VehicleDrive.Apply(Wheels, mass, Speed, Steer, Throttle, Brake, Handbrake, Preset.maxSteerAngle,
            Preset.acceleration * mass, Preset.braking * mass, Preset.topSpeed, Preset.reverseTopSpeed);
        // A held body is put to sleep after about 0.3 s of near stillness, which stops any
        // remaining creep; once no longer held it is woken, or new throttle would not move it.
        if (Held && Body.IsActive)
        {
            _quiet = Body.Velocity.Length() < 0.05f && Body.AngularVelocity.Length() < 0.05f ? _quiet + 0.02f : 0f;
            if (_quiet > 0.3f) World.ForceSleepIsland(Body.Island);
        }
        else if (!Held) { _quiet = 0f; if (!Body.IsActive) Body.SetActivationState(true); }
        World.Step(0.02f, false);
    }

    public bool CastWheel(RigidBody self, in JVector origin, in JVector dir, out float lambda, out JVector normal, out object? hitTag)
    {
        hitTag = null;
        // The filter skips the vehicle's own shapes, which the ray would otherwise hit. Lambda is
        // a fraction of dir, and the limit of 1 drops hits beyond its length.
        bool hit = World.DynamicTree.RayCast(origin, dir, 1f, p => p is RigidBodyShape s && s.RigidBody != self, null, out _, out normal, out lambda);
        return hit;
    }

    public void Dispose() => World.Dispose();
}
