namespace DepotShift.Game.LevelPlay;

/// <summary>What a finished run earned and what the level's record is after it.</summary>
public readonly record struct LevelRecord(int RunStars, float RunSeconds, int BestStars, float BestSeconds, bool NewBest);
