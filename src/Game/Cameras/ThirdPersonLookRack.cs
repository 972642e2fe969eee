using DepotShift.Platform.Core;

namespace DepotShift.Game.Cameras;

/// <summary>
/// Close-up while the on-foot character puts goods on a rack or a box into a vehicle: looks at
/// <see cref="destinationPoint"/> and glides to <see cref="look_target"/>. Both are written by the marker that switches it on.
/// </summary>
public sealed class ThirdPersonLookRack : Behaviour
{
    /// <summary>Looked at.</summary>
    public SceneObject? destinationPoint;

    /// <summary>Glided to.</summary>
    public SceneObject? look_target;

    protected override void OnUpdate() => CloseUp.Step(Object, destinationPoint, look_target, Time.DeltaTime);
}
