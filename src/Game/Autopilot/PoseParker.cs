using System.Numerics;

namespace DepotShift.Game.Autopilot;

/// <summary>
/// Drives a vehicle along a route and stops it on a pose: its origin on the goal point, its +z at the goal yaw.
/// The last leg is a straight run along the goal line; a stop that misses is corrected by backing up along the
/// line and coming in again.
/// </summary>
public sealed class PoseParker
{
    private readonly DriveBrain _brain;
    private readonly List<Vector2> _scratch = new();
    private Vector2 _goal;
    private Vector2 _travel;
    private int _direction;
    private bool _correcting;
    private float _speedLimit;

    public PoseParker(DriveBrain brain)
    {
        _brain = brain;
    }

    public DriveBrain Brain => _brain;

    public bool Active { get; private set; }

    public bool Done { get; private set; }

    public bool Failed { get; private set; }

    public int Attempts { get; private set; }

    public float PositionTolerance { get; set; } = 0.8f;

    public float YawTolerance { get; set; } = 2.5f;

    /// <summary>Sideways miss allowed across the goal line (defaults to the position tolerance).</summary>
    public float LateralTolerance { get; set; } = float.MaxValue;

    /// <summary>Top speed of the straight run-in (0 = no extra limit).</summary>
    public float RunInSpeed { get; set; }

    /// <summary>Moves the goal (a box that was nudged); the next correction heads for the new one.</summary>
    public void UpdateGoal(Vector2 goal, float goalYaw)
    {
        _goal = goal;
        GoalYaw = goalYaw;
        float r = goalYaw * MathF.PI / 180f;
        _travel = new Vector2(MathF.Sin(r), MathF.Cos(r)) * _direction;
    }

    public float LateralError(in VehicleSense s) => MathF.Abs(Vector2.Dot(s.Position - _goal, new Vector2(_travel.Y, -_travel.X)));

    public int MaxAttempts { get; set; } = 5;

    public float GoalYaw { get; private set; }

    public Vector2 Goal => _goal;

    /// <summary>
    /// Starts a run through <paramref name="via"/> to <paramref name="goal"/>, arriving with the vehicle's +z at
    /// <paramref name="goalYaw"/>, driving with +z leading (direction +1) or its back leading (−1).
    /// </summary>
    public void Begin(Vector2 from, IReadOnlyList<Vector2>? via, Vector2 goal, float goalYaw, int direction, float speedLimit = 0f)
    {
        _goal = goal;
        GoalYaw = goalYaw;
        _direction = direction >= 0 ? 1 : -1;
        float r = goalYaw * MathF.PI / 180f;
        _travel = new Vector2(MathF.Sin(r), MathF.Cos(r)) * _direction;
        _scratch.Clear();
        float approach = _brain.Tuning.Approach;
        Vector2 pre = goal - _travel * approach;
        if (via != null)
        {
            for (int i = 0; i < via.Count; i++)
            {
                // route points that lie on the last straight would fold the path back
                if (Vector2.Dot(via[i] - pre, _travel) < -0.5f || Vector2.Distance(via[i], goal) > approach + 1f) _scratch.Add(via[i]);
            }
        }

        // a far start needs the straight; a start already near the line is fine with the goal alone
        if (Vector2.Dot(from - pre, _travel) < 0f || _scratch.Count > 0) _scratch.Add(pre);
        _scratch.Add(goal);
        _brain.SetPath(from, _scratch, _direction, true);
        _brain.SpeedLimit = speedLimit;
        _brain.FinalLegSpeed = RunInSpeed;
        _speedLimit = speedLimit;
        _correcting = false;
        Active = true;
        Done = false;
        Failed = false;
        Attempts = 1;
    }

    public void Cancel()
    {
        Active = false;
        _brain.Clear();
    }

    public float PositionError(in VehicleSense s) => Vector2.Distance(s.Position, _goal);

    public float YawError(in VehicleSense s) => MathF.Abs(SteerResponse.DeltaAngle(GoalYaw, s.YawDeg));

    public DriveOutput Update(in VehicleSense s, float dt)
    {
        if (!Active || Done || Failed) return DriveOutput.Hold;
        DriveOutput o = _brain.Update(s, dt);
        if (!_brain.Arrived) return o;
        if (_correcting)
        {
            _correcting = false;
            _scratch.Clear();
            float behind = Vector2.Dot(_goal - s.Position, _travel);
            if (behind > 2f) _scratch.Add(_goal - _travel * (behind * 0.5f));
            _scratch.Add(_goal);
            _brain.SetPath(s.Position, _scratch, _direction, true);
            _brain.SpeedLimit = _speedLimit;
            _brain.FinalLegSpeed = RunInSpeed;
            return DriveOutput.Hold;
        }

        if (PositionError(s) <= PositionTolerance && YawError(s) <= YawTolerance && LateralError(s) <= LateralTolerance)
        {
            Done = true;
            return DriveOutput.Hold;
        }

        if (Attempts >= MaxAttempts)
        {
            Failed = true;
            return DriveOutput.Hold;
        }

        // back up along the goal line, far enough to straighten out, and come in again
        Attempts++;
        _correcting = true;
        Vector2 lateral = new(_travel.Y, -_travel.X);
        float off = MathF.Abs(Vector2.Dot(s.Position - _goal, lateral));
        float back = Math.Clamp(_brain.Tuning.Approach * (0.4f + off * 0.5f + YawError(s) / 20f), _brain.Tuning.Approach * 0.4f, _brain.Tuning.Approach * 1.2f);
        _scratch.Clear();
        _scratch.Add(_goal - _travel * back);
        _brain.SetPath(s.Position, _scratch, -_direction, true);
        _brain.SpeedLimit = MathF.Min(_brain.Tuning.MaxSpeed, 4f);
        return DriveOutput.Hold;
    }
}
