using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Vehicles;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DepotShift.Platform.Physics;

/// <summary>
/// A simulated body. Its colliders are the colliders on its object and on descendants that have no body of their own.
/// Dynamic bodies are moved by the world and write their pose back to the object each physics step; writing the
/// object's pose (or an ancestor's) by code teleports the body there and zeroes its velocity. Kinematic bodies follow
/// the pose that code gives their object: each step they get the velocity that takes them there, so they push and
/// carry dynamic bodies (gate leaves, the forklift's lift part). A kinematic body never collides with static geometry.
/// </summary>
public sealed class RigidBody : Component
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    /// <summary>Linear drag per second (0 none).</summary>
    public float drag;
    /// <summary>Angular drag per second.</summary>
    public float angularDrag = 0.05f;
    /// <summary>Continuous collision for fast bodies (vehicles at speed, thrown boxes); active above 15 units/s.</summary>
    public bool enableCcd;
    /// <summary>Friction of this body's surfaces; a contact uses the larger of the two values.</summary>
    public float friction = 0.5f;
    public float restitution;
    /// <summary>Keeps the body from rotating (the walking character).</summary>
    public bool freezeRotation;
    /// <summary>Centre of mass in the object's local space; the body turns about it.</summary>
    public Vector3 centerOfMass;
    /// <summary>Whether the body may fall asleep when it comes to rest.</summary>
    public bool allowSleep = true;

    internal PhysicsWorld? World;
    internal JBody? Body;
    // room for a vehicle's colliders and the boxes it takes on, so a hand-over grows nothing
    internal readonly List<Collider> Colliders = new(16);
    internal readonly List<WheelCollider> WheelComponents = new();
    internal readonly List<WheelState> Wheels = new();
    internal int SeenPoseVersion = -1;
    internal bool ShapesDirty = true;
    internal bool HoldStill;
    internal RigidBody? Group;
    internal RigidBody? DynamicAncestor;
    internal bool Registered;
    // Fork hold: the kinematic carrier (the lift part) this body rests on and follows, and where it sits on it.
    internal RigidBody? HeldBy;
    internal int RestSteps, MissSteps;
    internal Vector3 HoldRelPos, HoldVelocity;
    internal Quaternion HoldRelRot = Quaternion.Identity;
    private float _appliedMass = -1f;
    private bool _appliedFreeze;

    /// <summary>World velocity (units/s). Setting it wakes the body.</summary>
    public Vector3 velocity
    {
        get => Body != null ? Body.Velocity.ToN() : Vector3.Zero;
        set
        {
            if (Body == null) return;
            Body.Velocity = value.ToJ();
            if (!Body.IsActive) Body.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity (radians/s).</summary>
    public Vector3 angularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToN() : Vector3.Zero;
        set
        {
            if (Body == null) return;
            Body.AngularVelocity = value.ToJ();
            if (!Body.IsActive) Body.SetActivationState(true);
        }
    }

    /// <summary>True while the body is asleep (at rest and skipped by the solver).</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Body != null ? Body.Position.ToN() : Object.TransformPoint(centerOfMass);

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Puts the body's island to sleep now (it wakes when something hits it or on <see cref="WakeUp"/>).</summary>
    public void Sleep()
    {
        if (Body != null && Body.IsActive && Body.MotionType == MotionType.Dynamic && World != null) World.ForceSleep(Body);
    }

    /// <summary>Immediate change of momentum (N·s) at the centre of mass, or at a world point.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3? worldPoint = null)
    {
        if (Body == null || Body.MotionType != MotionType.Dynamic) return;
        var j = impulse.ToJ();
        if (worldPoint is { } p)
        {
            var jp = p.ToJ();
            Body.ApplyImpulse(j, jp, true);
        }
        else
        {
            Body.ApplyImpulse(j, true);
        }
    }

    /// <summary>Force (N) for the coming physics step (applied as an impulse of force × step time at once).</summary>
    public void AddForce(Vector3 force) => ApplyImpulse(force * (Time.FixedDeltaTime > 0f ? Time.FixedDeltaTime : 0.02f));

    protected override void OnEnabled() => PhysicsWorld.Of(Engine).Register(this);

    protected override void OnDisabled() => World?.Unregister(this);

    protected override void OnDestroyed() => World?.Unregister(this);

    /// <summary>Applies the public fields to the Jitter body (cheap when nothing changed).</summary>
    internal void ApplySettings(float dt)
    {
        JBody b = Body!;
        MotionType want = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != want)
        {
            b.MotionType = want;
            _appliedMass = -1f;
            World?.MarkTopologyDirty();
        }

        if (want == MotionType.Dynamic && (_appliedMass != mass || _appliedFreeze != freezeRotation))
        {
            float m = mass > 0f ? mass : 1f;
            if (b.Shapes.Count > 0) b.SetMassInertia(m);
            if (freezeRotation)
            {
                var zero = new Jitter2.LinearMath.JSymmetricMatrix(0, 0, 0, 0, 0, 0);
                b.SetMassInertia(zero, 1f / m, true);
            }
            _appliedMass = mass;
            _appliedFreeze = freezeRotation;
        }

        if (b.AffectedByGravity != useGravity) b.AffectedByGravity = useGravity;
        // Sweeps cost time; below this speed a body moves under a tenth of a unit per step and cannot tunnel.
        bool ccd = enableCcd && b.Velocity.LengthSquared() > CcdMinSpeed * CcdMinSpeed;
        if (b.EnableCcd != ccd) b.EnableCcd = ccd;
        // the body keeps what it was given: hand it a value only when it differs from the last one handed over
        float f = MathF.Max(0f, friction);
        if (f != _appliedFriction)
        {
            b.Friction = f;
            _appliedFriction = f;
        }

        float r = Math.Clamp(restitution, 0f, 1f);
        if (r != _appliedRestitution)
        {
            b.Restitution = r;
            _appliedRestitution = r;
        }

        float lin = Math.Clamp(drag * dt, 0f, 0.99f), ang = Math.Clamp(angularDrag * dt, 0f, 0.99f);
        if (lin != _appliedDamping.X || ang != _appliedDamping.Y)
        {
            b.Damping = (lin, ang);
            _appliedDamping = new Vector2(lin, ang);
        }

        bool sleepy = allowSleep && !isKinematic;
        if (sleepy != _appliedSleepy || !_settingsApplied)
        {
            b.DeactivationTime = sleepy ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
            _appliedSleepy = sleepy;
        }

        _settingsApplied = true;
    }

    private float _appliedFriction = -1f, _appliedRestitution = -1f;
    private Vector2 _appliedDamping = new(-1f, -1f);
    private bool _appliedSleepy, _settingsApplied;

    private const float CcdMinSpeed = 15f;

    internal void MarkMassDirty() => _appliedMass = -1f;

    /// <summary>A new Jitter body knows none of the settings: the next step hands all of them over.</summary>
    internal void ForgetAppliedSettings()
    {
        _appliedMass = -1f;
        _appliedFriction = _appliedRestitution = -1f;
        _appliedDamping = new Vector2(-1f, -1f);
        _settingsApplied = false;
    }
}
