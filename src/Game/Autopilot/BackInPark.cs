using System.Numerics;

namespace DepotShift.Game.Autopilot;

/// <summary>
/// Parks on a spot that is entered backwards (a truck backed up to a dock door): first drives forward along the route
/// hints to the last hint, which stands ahead of the spot along its heading, arriving there already facing the spot's
/// heading; then backs straight onto the spot. A spot that the route reaches from behind is parked forwards in one run.
/// </summary>
public sealed class BackInPark
{
    private readonly PoseParker _parker;
    private readonly List<Vector2> _via = new();
    private readonly List<Vector2> _route = new();
    private Vector2 _goal;
    private float _yaw;
    private float _farBacking;
    private int _stallsSeen;
    private bool _escaping;

    /// <summary>How far it backs straight away from something it ran into on the way to the staging point.</summary>
    public const float EscapeDistance = 7f;

    public BackInPark(DriveBrain brain)
    {
        _parker = new PoseParker(brain);
    }

    public PoseParker Parker => _parker;

    /// <summary>True while driving to the point it then backs from.</summary>
    public bool Staging { get; private set; }

    public bool BacksIn { get; private set; }

    public bool Done => !Staging && _parker.Done;

    public bool Failed => _parker.Failed;

    public Vector2 Goal => _goal;

    public float GoalYaw => _yaw;

    /// <summary>Whether a route whose last hint is <paramref name="last"/> reaches a spot at <paramref name="goal"/> facing <paramref name="yaw"/> from ahead of it.</summary>
    public static bool FromAhead(Vector2 last, Vector2 goal, float yaw) => Vector2.Dot(last - goal, Heading(yaw)) > 2f;

    public static Vector2 Heading(float yaw)
    {
        float r = yaw * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    public void Begin(Vector2 from, IReadOnlyList<Vector2> route, Vector2 goal, float yaw)
    {
        _goal = goal;
        _yaw = yaw;
        _stallsSeen = _parker.Brain.Stalls;
        _escaping = false;
        BacksIn = route.Count > 0 && FromAhead(route[^1], goal, yaw);
        if (!BacksIn)
        {
            Staging = false;
            _parker.Begin(from, route, goal, yaw, 1);
            return;
        }

        // forward to the last hint, nose along the spot's heading (its back toward the spot)
        _route.Clear();
        for (int i = 0; i < route.Count; i++) _route.Add(route[i]);
        _via.Clear();
        for (int i = 0; i < route.Count - 1; i++) _via.Add(route[i]);
        Staging = true;
        _parker.PositionTolerance = 2.5f;
        _parker.YawTolerance = 8f;
        _parker.MaxAttempts = 2;
        _parker.Begin(from, _via, route[^1], yaw, 1);
    }

    public DriveOutput Update(in VehicleSense s, float dt)
    {
        DriveBrain brain = _parker.Brain;
        int pushing = brain.Direction;
        DriveOutput o = _parker.Update(s, dt);
        if (brain.Stalls != _stallsSeen)
        {
            _stallsSeen = brain.Stalls;
            if (Staging && !_escaping)
            {
                // pinned against a post or a wall on the way: the parker's correction heads for the far staging line and
                // noses back into the same thing, so back straight away from it first and then go on along the route
                _escaping = true;
                _farBacking = 0f;
                _parker.Begin(s.Position, null, s.Position - s.Forward * (pushing * EscapeDistance), s.YawDeg, -pushing);
                return DriveOutput.Hold;
            }
        }


        // a stop on the way (a car in front) reads to the parker as a missed pose, and its correction would back all the
        // way to the staging point: a long reverse far from it starts the run afresh from here
        _farBacking = Staging && !_escaping && o.Throttle < 0f && Vector2.Distance(s.Position, _route[^1]) > 10f ? _farBacking + dt : 0f;
        if (Staging && (_parker.Done || _parker.Failed || _farBacking > 2.5f))
        {
            _farBacking = 0f;
            _escaping = false;
            Vector2 stage = _route[^1];
            if (Vector2.Distance(s.Position, stage) > 6f)
            {
                // held up on the way (a gate still opening, a car): go on from here along what is left of the route
                _via.Clear();
                int next = _route.Count - 1;
                float best = float.MaxValue;
                for (int i = 0; i < _route.Count - 1; i++)
                {
                    float d = Vector2.DistanceSquared(_route[i], s.Position);
                    if (d < best)
                    {
                        best = d;
                        next = i + 1;
                    }
                }

                for (int i = next; i < _route.Count - 1; i++) _via.Add(_route[i]);
                _parker.Begin(s.Position, _via, stage, _yaw, 1);
                return DriveOutput.Hold;
            }

            // at the staging point (or near it): back straight onto the spot
            Staging = false;
            _via.Clear();
            _parker.PositionTolerance = 0.8f;
            _parker.YawTolerance = 2.5f;
            _parker.MaxAttempts = 5;
            _parker.Begin(s.Position, _via, _goal, _yaw, -1);
            return DriveOutput.Hold;
        }

        return o;
    }

    /// <summary>Comes in once more from where the vehicle stands (the spot did not take it).</summary>
    public void Retry(Vector2 from)
    {
        _via.Clear();
        Staging = false;
        _parker.Begin(from, _via, _goal, _yaw, BacksIn ? -1 : 1);
    }
}
