namespace DepotShift.Game.LevelPlay;

/// <summary>One level of the parking-sequence script: seconds left and the cars to park, in order.</summary>
public sealed class LevelInfo
{
    public float timer;
    public int[] parkingSequence = Array.Empty<int>();
}
