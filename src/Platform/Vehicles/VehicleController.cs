using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Platform.Vehicles;

/// <summary>
/// Drives the wheel colliders under a rigid body from four inputs. The vehicle's forward is its object's +z: positive
/// throttle drives that way, negative backwards, and <see cref="Speed"/> is the velocity along it. The wheels on the
/// +z side of the body steer (a forklift is built with +z toward its counterweight, so its counterweight axle steers
/// and the game drives toward the forks with throttle −1). Every wheel drives. Handbrake 1 holds the vehicle still
/// whatever the other inputs: the contact velocity of every wheel is cancelled (gravity fed forward so it holds on a
/// slope) and the body is put to sleep once at rest. With no throttle and under 0.25 units/s the tyres stick the same way.
/// A non-empty <see cref="preset"/> ("forklift", "truck", "van") replaces the tuning fields when the component is created.
/// </summary>
public sealed class VehicleController : Component
{
    public float steerInput;
    public float throttleInput;
    public float brakeInput;
    public float handbrakeInput;

    /// <summary>"forklift", "truck", "van", or empty to keep the fields below as the scene sets them.</summary>
    public string preset = "";
    /// <summary>Steering lock, degrees.</summary>
    public float maxSteerAngle = 30f;
    /// <summary>Total drive force at full throttle, N.</summary>
    public float motorForce = 6000f;
    /// <summary>Total brake force at full brake, N.</summary>
    public float brakeForce = 15000f;
    public float topSpeed = 20f;
    public float reverseTopSpeed = 6f;
    /// <summary>The electric drive's braking off the accelerator, per unit/s of speed over what the accelerator asks
    /// for (1/s); 0 for a plain drive that coasts with a light drag. The forklift preset sets it.</summary>
    public float engineBraking;
    /// <summary>The most that braking takes away, and the braking of a drive asked to go the other way while still
    /// rolling, units/s².</summary>
    public float engineBrakingMax;
    /// <summary>The driver looks along −z (the forklift, whose +z is its counterweight): the follow camera then sits
    /// behind the driver's view, on the +z side. The forklift preset sets it.</summary>
    public bool driverFacesBackward;
    /// <summary>The most speed the accelerator may ask for just now, either way, units/s; above it the drive takes
    /// the speed away as it does off the accelerator. Unlimited unless the game holds a vehicle back for a moment
    /// (the forklift creeping its forks in under a pallet).</summary>
    public float speedLimit = float.PositiveInfinity;

    /// <summary>The preset's <see cref="VehiclePreset.steerSign"/>: what the player's steering control is multiplied
    /// by before it becomes <see cref="steerInput"/> (−1 for the forklift, 1 without a preset).</summary>
    public float SteerSign { get; private set; } = 1f;

    private RigidBody? _body;
    private readonly List<WheelCollider> _wheelComponents = new();
    private readonly List<WheelState> _wheels = new();
    private float _quiet;
    private float _lastThrottle;
    private bool _easingOff;
    private bool _wheelsFound;

    /// <summary>Signed speed along the vehicle's forward axis, units/s (negative when reversing).</summary>
    public float Speed
    {
        get
        {
            RigidBody? b = Body;
            if (b == null) return 0f;
            return System.Numerics.Vector3.Dot(b.velocity, Object.Forward);
        }
    }

    /// <summary>True while the vehicle is being held still (handbrake, or stopped with no throttle).</summary>
    public bool IsHeld { get; private set; }

    public RigidBody? Body => _body ??= Object.GetComponentInParent<RigidBody>();

    private string _appliedPreset = "";

    protected override void OnCreated() => ApplyPreset();

    /// <summary>Applies <see cref="preset"/> now (done at creation, and at the next physics step after the field changes).</summary>
    public void ApplyPreset()
    {
        _appliedPreset = preset ?? "";
        VehiclePreset? p = VehiclePreset.Find(preset);
        SteerSign = p?.steerSign ?? 1f;
        if (p == null) return;
        RigidBody? rb = Body;
        float mass = rb?.mass > 0f ? rb.mass : 1000f;
        topSpeed = p.topSpeed;
        reverseTopSpeed = p.reverseTopSpeed;
        maxSteerAngle = p.maxSteerAngle;
        motorForce = p.acceleration * mass;
        brakeForce = p.braking * mass;
        engineBraking = p.engineBraking;
        engineBrakingMax = p.engineBrakingMax;
        driverFacesBackward = p == VehiclePreset.Forklift;
        var wheels = new List<WheelCollider>();
        (rb?.Object ?? Object).GetComponentsInChildren(wheels, true);
        float sprung = mass / Math.Max(1, wheels.Count);
        float k = sprung * MathF.Pow(2f * MathF.PI * p.suspensionFrequency, 2f);
        float c = 2f * p.suspensionDamping * MathF.Sqrt(k * sprung);
        foreach (WheelCollider w in wheels)
        {
            w.forwardFriction = p.forwardFriction;
            w.sidewaysFriction = p.sidewaysFriction;
            w.suspensionSpring = new JointSpring(k, c, 0.5f);
        }
    }

    private void FindWheels()
    {
        _wheelsFound = true;
        _wheelComponents.Clear();
        _wheels.Clear();
        (Body?.Object ?? Object).GetComponentsInChildren(_wheelComponents, true);
        foreach (WheelCollider w in _wheelComponents) _wheels.Add(w.State);
    }

    private float Limited(float top) => speedLimit >= 0f && speedLimit < top ? speedLimit : top;

    protected override void OnPhysicsStep()
    {
        if (!string.Equals(preset ?? "", _appliedPreset, StringComparison.Ordinal)) ApplyPreset();
        RigidBody? rb = Body;
        if (rb == null) return;
        if (!_wheelsFound) FindWheels();
        for (int i = 0; i < _wheelComponents.Count; i++) _wheelComponents[i].SyncState(rb);
        float speed = Speed;
        float throttle = float.IsFinite(throttleInput) ? throttleInput : 0f;
        // easing off lasts from a step with less throttle than the one before until the throttle rises again (a key's
        // ramp moves it once a frame, with several steps between)
        if (MathF.Sign(throttle) != MathF.Sign(_lastThrottle) || MathF.Abs(throttle) > MathF.Abs(_lastThrottle)) _easingOff = false;
        else if (MathF.Abs(throttle) < MathF.Abs(_lastThrottle)) _easingOff = true;
        _lastThrottle = throttle;
        bool easingOff = _easingOff;
        bool hold = VehicleDrive.Apply(_wheels, rb.mass, speed, steerInput, throttleInput, brakeInput, handbrakeInput,
            maxSteerAngle, motorForce, brakeForce, Limited(topSpeed), Limited(reverseTopSpeed), engineBraking, engineBrakingMax, easingOff);
        for (int i = 0; i < _wheelComponents.Count; i++)
        {
            WheelCollider w = _wheelComponents[i];
            w.steerAngle = w.State.SteerAngle;
            w.motorTorque = w.State.MotorTorque;
            w.brakeTorque = w.State.BrakeTorque;
        }

        IsHeld = hold;
        rb.HoldStill = hold;
        if (hold)
        {
            if (!rb.IsSleeping)
            {
                bool still = rb.velocity.LengthSquared() < 0.05f * 0.05f && rb.angularVelocity.LengthSquared() < 0.05f * 0.05f;
                _quiet = still ? _quiet + Time.FixedDeltaTime : 0f;
                if (_quiet >= 0.3f)
                {
                    rb.Sleep();
                    _quiet = 0f;
                }
            }
        }
        else
        {
            _quiet = 0f;
            if (rb.IsSleeping) rb.WakeUp();
        }
    }

    protected override void OnDisabled()
    {
        if (_body != null) _body.HoldStill = false;
    }
}
