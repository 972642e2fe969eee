namespace DepotShift.Game.LevelPlay;

/// <summary>One level of the challenge script: its seconds left and its challenges in order.</summary>
public sealed class LevelDesig
{
    public int levelTime;
    public Challenge[] levelChallanges = Array.Empty<Challenge>();
    public int currentChallangeIndex;

    public Challenge currentChallenge => levelChallanges[currentChallangeIndex];
}
