using System.Numerics;
using DepotShift.Platform.Core;

namespace DepotShift.Game.Cameras;

/// <summary>
/// Showcase camera: orbits <see cref="target"/> about the vertical line through it at <see cref="speed"/> degrees per second
/// of game time (so the orbit stops while paused), turning with the orbit. The sign of the speed picks the sense.
/// </summary>
public sealed class CompanyCamRotateArround : Behaviour
{
    public SceneObject? target;

    [SceneField]
    private float speed;

    /// <summary>Degrees per second; positive turns like a heading increase (north toward east).</summary>
    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    protected override void OnUpdate()
    {
        if (target == null)
        {
            return;
        }

        float deg = speed * Time.DeltaTime;
        if (deg == 0f)
        {
            return;
        }

        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathUtil.Deg2Rad);
        Vector3 pivot = target.Position;
        SceneObject cam = Object;
        Vector3 offset = Vector3.Transform(cam.Position - pivot, turn);
        cam.SetPositionAndRotation(pivot + offset, Quaternion.Normalize(turn * cam.Rotation));
    }
}
