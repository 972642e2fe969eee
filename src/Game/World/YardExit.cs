using System.Numerics;
using DepotShift.Platform.Core;

namespace DepotShift.Game.World;

/// <summary>
/// The way out of a fenced yard: a vehicle inside the box from <see cref="boundsMin"/> to <see cref="boundsMax"/> (x and
/// z) whose goal lies outside it is sent to <see cref="exitPoint"/> (just outside the gate) first, so the map's arrow
/// does not point it straight at the fence. The exit point is shown (active) only while it is someone's goal.
/// Scene object: anywhere in the yard; lists itself in the scene's registry while enabled.
/// </summary>
public sealed class YardExit : Behaviour
{
    /// <summary>Corners of the fenced ground (x and z; y is not used).</summary>
    public Vector3 boundsMin;

    public Vector3 boundsMax;

    /// <summary>The point the arrow leads to on the way out, outside the gate.</summary>
    public SceneObject? exitPoint;

    /// <summary>Whether a point lies on the yard's ground.</summary>
    public bool Contains(Vector3 p) =>
        p.X >= boundsMin.X && p.X <= boundsMax.X && p.Z >= boundsMin.Z && p.Z <= boundsMax.Z;

    /// <summary>The place to head for from <paramref name="from"/> on the way to <paramref name="goal"/>: the exit point
    /// while leaving the yard for a goal outside it, else the goal itself.</summary>
    public SceneObject? Route(Vector3 from, SceneObject? goal) =>
        goal != null && exitPoint != null && Contains(from) && !Contains(goal.Position) ? exitPoint : goal;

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
