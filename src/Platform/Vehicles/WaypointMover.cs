using System.Numerics;
using DepotShift.Platform.Core;

namespace DepotShift.Platform.Vehicles;

/// <summary>
/// Drives a traffic car (usually a kinematic <see cref="Physics.RigidBody"/> on the same object, so it pushes what
/// it meets) round a looped path: the children of <see cref="path"/> in order, or <see cref="waypoints"/> when set.
/// It moves at <see cref="speed"/> along its heading and turns toward the next waypoint at most
/// speed / <see cref="turnRadius"/> radians per second, so corners are rounded. Moves in the physics step.
/// </summary>
public sealed class WaypointMover : Component
{
    public SceneObject? path;
    public SceneObject[]? waypoints;
    public float speed = 6f;
    public float turnRadius = 4f;
    /// <summary>A waypoint counts as reached within this distance.</summary>
    public float reachDistance = 2.5f;
    public bool loop = true;
    /// <summary>Index of the waypoint being driven to.</summary>
    public int currentIndex;

    private bool _paused;
    private double _resumeAt = -1;

    private float _backLeft;
    private float _backSpeed;

    /// <summary>True while stopped by <see cref="Pause"/>.</summary>
    public bool IsPaused => _paused;

    /// <summary>True while backing up (see <see cref="BackUp"/>).</summary>
    public bool IsBackingUp => _backLeft > 0f;

    /// <summary>
    /// Backs straight up along its heading by <paramref name="metres"/> at <paramref name="backSpeed"/> metres per second
    /// before it does anything else, paused or not: a car giving way to something it has stopped for. Afterwards it stands
    /// or drives on as <see cref="Pause"/> says. A later call replaces an earlier one.
    /// </summary>
    public void BackUp(float metres, float backSpeed)
    {
        _backLeft = MathF.Max(0f, metres);
        _backSpeed = MathF.Max(0.1f, backSpeed);
    }

    /// <summary>Ends a back-up where the car is (something is behind it).</summary>
    public void StopBackingUp() => _backLeft = 0f;

    /// <summary>Stops at once. With <paramref name="seconds"/> &gt; 0 it drives on by itself after that many seconds of
    /// scaled time; with 0 it stays stopped until <see cref="Resume"/>. A later call replaces an earlier one.</summary>
    public void Pause(float seconds)
    {
        _paused = true;
        _resumeAt = seconds > 0f ? Time.Time + seconds : -1;
    }

    public void Resume()
    {
        _paused = false;
        _resumeAt = -1;
    }

    private int Count => waypoints is { Length: > 0 } ? waypoints.Length : path?.ChildCount ?? 0;

    private SceneObject? Point(int i) => waypoints is { Length: > 0 } ? waypoints[i] : path?.GetChild(i);

    protected override void OnPhysicsStep()
    {
        if (_backLeft > 0f)
        {
            float step = MathF.Min(_backSpeed * Time.FixedDeltaTime, _backLeft);
            _backLeft -= step;
            Vector3 at = Object.Position;
            Vector3 back = Object.Forward;
            back.Y = 0f;
            if (back.LengthSquared() > 1e-6f)
            {
                Object.SetPositionAndRotation(at - (Vector3.Normalize(back) * step), Object.Rotation);
            }

            return;
        }

        if (_paused && _resumeAt >= 0 && Time.Time >= _resumeAt) Resume();
        if (_paused) return;
        int n = Count;
        if (n == 0 || speed <= 0f) return;
        float dt = Time.FixedDeltaTime;
        if (currentIndex < 0 || currentIndex >= n) currentIndex = 0;
        SceneObject? wp = Point(currentIndex);
        if (wp == null) return;
        Vector3 pos = Object.Position;
        Vector3 to = wp.Position - pos;
        to.Y = 0f;
        if (to.Length() <= reachDistance)
        {
            if (currentIndex + 1 >= n && !loop) return;
            currentIndex = (currentIndex + 1) % n;
            wp = Point(currentIndex);
            if (wp == null) return;
            to = wp.Position - pos;
            to.Y = 0f;
        }

        float yaw = Object.Yaw * (MathF.PI / 180f);
        if (to.LengthSquared() > 1e-6f)
        {
            float want = MathF.Atan2(to.X, to.Z);
            float diff = want - yaw;
            diff = MathF.IEEERemainder(diff, 2f * MathF.PI);
            float maxTurn = (turnRadius > 0f ? speed / turnRadius : 100f) * dt;
            yaw += Math.Clamp(diff, -maxTurn, maxTurn);
        }

        Vector3 fwd = new(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        Vector3 next = pos + fwd * (speed * dt);
        next.Y = pos.Y;
        Object.SetPositionAndRotation(next, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }
}
