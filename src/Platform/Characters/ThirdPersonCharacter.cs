using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.Physics;

namespace DepotShift.Platform.Characters;

/// <summary>
/// The on-foot character's body: makes sure its object has an upright capsule body (so trigger markers see it and
/// walls, racks and vehicles stop it), an <see cref="Animator"/>, and, with <see cref="buildRig"/>, a humanoid of
/// primitives. Components the scene already put on the object are kept as they are.
/// </summary>
public sealed class ThirdPersonCharacter : Component
{
    public float mass = 70f;
    public float radius = 0.3f;
    public float height = 1.8f;
    public bool buildRig = true;

    protected override void OnCreated()
    {
        SceneObject o = Object;
        if (o.GetComponent<RigidBody>() == null)
        {
            o.AddComponent(new RigidBody { mass = mass, freezeRotation = true, friction = 0f, allowSleep = false, angularDrag = 0f });
        }

        if (o.GetComponent<CapsuleCollider>() == null)
        {
            o.AddComponent(new CapsuleCollider { radius = radius, height = height, center = new Vector3(0, height * 0.5f, 0) });
        }

        if (o.GetComponent<Animator>() == null) o.AddComponent(new Animator());
        if (buildRig && o.FindChild("Hips") == null) HumanoidRig.Build(o);
    }
}

/// <summary>
/// Walks the character: each physics step the body's horizontal velocity is pushed toward the asked motion
/// (limited acceleration, so it leans on obstacles instead of passing them) and the body turns toward its motion.
/// Sets the animator float "Forward" (0..1 of <see cref="walkSpeed"/>). Disabled, it stops the character and moves nothing.
/// </summary>
public sealed class ThirdPersonMovement : Component
{
    public float walkSpeed = 2.2f;
    /// <summary>Degrees per second.</summary>
    public float turnSpeed = 540f;
    public float acceleration = 20f;

    private Vector3 _move;
    private RigidBody? _body;
    private Animator? _animator;
    private float _forward;

    /// <summary>The motion asked for: a world direction of length 0..1 (longer is clamped).</summary>
    public void Move(Vector3 direction)
    {
        direction.Y = 0f;
        float l = direction.Length();
        _move = l > 1f ? direction / l : (float.IsFinite(l) ? direction : Vector3.Zero);
    }

    /// <summary>Stops asking for motion and shows the idle pose at once ("Forward" = 0).</summary>
    public void SetIdle()
    {
        _move = Vector3.Zero;
        _forward = 0f;
        Anim?.SetFloat("Forward", 0f);
    }

    private Animator? Anim => _animator ??= Object.GetComponent<Animator>();

    protected override void OnPhysicsStep()
    {
        _body ??= Object.GetComponent<RigidBody>();
        RigidBody? rb = _body;
        if (rb == null) return;
        float dt = Time.FixedDeltaTime;
        Vector3 v = rb.velocity;
        Vector3 want = _move * walkSpeed;
        Vector3 dv = new(want.X - v.X, 0f, want.Z - v.Z);
        float max = acceleration * dt;
        if (dv.Length() > max) dv = Vector3.Normalize(dv) * max;
        rb.velocity = v + dv;

        // Turn toward the motion, about the vertical only.
        Vector3 flat = new(want.X, 0f, want.Z);
        float yawRate = 0f;
        if (flat.LengthSquared() > 0.01f)
        {
            float target = MathF.Atan2(flat.X, flat.Z) * (180f / MathF.PI);
            float diff = target - Object.Yaw;
            diff = ((diff % 360f) + 540f) % 360f - 180f;
            float step = Math.Clamp(diff, -turnSpeed * dt, turnSpeed * dt);
            yawRate = step / dt * (MathF.PI / 180f);
        }

        rb.angularVelocity = new Vector3(0f, yawRate, 0f);
    }

    protected override void OnUpdate()
    {
        RigidBody? rb = _body;
        Vector3 v = rb?.velocity ?? Vector3.Zero;
        float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        float target = walkSpeed > 0f ? Math.Clamp(speed / walkSpeed, 0f, 1f) : 0f;
        if (_move == Vector3.Zero && speed < 0.1f) target = 0f;
        _forward += (target - _forward) * Math.Clamp(Time.DeltaTime * 10f, 0f, 1f);
        Anim?.SetFloat("Forward", _forward);
    }

    protected override void OnDisabled()
    {
        _move = Vector3.Zero;
        RigidBody? rb = _body ?? Object.GetComponent<RigidBody>();
        if (rb != null)
        {
            Vector3 v = rb.velocity;
            rb.velocity = new Vector3(0f, v.Y, 0f);
            rb.angularVelocity = Vector3.Zero;
        }
    }
}

/// <summary>
/// Feeds the movement from a joystick (an <see cref="IAxisSource"/> on <see cref="joystick"/>, or set
/// <see cref="AxisSource"/> in code); with no joystick, WASD and the arrow keys. Vertical moves away from the camera
/// (<see cref="cameraTransform"/>, or world +z without one), horizontal to its right. Disabled, it reads nothing.
/// </summary>
public sealed class ThirdPersonUserControl : Component
{
    public SceneObject? joystick;
    public SceneObject? cameraTransform;

    private IAxisSource? _source;
    private ThirdPersonMovement? _movement;

    public IAxisSource? AxisSource
    {
        get
        {
            if (_source == null && joystick != null) _source = FindSource(joystick);
            return _source;
        }
        set => _source = value;
    }

    private static IAxisSource? FindSource(SceneObject o)
    {
        IReadOnlyList<Component> cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is IAxisSource s) return s;
        }

        return null;
    }

    protected override void OnUpdate()
    {
        _movement ??= Object.GetComponent<ThirdPersonMovement>();
        if (_movement == null) return;
        float h = 0f, v = 0f;
        IAxisSource? src = AxisSource;
        if (src != null)
        {
            h = src.Horizontal;
            v = src.Vertical;
        }
        else
        {
            InputState input = Input;
            InputBindings table = InputBindings.For(Engine);
            if (table.KeyHeld(input, InputAction.Accelerator)) v += 1f;
            if (table.KeyHeld(input, InputAction.Brake)) v -= 1f;
            if (table.KeyHeld(input, InputAction.SteerRight)) h += 1f;
            if (table.KeyHeld(input, InputAction.SteerLeft)) h -= 1f;
        }

        h = float.IsFinite(h) ? Math.Clamp(h, -1f, 1f) : 0f;
        v = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        Vector3 fwd = Vector3.UnitZ, right = Vector3.UnitX;
        if (cameraTransform != null)
        {
            Vector3 f = cameraTransform.Forward;
            f.Y = 0f;
            if (f.LengthSquared() > 1e-6f)
            {
                fwd = Vector3.Normalize(f);
                right = new Vector3(fwd.Z, 0f, -fwd.X);
            }
        }

        _movement.Move(fwd * v + right * h);
    }

    protected override void OnDisabled()
    {
        (_movement ?? Object.GetComponent<ThirdPersonMovement>())?.Move(Vector3.Zero);
    }
}

/// <summary>A joystick stand-in whose axes are set by code (keyboard glue, tests); <see cref="ResetAxes"/> zeroes them.</summary>
public sealed class AxisInput : Component, IAxisSource
{
    public float horizontal;
    public float vertical;

    public float Horizontal => horizontal;

    public float Vertical => vertical;

    public void ResetAxes()
    {
        horizontal = 0f;
        vertical = 0f;
    }
}
