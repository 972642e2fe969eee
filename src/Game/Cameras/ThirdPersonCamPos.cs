using DepotShift.Platform.Core;

namespace DepotShift.Game.Cameras;

/// <summary>
/// Close-up while the on-foot character picks up rack goods: looks at the van's back doors and glides to
/// <see cref="look_target"/> (the pick-up point's camera child). Sits disabled on the main camera beside the vehicle camera;
/// the pick-up point switches the two over and back.
/// </summary>
public sealed class ThirdPersonCamPos : Behaviour
{
    /// <summary>Looked at; re-read from the object tagged "HingeBackDoors" every time this camera is switched on.</summary>
    public SceneObject? destinationPoint;

    /// <summary>Glided to.</summary>
    public SceneObject? look_target;

    protected override void OnEnabled()
    {
        destinationPoint = Scene.FindWithTag("HingeBackDoors");
    }

    protected override void OnUpdate() => CloseUp.Step(Object, destinationPoint, look_target, Time.DeltaTime);
}
