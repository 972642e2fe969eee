using System.Numerics;

namespace DepotShift.Game.Autopilot;

/// <summary>
/// Follows a list of ground points with pure-pursuit steering and plans its speed so that it can stop at the end.
/// Direction +1 drives with the vehicle's +z leading, −1 with its back leading (the forklift drives forks first this way).
/// </summary>
public sealed class DriveBrain
{
    private readonly List<Vector2> _points = new();
    private int _seg;
    private float _endSpeed;

    public DriveBrain(DriveTuning tuning)
    {
        Tuning = tuning;
        Steering = new SteerResponse(tuning.GainGuess);
    }

    public DriveTuning Tuning { get; }

    public SteerResponse Steering { get; }

    public int Direction { get; private set; } = 1;

    public bool Stops { get; private set; }

    public bool Arrived { get; private set; }

    public bool HasPath => _points.Count >= 2;

    /// <summary>Distance still to drive along the path.</summary>
    public float Remaining { get; private set; }

    /// <summary>Top speed for this path (0 = the tuning's).</summary>
    public float SpeedLimit { get; set; }

    /// <summary>Top speed on the last leg (0 = no extra limit): a slow, straight run-in makes a precise stop.</summary>
    public float FinalLegSpeed { get; set; }

    public IReadOnlyList<Vector2> Points => _points;

    /// <summary>Starts a new path from the vehicle's position through <paramref name="points"/>.</summary>
    public void SetPath(Vector2 from, IReadOnlyList<Vector2> points, int direction, bool stop, float endSpeed = 0f)
    {
        _points.Clear();
        _points.Add(from);
        for (int i = 0; i < points.Count; i++)
        {
            if (Vector2.DistanceSquared(points[i], _points[^1]) > 0.01f) _points.Add(points[i]);
        }

        if (_points.Count < 2) _points.Add(from + new Vector2(0.01f, 0f));
        _seg = 0;
        Direction = direction >= 0 ? 1 : -1;
        Stops = stop;
        _endSpeed = endSpeed;
        Arrived = false;
        _stalled = 0f;
        SpeedLimit = 0f;
        FinalLegSpeed = 0f;
        Remaining = PathLength(0, from);
    }

    public void Clear()
    {
        _points.Clear();
        Arrived = false;
    }

    /// <summary>Unit direction of the last leg.</summary>
    public Vector2 EndDirection
    {
        get
        {
            Vector2 d = _points[^1] - _points[^2];
            float l = d.Length();
            return l > 1e-4f ? d / l : Vector2.UnitY;
        }
    }

    public DriveOutput Update(in VehicleSense s, float dt)
    {
        Steering.Observe(s.YawDeg, s.Speed, dt);
        var o = new DriveOutput();
        if (!HasPath || Arrived)
        {
            o.Brake = 1f;
            Steering.Applied(0f);
            return o;
        }

        Vector2 p = s.Position;
        // progress along the path: the closest point on the next few legs
        int best = _seg;
        float bestD = float.MaxValue;
        Vector2 proj = p;
        for (int i = _seg; i < _points.Count - 1 && i <= _seg + 3; i++)
        {
            Vector2 q = Closest(_points[i], _points[i + 1], p);
            float d = Vector2.DistanceSquared(q, p);
            if (d < bestD - 0.01f)
            {
                bestD = d;
                best = i;
                proj = q;
            }
        }

        _seg = best;
        Remaining = Vector2.Distance(proj, _points[_seg + 1]) + PathLength(_seg + 1, _points[_seg + 1]);
        Vector2 endDir = EndDirection;
        float alongToEnd = _seg == _points.Count - 2 ? Vector2.Dot(_points[^1] - p, endDir) : Remaining;

        float absV = MathF.Abs(s.Speed);
        float look = Tuning.LookMin + Tuning.LookGain * absV;
        Vector2 target = PointAhead(proj, look);

        Vector2 h = s.Forward * Direction;
        Vector2 right = new(h.Y, -h.X);
        Vector2 rel = target - p;
        float lat = Vector2.Dot(rel, right);
        float fwd = Vector2.Dot(rel, h);
        float d2 = MathF.Max(rel.LengthSquared(), 0.25f);
        float kappa = 2f * lat / d2;
        if (fwd < 0f) kappa = MathF.Sign(lat == 0f ? 1f : lat) * 2f / MathF.Max(look, 1f);

        float steer = kappa / (Steering.Gain * Steering.SignOrGuess * Direction);
        o.Steer = Math.Clamp(steer, -1f, 1f);
        Steering.Applied(o.Steer);

        // speed plan
        float vmax = SpeedLimit > 0f ? MathF.Min(SpeedLimit, Tuning.MaxSpeed) : Tuning.MaxSpeed;
        float vt = MathF.Min(vmax, MathF.Sqrt(Tuning.LatAccel / MathF.Max(MathF.Abs(kappa), 1e-3f)));
        vt = MathF.Max(vt, Tuning.Creep);
        bool lastLeg = _seg == _points.Count - 2;
        if (lastLeg && FinalLegSpeed > 0f) vt = MathF.Min(vt, FinalLegSpeed);
        // slow down ahead of the next corner, and ahead of the last leg when it wants a slow run-in
        float toVertex = Vector2.Distance(proj, _points[_seg + 1]);
        if (!lastLeg)
        {
            Vector2 d0 = _points[_seg + 1] - _points[_seg];
            Vector2 d1 = _points[_seg + 2] - _points[_seg + 1];
            float l0 = d0.Length(), l1 = d1.Length();
            if (l0 > 1e-3f && l1 > 1e-3f)
            {
                float cos = Math.Clamp(Vector2.Dot(d0, d1) / (l0 * l1), -1f, 1f);
                float half = MathF.Acos(cos) * 0.5f;
                float radius = half > 1e-3f ? look / (2f * MathF.Sin(half)) : 1e4f;
                float vCorner = MathF.Max(Tuning.Creep, MathF.Sqrt(Tuning.LatAccel * radius));
                if (_seg + 2 == _points.Count - 1 && FinalLegSpeed > 0f) vCorner = MathF.Min(vCorner, FinalLegSpeed);
                vt = MathF.Min(vt, MathF.Sqrt(vCorner * vCorner + 2f * Tuning.Decel * MathF.Max(0f, toVertex - look * 0.5f)));
            }
        }
        if (Stops)
        {
            float dStop = alongToEnd - 0.15f;
            float vStop = dStop > 0f ? MathF.Sqrt(2f * Tuning.Decel * dStop) : 0f;
            if (dStop > 0.05f) vStop = MathF.Max(vStop, MathF.Min(Tuning.Creep, vmax));
            vt = MathF.Min(vt, vStop);
            if (alongToEnd <= 0.2f)
            {
                vt = 0f;
                if (absV < 0.12f) Arrived = true;
            }
        }
        else
        {
            float vEnd = MathF.Sqrt(_endSpeed * _endSpeed + 2f * Tuning.Decel * MathF.Max(0f, Remaining - 1f));
            vt = MathF.Min(vt, vEnd);
            if (alongToEnd <= 0.3f) Arrived = true;
        }

        float vAlong = s.Speed * Direction;
        float e = vt - vAlong;
        if (vt <= 0f)
        {
            o.Brake = 1f;
        }
        else if (vAlong < -0.3f)
        {
            o.Brake = 1f;
        }
        else if (vAlong < 0.35f && vt > 0.2f)
        {
            // the tyres stick below a crawl whenever the accelerator is let go, so pull away on a held pedal
            o.Throttle = Direction;
        }
        else if (Tuning.PedalBrakes)
        {
            if (e > 0f) o.Throttle = Direction;
            else if (e < -0.5f) o.Brake = Math.Clamp(-0.35f * e, 0f, 1f);
        }
        else if (e > 0.05f)
        {
            o.Throttle = Direction * Math.Clamp(0.12f + 0.8f * e, 0f, 1f);
        }
        else if (e < -0.5f)
        {
            o.Brake = Math.Clamp(-0.35f * e, 0f, 1f);
        }

        // pushing against something that does not give: call it the end of this run so the caller can back off
        _stalled = MathF.Abs(o.Throttle) > 0.5f && absV < 0.08f ? _stalled + dt : 0f;
        if (_stalled > StallSeconds)
        {
            _stalled = 0f;
            Stalls++;
            Arrived = true;
        }

        return o;
    }

    private float _stalled;

    /// <summary>Seconds of full throttle without moving before a run is given up.</summary>
    public float StallSeconds { get; set; } = 2.5f;

    /// <summary>How many runs ended against an obstacle.</summary>
    public int Stalls { get; private set; }

    private Vector2 PointAhead(Vector2 proj, float distance)
    {
        Vector2 at = proj;
        for (int i = _seg; i < _points.Count - 1; i++)
        {
            Vector2 next = _points[i + 1];
            float l = Vector2.Distance(at, next);
            if (l >= distance)
            {
                return at + (next - at) / MathF.Max(l, 1e-5f) * distance;
            }

            distance -= l;
            at = next;
        }

        return _points[^1] + EndDirection * distance;
    }

    private float PathLength(int fromIndex, Vector2 from)
    {
        float sum = 0f;
        Vector2 at = from;
        for (int i = fromIndex; i < _points.Count; i++)
        {
            sum += Vector2.Distance(at, _points[i]);
            at = _points[i];
        }

        return sum;
    }

    private static Vector2 Closest(Vector2 a, Vector2 b, Vector2 p)
    {
        Vector2 ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-8f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }
}
