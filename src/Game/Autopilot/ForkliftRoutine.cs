using System.Numerics;

namespace DepotShift.Game.Autopilot;

/// <summary>
/// One box: drive forks first (the forklift's back leads) to the box along its runners with the forks down, stop with
/// the forks under it, raise them a little, carry it to the spot, set it down so the box lands on the spot's centre,
/// lower the forks and back away.
/// </summary>
public sealed class ForkliftRoutine
{
    public enum Phase
    {
        Idle,
        ToBoxLine,
        ToBox,
        Lift,
        PullOut,
        Swing,
        Carry,
        Lower,
        Away,
        Done,
        Failed,
    }

    private readonly PoseParker _parker;
    private readonly List<Vector2> _scratch = new();
    private float _phaseTime;
    private float _liftTarget;
    private float _boxOffset;
    private float _boxStartHeight;
    private Vector2 _boxStart;
    private Vector2 _side;
    private float _carryDistance;

    /// <summary>The box has slid off the forks on the way (it no longer keeps its distance): pick it up again.</summary>
    private bool Lost(in ForkliftSense s) => !Pushing && MathF.Abs(Vector2.Distance(s.Box, s.Vehicle.Position) - _carryDistance) > 0.6f;

    /// <summary>Pick-ups that had to be made again.</summary>
    public int Repicks { get; private set; }
    private Vector2 _awayDir;

    public ForkliftRoutine(DriveBrain brain)
    {
        _parker = new PoseParker(brain) { MaxAttempts = 6 };
        Brain = brain;
    }

    public DriveBrain Brain { get; }

    public PoseParker Parker => _parker;

    public Phase State { get; private set; }

    /// <summary>Distance from the forklift's origin back to the middle of the forks.</summary>
    public float Reach { get; set; } = 1.9f;

    /// <summary>Fork height above the lowest while driving without a box (they scrape the floor at the lowest).</summary>
    public float TravelLift { get; set; } = 0.3f;

    /// <summary>Length of the straight, slow run under the box.</summary>
    public float RunInLength { get; set; } = 3.5f;

    /// <summary>Turn allowed when the forks go in under the box: more puts a fork tip against a pallet block.</summary>
    public const float EntryYawTolerance = 1.5f;

    /// <summary>Sideways miss allowed when the forks go in under the box (the pallet's slots leave this much play).</summary>
    public float LateralTolerance { get; set; } = 0.08f;

    /// <summary>How far to back straight out with the box before heading for the spot.</summary>
    public float PullOutLength { get; set; } = 3f;

    /// <summary>How far to raise the forks above their lowest point to carry.</summary>
    public float CarryLift { get; set; } = 0.2f;

    /// <summary>How far from the spot the forklift ends after setting the box down.</summary>
    public float AwayDistance { get; set; } = 5f;

    /// <summary>Top speed backing away: the next task may take over before the forklift has stopped, and the box
    /// set down on the spot behind is close.</summary>
    public float AwaySpeed { get; set; } = 1.5f;

    /// <summary>The box would not come up with the forks and is being pushed in front of them.</summary>
    public bool Pushing { get; private set; }

    /// <summary>Optional waypoints toward the box and toward the spot.</summary>
    public List<Vector2> ViaToBox { get; } = new();

    public List<Vector2> ViaToSpot { get; } = new();

    /// <summary>Largest angle (degrees) between the forks and the way to the spot at which the carry starts without a swing first; above 180 never swings.</summary>
    public float SwingUntil { get; set; } = 361f;

    /// <summary>How long to stand with the steering put over before such a carry.</summary>
    public float SwingSeconds { get; set; } = 1f;

    private float ForksAway(in ForkliftSense s) => ForksAway(s, out _);

    /// <summary>Angle between where the forks point and the way to the spot; <paramref name="turn"/> is the signed yaw turn that closes it.</summary>
    private static float ForksAway(in ForkliftSense s, out float turn)
    {
        Vector2 forks = -s.Vehicle.Forward;
        Vector2 to = s.Spot - s.Vehicle.Position;
        if (to.LengthSquared() < 1e-4f || forks.LengthSquared() < 1e-6f)
        {
            turn = 0f;
            return 0f;
        }

        turn = (YawOf(to) - YawOf(forks)) % 360f;
        if (turn > 180f) turn -= 360f;
        if (turn < -180f) turn += 360f;
        return MathF.Abs(turn);
    }

    public void Begin()
    {
        _side = Vector2.Zero;
        SetPhase(Phase.ToBoxLine);
    }

    /// <summary>Tells whether a straight run of the given length from a ground point in a direction is free of obstacles (null: always).</summary>
    public Func<Vector2, Vector2, float, bool>? IsClear { get; set; }

    /// <summary>The way into a spot: straight from where the carry starts unless a box already set down (the spots of
    /// a row lie one behind the other) or a wall stands on that line; then the nearest slant or square approach that is
    /// free, so the carried box never sweeps a delivered one off its spot.</summary>
    internal Vector2 ClearApproach(Vector2 spot, Vector2 b)
    {
        if (IsClear == null) return b;
        float length = MathF.Max(_boxOffset, Reach) + ApproachRun;
        for (int i = 0; i < ApproachTurns.Length; i++)
        {
            float a = ApproachTurns[i] * (MathF.PI / 180f);
            float c = MathF.Cos(a), sn = MathF.Sin(a);
            var d = new Vector2((b.X * c) - (b.Y * sn), (b.X * sn) + (b.Y * c));
            if (WideClear(spot, d, length)) return d;
        }

        return b;
    }

    // the box's last run in and the forklift behind it, as seen from the spot
    private const float ApproachRun = 4.5f;
    private static readonly float[] ApproachTurns = [0f, 45f, -45f, 90f, -90f];

    /// <summary>A run as wide as the carried box: along its middle and both sides.</summary>
    private bool WideClear(Vector2 from, Vector2 dir, float length)
    {
        Vector2 side = new Vector2(dir.Y, -dir.X) * HalfWidth;
        return IsClear!(from, dir, length) && IsClear(from + side, dir, length) && IsClear(from - side, dir, length);
    }

    private const float HalfWidth = 0.7f;

    /// <summary>The end of the box to drive in from: along its runners, the nearer end unless something stands in the way.</summary>
    private Vector2 ChooseSide(in ForkliftSense s)
    {
        Vector2 axis = Dir(s.BoxYaw);
        Vector2 near = Vector2.Dot(s.Vehicle.Position - s.Box, axis) >= 0f ? axis : -axis;
        float need = Reach + RunInLength + 1.5f;
        if (IsClear == null || IsClear(s.Box + near * 0.8f, near, need)) return near;
        return IsClear(s.Box - near * 0.8f, -near, need) ? -near : near;
    }

    private void SetPhase(Phase p)
    {
        State = p;
        _phaseTime = 0f;
        _parker.Cancel();
    }

    private static Vector2 Dir(float yawDeg)
    {
        float r = yawDeg * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    private static float YawOf(Vector2 d) => MathUtilYaw(MathF.Atan2(d.X, d.Y) * 180f / MathF.PI);

    private static float MathUtilYaw(float deg)
    {
        deg %= 360f;
        return deg < 0f ? deg + 360f : deg;
    }

    public ForkliftOutput Update(in ForkliftSense s, float dt)
    {
        _phaseTime += dt;
        var o = new ForkliftOutput();
        VehicleSense v = s.Vehicle;
        switch (State)
        {
            case Phase.ToBoxLine:
            {
                // first stand square to the box a few metres out, then run in straight and slow
                if (_side == Vector2.Zero) _side = ChooseSide(s);
                Vector2 a = _side;
                Vector2 goal = s.Box + a * (Reach + RunInLength);
                if (!_parker.Active)
                {
                    // roughly square is enough here: the straight run-in takes out what is left
                    _parker.PositionTolerance = 0.8f;
                    _parker.LateralTolerance = 0.25f;
                    _parker.YawTolerance = 5f;
                    _parker.RunInSpeed = 1.2f;
                    _parker.Begin(v.Position, ViaToBox, goal, YawOf(a), -1);
                }
                else
                {
                    _parker.UpdateGoal(goal, YawOf(a));
                }

                float travel = s.LeverMin + TravelLift;
                o.Lever = s.LiftHeight < travel - 0.02f ? s.LeverMax * 0.5f : 0f;
                o.Drive = _parker.Update(v, dt);
                if (_parker.Done) SetPhase(Phase.ToBox);
                else if (_parker.Failed) SetPhase(Phase.Failed);
                break;
            }

            case Phase.ToBox:
            {
                // enter along the runners; the forks must meet the gaps between them
                Vector2 a = _side == Vector2.Zero ? ChooseSide(s) : _side;
                Vector2 goal = s.Box + a * Reach;
                if (!_parker.Active)
                {
                    _parker.PositionTolerance = 0.18f;
                    _parker.LateralTolerance = LateralTolerance;
                    _parker.YawTolerance = EntryYawTolerance;
                    _parker.RunInSpeed = 0.6f;
                    _parker.Begin(v.Position, null, goal, YawOf(a), -1);
                    _boxStartHeight = s.BoxHeight;
                    _boxStart = s.Box;
                }
                else
                {
                    _parker.UpdateGoal(goal, YawOf(a));
                }

                o.Lever = s.LiftHeight > s.LeverMin + 0.005f ? s.LeverMin : 0f;
                o.Drive = _parker.Update(v, dt);
                // the box starts to slide ahead of the forks: they are as far in as they go, so lift now
                bool shoved = Vector2.Distance(s.Box, _boxStart) > 0.06f;
                // stopped square in line with the box a hand short of the goal: the forks are in under it (the pallet
                // stops the carriage short at some frame rates); retrying would only miss again
                Vector2 off = v.Position - goal;
                float lateral = MathF.Abs((off.X * a.Y) - (off.Y * a.X));
                // stopped turned, a fork tip is against a block rather than in its slot: that is no entry
                bool inUnder = _phaseTime > 2f && MathF.Abs(v.Speed) < 0.05f && off.Length() < 0.35f && lateral < LateralTolerance
                    && _parker.YawError(v) <= EntryYawTolerance;
                if (_parker.Done || shoved || inUnder)
                {
                    _liftTarget = s.LiftHeight + CarryLift;
                    SetPhase(Phase.Lift);
                }
                else if (_parker.Failed)
                {
                    SetPhase(Phase.Failed);
                }

                break;
            }

            case Phase.Lift:
                o.Drive = DriveOutput.Hold;
                if (s.LiftHeight < _liftTarget && _phaseTime < 5f)
                {
                    o.Lever = s.LeverMax * 0.5f;
                }
                else
                {
                    Vector2 fwd = v.Forward;
                    _boxOffset = Vector2.Dot(s.Box - v.Position, -fwd);
                    if (_boxOffset < 0.5f || _boxOffset > Reach + 1.5f) _boxOffset = Reach;
                    _carryDistance = Vector2.Distance(s.Box, v.Position);
                    // a box that did not come up with the forks but is reached is pushed along in front of them
                    Pushing = s.BoxHeight < _boxStartHeight + 0.05f;
                    if (Pushing) _liftTarget = s.LeverMin;
                    SetPhase(!Pushing ? Phase.PullOut : s.PickedUp ? Phase.Carry : Phase.Failed);
                }

                break;

            case Phase.PullOut:
            {
                if (Lost(s) && Repicks < 3)
                {
                    Repicks++;
                    SetPhase(Phase.ToBoxLine);
                    break;
                }

                // back straight out of the bay with the box up before turning anywhere
                if (!Brain.HasPath || _phaseTime <= dt * 1.5f)
                {
                    _scratch.Clear();
                    _scratch.Add(v.Position + v.Forward * PullOutLength);
                    Brain.SetPath(v.Position, _scratch, 1, true);
                    Brain.SpeedLimit = 1.5f;
                }

                o.Drive = Brain.Update(v, dt);
                if (Brain.Arrived)
                {
                    o.Drive = DriveOutput.Hold;
                    if (MathF.Abs(v.Speed) < 0.1f) SetPhase(ForksAway(s) > SwingUntil ? Phase.Swing : Phase.Carry);
                }

                break;
            }

            case Phase.Swing:
            {
                // the forks point away from the spot: stand and put the steering over to the side that turns them toward
                // it, so the carry sets off in a tight curve away from the rack instead of backing the box into it
                ForksAway(s, out float turn);
                o.Drive = DriveOutput.Hold;
                o.Drive.Steer = MathF.Sign(turn) * Brain.Steering.SignOrGuess;
                if (_phaseTime > SwingSeconds) SetPhase(Phase.Carry);
                break;
            }

            case Phase.Carry:
            {
                if (Lost(s) && Repicks < 3)
                {
                    Repicks++;
                    SetPhase(Phase.ToBoxLine);
                    break;
                }

                if (!_parker.Active)
                {
                    Vector2 from = ViaToSpot.Count > 0 ? ViaToSpot[^1] : v.Position;
                    Vector2 b = from - s.Spot;
                    if (b.LengthSquared() < 0.01f) b = v.Forward;
                    b = ClearApproach(s.Spot, Vector2.Normalize(b));
                    _awayDir = b;
                    _parker.PositionTolerance = 0.3f;
                    _parker.LateralTolerance = 0.2f;
                    _parker.YawTolerance = 4f;
                    _parker.RunInSpeed = 1.2f;
                    _parker.Begin(v.Position, ViaToSpot, s.Spot + b * _boxOffset, YawOf(b), -1, Pushing ? 0.9f : 3f);
                    if (Pushing) _parker.MaxAttempts = 1;
                }

                if (Pushing)
                {
                    // follow the box rather than the plan: aim the run at the spot through the box
                    o.Lever = s.LiftHeight > s.LeverMin + 0.005f ? s.LeverMin : 0f;
                    if (Vector2.Distance(s.Box, s.Spot) < 0.35f || _parker.Done || _parker.Failed)
                    {
                        SetPhase(Phase.Lower);
                        break;
                    }
                }

                o.Drive = _parker.Update(v, dt);
                // what counts is where the box is: stopped with it over the spot is good enough, however the forklift stands
                bool boxHome = MathF.Abs(v.Speed) < 0.1f && _phaseTime > 1f && Vector2.Distance(s.Box, s.Spot) < 0.6f;
                if (_parker.Done || boxHome) SetPhase(Phase.Lower);
                else if (_parker.Failed) SetPhase(Phase.Failed);
                break;
            }

            case Phase.Lower:
                o.Drive = DriveOutput.Hold;
                if (s.LiftHeight > s.LeverMin + 0.005f && _phaseTime < 8f)
                {
                    o.Lever = s.LeverMin;
                }
                else if (_phaseTime > 0.4f)
                {
                    SetPhase(Phase.Away);
                }

                break;

            case Phase.Away:
            {
                if (!Brain.HasPath || _phaseTime <= dt * 1.5f)
                {
                    _scratch.Clear();
                    _scratch.Add(s.Spot + _awayDir * (AwayDistance + _boxOffset));
                    Brain.SetPath(v.Position, _scratch, 1, true);
                    Brain.SpeedLimit = AwaySpeed;
                }

                o.Drive = Brain.Update(v, dt);
                if (Brain.Arrived || Vector2.Distance(v.Position, s.Spot) > AwayDistance + 0.5f)
                {
                    o.Drive = DriveOutput.Hold;
                    if (MathF.Abs(v.Speed) < 0.1f) SetPhase(Phase.Done);
                }

                break;
            }

            default:
                o.Drive = DriveOutput.Hold;
                break;
        }

        return o;
    }
}
