using System.Numerics;
using DepotShift.Platform.Core;

namespace DepotShift.Game.Cameras;

/// <summary>
/// A scene camera that first climbs or sinks to <see cref="height"/>, then trails <see cref="target"/> 10 units behind it
/// along world z, always looking at it. It moves at <see cref="Speed"/> units a second of unscaled time, so it goes the same
/// way at any frame rate and keeps moving while the game is paused.
/// </summary>
public sealed class MyCam : Behaviour
{
    public SceneObject? target;
    public float height;

    /// <summary>How fast the camera climbs, sinks and trails (10 units a frame's time: a sixth of a unit a frame at 60 FPS).</summary>
    public const float Speed = 10f;

    protected override void OnUpdate()
    {
        SceneObject cam = Object;
        if (target != null)
        {
            cam.LookAt(target.Position);
        }

        float step = Speed * Time.UnscaledDeltaTime;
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
