using System.Numerics;
using DepotShift.Platform.Core;

namespace DepotShift.Game.Cameras;

/// <summary>
/// The body the scripted close-ups share: turn toward the looked-at point (from where the camera stands this frame), then
/// glide toward the goal by the frame-time fraction of what is left. t is clamped to 1, so a long frame lands on the goal;
/// a frame time of 0 (paused) only turns the camera.
/// </summary>
internal static class CloseUp
{
    public static void Step(SceneObject cam, SceneObject? lookedAt, SceneObject? glideTo, float frameTime)
    {
        if (lookedAt != null)
        {
            cam.LookAt(lookedAt.Position);
        }

        if (glideTo != null)
        {
            cam.Position = MathUtil.EasePerAxis(cam.Position, glideTo.Position, frameTime);
        }
    }

    /// <summary>Turns an object so its forward runs along <paramref name="direction"/> with world up as up; a zero direction leaves it.</summary>
    public static void Face(SceneObject o, Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        o.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
    }
}
