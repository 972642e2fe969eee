namespace DepotShift.Platform.Hosting;

/// <summary>What the running game tells the host for the run report and for ending an autoplay run.</summary>
public interface IGameStatus
{
    int Level { get; }

    int Task { get; }

    /// <summary>Index of the panel shown, −1 for none.</summary>
    int Panel { get; }

    float LevelTime { get; }

    /// <summary>The level has been completed or failed (an autoplay run may end).</summary>
    bool LevelOver { get; }
}
