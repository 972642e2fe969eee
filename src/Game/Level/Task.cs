using DepotShift.Platform.Core;

namespace DepotShift.Game.LevelPlay;

/// <summary>One task of a level: who does it, what kind it is, its boxes and where its goal marker stands.</summary>
public sealed class Task
{
    public int vehical_index;
    public TaskType type;
    public SceneObject?[] boxes = Array.Empty<SceneObject?>();
    public SceneObject? finalDestination;
    public SceneObject?[] frinalDestinationPosition = Array.Empty<SceneObject?>();
}
