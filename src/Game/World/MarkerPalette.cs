using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;

namespace DepotShift.Game.World;

/// <summary>
/// Colours a goal marker, its painted outline and its minimap icon by its kind, in the normal palette or, with the
/// "ColorBlind" setting on, in one whose colours stay apart for deuteranopia and protanopia (blue, sky blue, orange,
/// yellow and a reddish purple, differing in lightness as well as hue, none of them told apart by red against green alone).
/// It applies the palette when the marker is shown and again whenever the setting changes.
/// </summary>
public sealed class MarkerPalette : Behaviour
{
    public MarkerKind kind;

    /// <summary>
    /// Renderers tinted with the marker's colour. Left empty, every renderer on the marker and below it that is painted in
    /// the kind's normal colour is taken (white arrows and rings keep their colour).
    /// </summary>
    public MeshRenderer?[] renderers = Array.Empty<MeshRenderer?>();

    // the normal colours are the markers' own; the others were chosen so that every pair stays at least 30 CIELAB units
    // apart in normal vision and in simulated protanopia and deuteranopia
    private static readonly Rgba[] Normal =
    {
        Rgba.FromHex("#33D17A"), Rgba.FromHex("#2E9BFF"), Rgba.FromHex("#B84DFF"), Rgba.FromHex("#FFB300"), Rgba.FromHex("#FF8A1A"),
        Rgba.FromHex("#FF7A1A"), Rgba.FromHex("#FFD400"), Rgba.FromHex("#22D3EE"), Rgba.FromHex("#FF4FA3"),
    };

    private static readonly Rgba[] Accessible =
    {
        Rgba.FromHex("#2AFFD4"), Rgba.FromHex("#8080FF"), Rgba.FromHex("#8000FF"), Rgba.FromHex("#FFD480"), Rgba.FromHex("#AA5555"),
        Rgba.FromHex("#D42A00"), Rgba.FromHex("#AAFF00"), Rgba.FromHex("#2AD4FF"), Rgba.FromHex("#AA2A80"),
    };

    // made with the scene, so a marker that first shows during play collects its renderers without growing lists
    private readonly List<MeshRenderer> _painted = new(8);
    private readonly List<MeshRenderer> _found = new(8);
    private bool _collected;

    private int _applied = -1;

    /// <summary>The colour of a marker kind in one of the two palettes.</summary>
    public static Rgba ColorOf(MarkerKind kind, bool colorBlind)
    {
        int i = Math.Clamp((int)kind, 0, Normal.Length - 1);
        return colorBlind ? Accessible[i] : Normal[i];
    }

    private bool _started;

    // the first look is taken at start, once the marker's fields are all set; after that every showing applies at once
    protected override void OnStart()
    {
        _started = true;
        Apply();
    }

    protected override void OnEnabled()
    {
        if (_started)
        {
            Apply();
        }
    }

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        SettingsStore? s = Engine.GetService<SettingsStore>();
        bool blind = s != null && new Options(s).ColorBlind;
        int want = blind ? 1 : 0;
        if (want == _applied)
        {
            return;
        }

        _applied = want;
        Collect();
        Rgba c = ColorOf(kind, blind);
        for (int i = 0; i < _painted.Count; i++)
        {
            Tint(_painted[i], c);
        }

        if (GetComponent<MinimapMarker>() is { } icon)
        {
            icon.color = c;
        }
    }

    private void Collect()
    {
        if (_collected)
        {
            return;
        }

        _collected = true;
        if (renderers.Length > 0)
        {
            for (int i = 0; i < renderers.Length; i++)
            {
                if (renderers[i] is { } r)
                {
                    _painted.Add(r);
                }
            }

            return;
        }

        List<MeshRenderer> all = _found;
        Object.GetComponentsInChildren(all, includeInactive: true);
        Rgba normal = ColorOf(kind, false);
        foreach (MeshRenderer r in all)
        {
            if (r.material is { } m && Near(m.Color, normal))
            {
                _painted.Add(r);
            }
        }

        all.Clear();
    }

    private static bool Near(Rgba a, Rgba b) =>
        MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f;

    private static void Tint(MeshRenderer? r, Rgba c)
    {
        if (r != null)
        {
            Material m = r.OwnMaterial();
            m.Color = new Rgba(c.R, c.G, c.B, m.Color.A);
        }
    }
}
