using System.Numerics;

namespace DepotShift.Game.Autopilot;

/// <summary>
/// Walks the person on foot to a marker through route hints, with the on-screen joystick only: each frame it gives the
/// stick offset that moves the person toward the next point, as seen from the camera (the stick's up is away from the
/// camera). A person that stops making headway while pushed steps aside for a moment, one side and then the other.
/// </summary>
public sealed class OnFootRoutine
{
    private readonly List<Vector2> _points = new();
    private int _next;
    private float _best;
    private int _bestFor = -1;
    private float _still;
    private float _sidestep;
    private int _side = 1;
    private int _tries;

    /// <summary>A route point counts as passed within this distance.</summary>
    public float PassRadius { get; set; } = 0.7f;

    /// <summary>Seconds without headway before stepping aside.</summary>
    public float StuckAfter { get; set; } = 1.2f;

    public bool Active { get; private set; }

    public Vector2 Goal { get; private set; }

    /// <summary>The point walked to now.</summary>
    public Vector2 Heading => _next < _points.Count ? _points[_next] : Goal;

    /// <summary>How many times the person stepped aside on this walk.</summary>
    public int Sidesteps { get; private set; }

    /// <summary>Starts a walk from <paramref name="from"/> through <paramref name="via"/> (route points behind the person are skipped) to <paramref name="goal"/>.</summary>
    public void Begin(Vector2 from, IReadOnlyList<Vector2>? via, Vector2 goal)
    {
        _points.Clear();
        if (via != null)
        {
            for (int i = 0; i < via.Count; i++) _points.Add(via[i]);
        }

        _points.Add(goal);
        Goal = goal;
        _next = NearestAhead(from);
        _bestFor = -1;
        _tries = 0;
        _still = 0f;
        _sidestep = 0f;
        Sidesteps = 0;
        Active = true;
    }

    public void Cancel() => Active = false;

    /// <summary>
    /// The stick for this frame: x right, y up (the joystick's Horizontal and Vertical), for a person at
    /// <paramref name="at"/> seen by a camera whose view points along <paramref name="cameraForward"/> on the ground.
    /// </summary>
    public Vector2 Update(Vector2 at, Vector2 cameraForward, float dt)
    {
        if (!Active) return Vector2.Zero;
        while (_next < _points.Count - 1 && Vector2.Distance(at, _points[_next]) < PassRadius) _next++;

        Vector2 to = _points[_next] - at;
        if (to.LengthSquared() < 1e-6f) return Vector2.Zero;
        Vector2 dir = Vector2.Normalize(to);

        // headway: how much closer it came over the last stretch of time; pushed but hardly closing in (a wall, or a
        // parked van it shoves along) means something is in the way
        float dist = to.Length();
        if (_next != _bestFor)
        {
            _tries = 0;
            _bestFor = _next;
            _best = dist;
            _still = 0f;
        }
        else if (_sidestep <= 0f)
        {
            _still += dt;
        }

        if (_sidestep > 0f)
        {
            _sidestep -= dt;
            dir = Vector2.Normalize(dir + new Vector2(dir.Y, -dir.X) * (2.5f * _side));
            if (_sidestep <= 0f)
            {
                _best = dist; // headway is measured afresh from where the step aside ended
                _still = 0f;
            }
        }
        else if (_still > StuckAfter)
        {
            bool blocked = _best - dist < 0.6f * StuckAfter;
            _best = dist;
            _still = 0f;
            if (!blocked) return ToStick(dir, cameraForward);

            // one side first; a second miss at the same point tries the other
            _sidestep = 1.0f;
            if (++_tries % 2 == 0) _side = -_side;
            Sidesteps++;
        }

        return ToStick(dir, cameraForward);
    }

    /// <summary>A world ground direction as the stick offset that walks it, for the camera's view direction.</summary>
    public static Vector2 ToStick(Vector2 dir, Vector2 cameraForward)
    {
        Vector2 f = cameraForward.LengthSquared() > 1e-6f ? Vector2.Normalize(cameraForward) : new Vector2(0f, 1f);
        var right = new Vector2(f.Y, -f.X); // the camera's right on the ground (x east, z north)
        var s = new Vector2(Vector2.Dot(dir, right), Vector2.Dot(dir, f));
        float l = s.Length();
        return l > 1e-6f ? s / l : Vector2.Zero;
    }

    /// <summary>The first route point not behind the person: a leg it already stands beside is joined at its far end.</summary>
    private int NearestAhead(Vector2 at)
    {
        int best = 0;
        float bestD = Vector2.DistanceSquared(at, _points[0]);
        for (int i = 1; i < _points.Count; i++)
        {
            Vector2 a = _points[i - 1], ab = _points[i] - a;
            float l2 = ab.LengthSquared();
            float t = l2 > 1e-6f ? Math.Clamp(Vector2.Dot(at - a, ab) / l2, 0f, 1f) : 0f;
            float d = Vector2.DistanceSquared(a + ab * t, at);
            if (d < bestD - 0.01f)
            {
                bestD = d;
                best = i;
            }
        }

        return best;
    }
}
