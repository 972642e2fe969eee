using DepotShift.Platform.Core;

namespace DepotShift.Game.LevelPlay;

/// <summary>One actor's entry in the task sequencer: its object and its fuel (1 unit per unit of distance).</summary>
public sealed class Vehical
{
    public SceneObject? vehical;
    public SceneObject? vehical_UI;
    public float maxFuel;
    public float currenFuelLevel;
}
