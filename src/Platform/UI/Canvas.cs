using System.Numerics;
using DepotShift.Platform.Core;

namespace DepotShift.Platform.UI;

/// <summary>
/// The root of a screen of widgets. Widgets below it are laid out in a reference space of 1280 × 720 units scaled to the
/// window by <c>scale = min(width / 1280, height / 720)</c>: the whole 1280 × 720 layout always fits, nothing is cut off or
/// overlaps, and the side that is relatively longer gets extra room (800 × 600 gives a 1280 × 960 canvas at 0.625,
/// 1920 × 1080 a 1280 × 720 canvas at 1.5). Widgets place themselves with <see cref="RectTransform"/> (y up, anchors from
/// the bottom-left); computed rectangles are top-left based with y downwards, like the screen.
/// Canvases draw and take the pointer in <see cref="sortOrder"/> order (higher on top), ties in scene order.
/// A strip at the bottom of the window that something else owns (the house-ad banner, <see cref="UiSystem.BottomInset"/>)
/// is kept clear: the canvas then lays out in the window above it, scaled the same way, so no widget sits under it.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Higher draws later and gets the pointer first.</summary>
    public int sortOrder;

    /// <summary>Lays out above the reserved bottom strip (off for the canvas that draws the strip itself).</summary>
    public bool keepClearOfInsets = true;

    /// <summary>Canvas units to screen pixels for a window of this size.</summary>
    public static float ScaleFor(Vector2 screen)
    {
        float s = MathF.Min(screen.X / ReferenceWidth, screen.Y / ReferenceHeight);
        return s > 1e-4f ? s : 1e-4f;
    }

    /// <summary>
    /// Canvas units to screen pixels for a window of this size whose bottom <paramref name="bottomInset"/> units (measured
    /// at the full window's scale) are reserved: the layout fits in the part above.
    /// </summary>
    public static float ScaleFor(Vector2 screen, float bottomInset) => ScaleFor(Usable(screen, bottomInset));

    /// <summary>The part of the window above a reserved bottom strip, in pixels.</summary>
    public static Vector2 Usable(Vector2 screen, float bottomInset)
    {
        if (!(bottomInset > 0f))
        {
            return screen;
        }

        float strip = bottomInset * ScaleFor(screen);
        return new Vector2(screen.X, MathF.Max(1f, screen.Y - strip));
    }

    /// <summary>The reserved bottom strip this canvas keeps clear of, in reference units (0 for none).</summary>
    public float Inset => keepClearOfInsets && Engine.GetService<UiSystem>() is { } ui ? ui.BottomInset : 0f;

    /// <summary>Canvas units to screen pixels now.</summary>
    public float Scale => ScaleFor(Engine.ScreenSize, Inset);

    /// <summary>The canvas itself in canvas units: the window above the reserved strip, divided by the scale.</summary>
    public UiRect Rect
    {
        get
        {
            Vector2 u = Usable(Engine.ScreenSize, Inset);
            float k = ScaleFor(u);
            return new UiRect(0f, 0f, u.X / k, u.Y / k);
        }
    }

    /// <summary>The whole window in this canvas's units, strip included (for overlays that cover everything).</summary>
    public UiRect FullRect
    {
        get
        {
            Vector2 s = Engine.ScreenSize;
            float k = Scale;
            return new UiRect(0f, 0f, s.X / k, s.Y / k);
        }
    }

    /// <summary>Canvas units to screen pixels.</summary>
    public Vector2 ToScreen(Vector2 canvasPoint) => canvasPoint * Scale;

    /// <summary>Screen pixels to canvas units.</summary>
    public Vector2 ToCanvas(Vector2 screenPoint) => screenPoint / Scale;

    protected override void OnCreated() => UiSystem.For(Engine);

    protected override void OnEnabled()
    {
        List<Canvas> list = Scene.Registry<Canvas>();
        if (!list.Contains(this))
        {
            list.Add(this);
        }
    }

    protected override void OnDisabled() => Scene.RemoveSame(Scene.Registry<Canvas>(), this);
}
