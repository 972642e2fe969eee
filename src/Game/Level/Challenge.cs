namespace DepotShift.Game.LevelPlay;

/// <summary>One challenge of a challenge-script level. Only the destination is acted on; the rest is level data.</summary>
public sealed class Challenge
{
    public CharacterState startState;
    public Target destinationTarget = new();
    public int reward;
}
