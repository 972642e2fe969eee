using System.Numerics;

namespace DepotShift.Platform.Rendering;

/// <summary>
/// Lighting and atmosphere of a scene: one sun, a sky/ground ambient blend, exponential-squared fog and one shadow map.
/// The defaults give the bright midday look of the yard.
/// </summary>
public sealed record SceneLook
{
    /// <summary>Direction the sunlight travels (from the sun toward the ground), normalised on use.</summary>
    public Vector3 SunDirection { get; init; } = Vector3.Normalize(new Vector3(-0.55f, -0.75f, -0.4f));

    public Rgba SunColor { get; init; } = new(0.80f, 0.76f, 0.66f);

    /// <summary>Ambient light from above (faces pointing up get this).</summary>
    public Rgba SkyAmbient { get; init; } = new(0.37f, 0.42f, 0.52f);

    /// <summary>Ambient light bounced from the ground (faces pointing down get this).</summary>
    public Rgba GroundAmbient { get; init; } = new(0.30f, 0.28f, 0.26f);

    /// <summary>Top of the sky behind everything.</summary>
    public Rgba SkyTop { get; init; } = new(0.40f, 0.62f, 0.90f);

    /// <summary>Colour far objects fade into; also the sky at the horizon.</summary>
    public Rgba FogColor { get; init; } = new(0.78f, 0.86f, 0.94f);

    /// <summary>Fog factor is exp(-(density * distance)^2): 0.006 leaves 30 m clear and hides ~250 m.</summary>
    public float FogDensity { get; init; } = 0.006f;

    /// <summary>How far from the camera shadows are drawn, in metres.</summary>
    public float ShadowDistance { get; init; } = 60f;

    /// <summary>How dark a shadow is: 0 none, 1 only ambient light left.</summary>
    public float ShadowStrength { get; init; } = 0.85f;

    public static SceneLook Default { get; } = new();
}
