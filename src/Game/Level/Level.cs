namespace DepotShift.Game.LevelPlay;

/// <summary>A level's ordered task list.</summary>
public sealed class Level
{
    public Task[] tasks = Array.Empty<Task>();
}
