using DepotShift.Platform.Core;

namespace DepotShift.Game.Cameras;

/// <summary>
/// Close-up while the staff unload a parked truck. Note the roles are the other way round from the on-foot close-ups:
/// it glides to <see cref="destinationPoint"/> (the spot's camera point) and looks at <see cref="look_target"/> (the truck).
/// Switched on by the truck's task parking spot, off by the box carrier at the end of its route.
/// </summary>
public sealed class TruckParkingCam : Behaviour
{
    /// <summary>Glided to.</summary>
    public SceneObject? destinationPoint;

    /// <summary>Looked at.</summary>
    public SceneObject? look_target;

    protected override void OnUpdate() => CloseUp.Step(Object, look_target, destinationPoint, Time.DeltaTime);
}
