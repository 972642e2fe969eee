namespace DepotShift.Game.LevelPlay;

/// <summary>Kind of a task in a level's list.</summary>
public enum TaskType
{
    Box = 0,
    Rack = 1,
    Park = 2,
}
