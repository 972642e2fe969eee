using System.Numerics;

namespace DepotShift.Game.LevelPlay;

/// <summary>Where a challenge leads, and who must get there (the actor is kept as level data only).</summary>
public sealed class Target
{
    public CharacterState requiredState;
    public Vector3 location;
}
