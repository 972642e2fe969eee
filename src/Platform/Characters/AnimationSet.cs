using DepotShift.Platform.Core;

namespace DepotShift.Platform.Characters;

/// <summary>
/// An animation controller asset (scene reference "anim:&lt;name&gt;"): which procedural clip plays for which
/// parameters. The moving clip plays while the float <see cref="moveFloat"/> is above 0.05 or the bool
/// <see cref="moveBool"/> is true, unless the bool <see cref="idleBool"/> is true; a trigger named in
/// <see cref="triggerClip"/> plays that clip once for <see cref="triggerDuration"/> seconds.
/// Built-in sets: "humanoid" (idle, walk), "carry" (carry_idle, carry), "place" (place while standing, walk).
/// </summary>
public sealed class AnimationSet
{
    public string name = "";
    public string idleClip = "idle";
    public string moveClip = "walk";
    public string moveFloat = "Forward";
    public string moveBool = "";
    public string idleBool = "";
    public string trigger = "";
    public string triggerClip = "";
    public float triggerDuration = 1f;

    public static readonly AnimationSet Humanoid = new() { name = "humanoid", moveBool = "SimpleSalesManWalk", idleBool = "Idle" };
    public static readonly AnimationSet Carry = new() { name = "carry", idleClip = "carry_idle", moveClip = "carry", idleBool = "Idle" };
    public static readonly AnimationSet Place = new() { name = "place", idleClip = "place", moveClip = "walk" };

    private static readonly Dictionary<string, AnimationSet> Sets = new(StringComparer.Ordinal)
    {
        ["humanoid"] = Humanoid, ["idle"] = Humanoid, ["walk"] = Humanoid, ["default"] = Humanoid,
        ["carry"] = Carry, ["place"] = Place,
    };

    /// <summary>The set of a name, or null.</summary>
    public static AnimationSet? Find(string setName)
    {
        lock (Sets)
        {
            return Sets.TryGetValue(setName, out AnimationSet? s) ? s : null;
        }
    }

    /// <summary>Adds or replaces a named set.</summary>
    public static void Register(AnimationSet set)
    {
        lock (Sets)
        {
            Sets[set.name] = set;
        }
    }

#pragma warning disable CA2255 // the scene loader must know "anim:" before the first scene is read
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterAssetKind() => AssetResolvers.Register<AnimationSet>("anim", Find);
#pragma warning restore CA2255
}
