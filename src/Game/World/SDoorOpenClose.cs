using DepotShift.Platform.Core;

namespace DepotShift.Game.World;

/// <summary>Holder of a sliding door's two panels and their travel; it does nothing when its volume is entered.</summary>
public sealed class SDoorOpenClose : Behaviour
{
    public SceneObject? d1;
    public SceneObject? d2;
    public float min;
    public float max;
}
