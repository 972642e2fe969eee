using DepotShift.Platform.Core;

namespace DepotShift.Game.Cargo;

/// <summary>Marks a scene object of the forklift's lift; it carries no data and does nothing.</summary>
public sealed class ForkHieghtCylinder : Behaviour
{
}
