namespace DepotShift.Platform.Hosting;

/// <summary>What a monkey run (seeded random player input) reports at its end.</summary>
public interface IMonkeyStats
{
    /// <summary>The seed that replays the run.</summary>
    int Seed { get; }

    /// <summary>How many different scenes (build indices) were shown.</summary>
    int ScenesVisited { get; }

    /// <summary>How many times the game scene was started (first start, restart and next level each count).</summary>
    int LevelsStarted { get; }

    /// <summary>Longest stretch, in seconds of real frame time, with no scene or panel change and no UI listener called.</summary>
    double StuckSecondsMax { get; }
}
