using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.UI;

/// <summary>
/// A label in the game's one font family. With <see cref="richText"/> it understands colour, bold and named links
/// (see <see cref="TextLayout"/>); a click on a link reports the link's name through <see cref="onLinkClicked"/>.
/// Plain labels do not catch the pointer unless <see cref="Graphic.raycastTarget"/> is set; labels with links catch it
/// on their links.
/// </summary>
public sealed class Text : Graphic
{
    private readonly TextLayout _layout = new();
    private string? _lastText;
    private float _lastW = float.NaN;
    private float _lastH = float.NaN;
    private float _lastSize;
    private bool _lastBold;
    private bool _lastRich;
    private bool _lastWrap;
    private TextAnchor _lastAnchor;
    private Rgba _lastColor;
    private ITextMeasurer? _lastMeasurer;

    public Text()
    {
        raycastTarget = false;
    }

    public string text = string.Empty;

    /// <summary>Font size in canvas units (pixel height at 1280 × 720).</summary>
    public float fontSize = 24f;

    public TextAnchor alignment = TextAnchor.MiddleCenter;

    public bool bold;

    public bool richText = true;

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool wrap = true;

    /// <summary>Called with the link's name when one of this label's links is clicked.</summary>
    [NotInScene]
    public readonly LinkEvent onLinkClicked = new();

    /// <summary>The same notice as a C# event.</summary>
    public event Action<string>? LinkClicked;

    /// <summary>The link names of the current text, in order (lays the text out if needed).</summary>
    public IReadOnlyList<string> LinkNames => GetLayout().LinkNames;

    public bool HasLinks => richText && text != null && text.Contains("<link", StringComparison.Ordinal);

    public override bool BlocksPointer => raycastTarget || HasLinks;

    /// <summary>The current layout for the object's rectangle (canvas units), rebuilt only when something it depends on changed.</summary>
    public TextLayout GetLayout()
    {
        RectTransform? rt = Object.GetComponent<RectTransform>();
        if (rt == null)
        {
            return GetLayout(0f, 0f, UiSystem.MeasurerOf(Engine));
        }

        rt.Resolve(out UiRect r, out Vector2 scale);
        return GetLayout(r.W / Safe(scale.X), r.H / Safe(scale.Y), UiSystem.MeasurerOf(Engine));
    }

    public TextLayout GetLayout(float w, float h, ITextMeasurer m)
    {
        if (!ReferenceEquals(_lastText, text) || w != _lastW || h != _lastH || fontSize != _lastSize || bold != _lastBold || richText != _lastRich
            || wrap != _lastWrap || alignment != _lastAnchor || color != _lastColor || !ReferenceEquals(m, _lastMeasurer))
        {
            _layout.Build(text, fontSize, bold, richText, wrap, alignment, color, w, h, m);
            _lastText = text;
            _lastW = w;
            _lastH = h;
            _lastSize = fontSize;
            _lastBold = bold;
            _lastRich = richText;
            _lastWrap = wrap;
            _lastAnchor = alignment;
            _lastColor = color;
            _lastMeasurer = m;
        }

        return _layout;
    }

    /// <summary>The link under a point in window pixels, or null.</summary>
    public string? LinkAtScreen(Vector2 screenPoint)
    {
        RectTransform? rt = Object.GetComponent<RectTransform>();
        if (rt == null)
        {
            return null;
        }

        rt.Resolve(out UiRect r, out Vector2 scale);
        float k = rt.CanvasScale;
        TextLayout l = GetLayout(r.W / Safe(scale.X), r.H / Safe(scale.Y), UiSystem.MeasurerOf(Engine));
        float lx = ((screenPoint.X / k) - r.X) / Safe(scale.X);
        float ly = ((screenPoint.Y / k) - r.Y) / Safe(scale.Y);
        int link = l.LinkAt(lx, ly);
        return link >= 0 ? l.LinkNames[link] : null;
    }

    /// <summary>Reports a click on the link named <paramref name="name"/> (the UI system calls this).</summary>
    public void ClickLink(string name)
    {
        onLinkClicked.Invoke(name);
        LinkClicked?.Invoke(name);
    }

    private static float Safe(float v) => MathF.Abs(v) < 1e-6f ? 1e-6f : v;
}
