using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;

namespace DepotShift.Game;

/// <summary>What a goal marker shows; each kind has a colour in the normal palette and one in the colour-blind palette.</summary>
public enum MarkerKind
{
    /// <summary>A box drop spot.</summary>
    DropSpot,

    /// <summary>A truck parking spot.</summary>
    TruckSpot,

    /// <summary>The van's parking spot.</summary>
    VanSpot,

    /// <summary>The fuel spot.</summary>
    FuelSpot,

    /// <summary>A box the forklift lifts.</summary>
    Box,
}

/// <summary>
/// Colours a goal marker, its painted outline and its minimap icon by its kind, in the normal palette or, with the
/// "ColorBlind" setting on, in one whose colours stay apart for deuteranopia and protanopia (blue, sky blue, orange,
/// yellow and a reddish purple, differing in lightness as well as hue, none of them told apart by red against green alone).
/// It applies the palette when the marker is shown and again whenever the setting changes.
/// </summary>
public sealed class MarkerPalette : Behaviour
{
    public MarkerKind kind;

    /// <summary>Renderers tinted with the marker's colour (its own and, say, the floor outline); its own when left empty.</summary>
    public MeshRenderer?[] renderers = Array.Empty<MeshRenderer?>();

    // the normal colours are the markers' own; the others are from a palette made for colour-vision deficiency
    private static readonly Rgba[] Normal =
    {
        Rgba.FromHex("#33D17A"), Rgba.FromHex("#2E9BFF"), Rgba.FromHex("#B84DFF"), Rgba.FromHex("#FFB300"), Rgba.FromHex("#FF8A1A"),
    };

    private static readonly Rgba[] Accessible =
    {
        Rgba.FromHex("#40C0FF"), Rgba.FromHex("#0050A0"), Rgba.FromHex("#CC79A7"), Rgba.FromHex("#F0E442"), Rgba.FromHex("#E07000"),
    };

    private int _applied = -1;

    /// <summary>The colour of a marker kind in one of the two palettes.</summary>
    public static Rgba ColorOf(MarkerKind kind, bool colorBlind)
    {
        int i = Math.Clamp((int)kind, 0, Normal.Length - 1);
        return colorBlind ? Accessible[i] : Normal[i];
    }

    protected override void OnEnabled() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        SettingsStore? s = Engine.GetService<SettingsStore>();
        bool blind = s != null && PlayerOptions.ColorBlindPalette(s);
        int want = blind ? 1 : 0;
        if (want == _applied)
        {
            return;
        }

        _applied = want;
        Rgba c = ColorOf(kind, blind);
        if (renderers.Length == 0)
        {
            Tint(GetComponent<MeshRenderer>(), c);
        }

        for (int i = 0; i < renderers.Length; i++)
        {
            Tint(renderers[i], c);
        }

        if (GetComponent<MinimapMarker>() is { } icon)
        {
            icon.color = c;
        }
    }

    private static void Tint(MeshRenderer? r, Rgba c)
    {
        if (r != null)
        {
            Material m = r.OwnMaterial();
            m.Color = new Rgba(c.R, c.G, c.B, m.Color.A);
        }
    }
}
