using DepotShift.Platform.Core;

namespace DepotShift.Game;

/// <summary>Marks a scene object of the forklift's lift; it carries no data and does nothing.</summary>
public sealed class ForkHieghtCylinder : Behaviour
{
}
