using System.Numerics;
using DepotShift.Platform.Core;

namespace DepotShift.Game;

/// <summary>
/// A scene camera that first climbs or sinks to <see cref="height"/>, then trails <see cref="target"/> 10 units behind it
/// along world z, always looking at it. Its speed is fixed when it is created (10 × that frame's time per frame), so it
/// moves the same distance every rendered frame, paused or not.
/// </summary>
public sealed class MyCam : Behaviour
{
    public SceneObject? target;
    public float height;

    private float step;

    /// <summary>The most the camera moves in one frame.</summary>
    public float Step => step;

    protected override void OnCreated()
    {
        // while a scene is being built the engine reports the previous frame's time (1/60 s before the first frame)
        step = 10f * Time.DeltaTime;
    }

    protected override void OnUpdate()
    {
        SceneObject cam = Object;
        if (target != null)
        {
            cam.LookAt(target.Position);
        }

        Vector3 p = cam.Position;
        if (p.Y != height)
        {
            cam.Position = MathUtil.MoveTowards(p, new Vector3(p.X, height, p.Z), step);
        }
        else if (target != null)
        {
            cam.Position = MathUtil.MoveTowards(p, new Vector3(p.X, p.Y, target.Position.Z - 10f), step);
        }
    }
}
