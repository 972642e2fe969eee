using DepotShift.Platform.Core;

namespace DepotShift.Game;

/// <summary>The rules of one level of the game scene (scene data, one record per level in <c>GameManager.lvl_info</c>).</summary>
public sealed class LevelDesign
{
    /// <summary>Active-actor indices; the level starts with the one at <c>GameManager.current_index</c>.</summary>
    public int[] user_object_index = Array.Empty<int>();

    /// <summary>The countdown in seconds; counted down in place while the level runs.</summary>
    public float level_time;

    /// <summary>Added to "Cash" when the level is completed.</summary>
    public int cash;

    /// <summary>The truck's fuel when the level starts (fuel units, at most its tank); 0 leaves the scene's value.</summary>
    public float start_fuel;

    /// <summary>Scene references kept with the level.</summary>
    public SceneObject?[] pointers_pos = Array.Empty<SceneObject?>();
}
