namespace DepotShift.Desktop.Rendering;

/// <summary>
/// A graphics preset ("Quality" 0 low, 1 medium, 2 high): multisampling, shadow map size and filter taps, how often the
/// shadow map and the minimap are redrawn. The shadows and rates follow a changed setting at once; MSAA is fixed when the
/// window opens.
/// </summary>
public sealed record RenderQuality(int Level, bool Msaa, int ShadowMapSize, int ShadowTaps, float ShadowHz, float MinimapHz)
{
    public const int Default = 2;

    public static readonly RenderQuality Low = new(0, false, 1024, 1, 10f, 10f);
    public static readonly RenderQuality Medium = new(1, false, 2048, 4, 20f, 20f);
    public static readonly RenderQuality High = new(2, true, 2048, 9, 30f, 30f);

    /// <summary>The preset for a stored level; out-of-range values fall back to the nearest preset.</summary>
    public static RenderQuality For(int level) => level <= 0 ? Low : level == 1 ? Medium : High;
}
