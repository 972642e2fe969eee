using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Platform.Characters;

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
