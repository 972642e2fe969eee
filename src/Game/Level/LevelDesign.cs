using DepotShift.Platform.Core;

namespace DepotShift.Game.LevelPlay;

/// <summary>The rules of one level of the game scene (scene data, one record per level in <c>GameManager.lvl_info</c>).</summary>
public sealed class LevelDesign
{
    /// <summary>Active-actor indices; the level starts with the one at <c>GameManager.current_index</c>.</summary>
    public int[] user_object_index = Array.Empty<int>();

    /// <summary>The countdown in seconds; counted down in place while the level runs.</summary>
    public float level_time;

    /// <summary>Added to "Cash" when the level is completed.</summary>
    public int cash;

    /// <summary>The truck's fuel when the level starts; negative keeps the value of the task sequencer's vehicle list.</summary>
    public float truck_fuel = -1f;

    /// <summary>The autopilot's measured time on the level in seconds, 0 until measured (the countdown stays at least 1.6 times it).</summary>
    public float par_time;

    /// <summary>Scene references kept with the level.</summary>
    public SceneObject?[] pointers_pos = Array.Empty<SceneObject?>();
}
