using DepotShift.Platform.Core;

namespace DepotShift.Game.Cargo;

/// <summary>The ordering number of a box carrier's route container (objects tagged "MeatPointer"); the smallest wins.</summary>
public sealed class MeatPointerIndexing : Behaviour
{
    public int index;
}
