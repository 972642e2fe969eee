namespace DepotShift.Platform.Core;

/// <summary>Base for scripted components (the game's own behaviours).</summary>
public abstract class Behaviour : Component
{
}
