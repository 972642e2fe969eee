using System.Numerics;
using DepotShift.Platform.Core;

namespace DepotShift.Game.World;

/// <summary>
/// The way out of a fenced yard: a vehicle inside the box from <see cref="boundsMin"/> to <see cref="boundsMax"/> (x and
/// z) whose goal lies outside it is sent through the gate first, so the map's arrow does not point it at the fence. While
/// the straight line from the vehicle to <see cref="exitPoint"/> (just outside the gate) passes through the gate's mouth
/// it leads there; from anywhere else (the far end of the yard, the corner behind the gatehouse, along the fence beside
/// the gate) it leads to <see cref="approachPoint"/> in front of the mouth, where the way through lines up. The point in
/// use is shown (active) only while it is someone's goal.
/// Scene object: anywhere in the yard; lists itself in the scene's registry while enabled.
/// </summary>
public sealed class YardExit : Behaviour
{
    /// <summary>Corners of the fenced ground (x and z; y is not used).</summary>
    public Vector3 boundsMin;

    public Vector3 boundsMax;

    /// <summary>The point the arrow leads to on the way out, outside the gate.</summary>
    public SceneObject? exitPoint;

    /// <summary>The point in front of the gate's mouth, inside the yard, that the arrow leads to until the vehicle is lined up with the mouth.</summary>
    public SceneObject? approachPoint;

    /// <summary>The centre of the gate's mouth, on the fence line.</summary>
    public Vector3 mouth;

    /// <summary>How far either side of <see cref="mouth"/> the straight way out may cross the fence line and still clear the posts with a vehicle's width.</summary>
    public float mouthHalfWidth = 3f;

    /// <summary>Whether a point lies on the yard's ground.</summary>
    public bool Contains(Vector3 p) =>
        p.X >= boundsMin.X && p.X <= boundsMax.X && p.Z >= boundsMin.Z && p.Z <= boundsMax.Z;

    /// <summary>The place to head for from <paramref name="from"/> on the way to <paramref name="goal"/>: the way through the
    /// gate while leaving the yard for a goal outside it, else the goal itself.</summary>
    public SceneObject? Route(Vector3 from, SceneObject? goal)
    {
        if (goal == null || exitPoint == null || !Contains(from) || Contains(goal.Position))
        {
            return goal;
        }

        return approachPoint == null || LinedUp(from) ? exitPoint : approachPoint;
    }

    /// <summary>Whether the straight line from <paramref name="from"/> to the exit point crosses the fence line within the
    /// mouth (or <paramref name="from"/> is already in it or past it).</summary>
    public bool LinedUp(Vector3 from)
    {
        if (exitPoint == null)
        {
            return false;
        }

        Vector3 exit = exitPoint.Position;
        var d = new Vector2(exit.X - mouth.X, exit.Z - mouth.Z); // the way through, outward
        if (d.LengthSquared() < 1e-6f)
        {
            return true;
        }

        d = Vector2.Normalize(d);
        var p = new Vector2(from.X, from.Z);
        var m = new Vector2(mouth.X, mouth.Z);
        var e = new Vector2(exit.X, exit.Z);
        float before = Vector2.Dot(m - p, d); // how far short of the fence line the vehicle is
        float toExit = Vector2.Dot(e - p, d);
        if (before <= 0f || toExit <= 1e-4f)
        {
            return MathF.Abs(Cross(p - m, d)) <= mouthHalfWidth;
        }

        Vector2 crossing = p + (e - p) * (before / toExit);
        return MathF.Abs(Cross(crossing - m, d)) <= mouthHalfWidth;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    protected override void OnEnabled()
    {
        List<YardExit> list = Scene.Registry<YardExit>();
        if (!list.Contains(this))
        {
            list.Add(this);
        }
    }

    protected override void OnDisabled() => Scene.RemoveSame(Scene.Registry<YardExit>(), this);
}
