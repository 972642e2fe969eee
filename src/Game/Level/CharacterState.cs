namespace DepotShift.Game.LevelPlay;

/// <summary>Active-actor index; every per-actor array of the game scene uses this order.</summary>
public enum CharacterState
{
    fork = 0,
    truck = 1,
    hinge = 2,
    character = 3,
}
