using System.Numerics;
using DepotShift.Platform.Core;

namespace DepotShift.Platform.UI;

/// <summary>
/// The rectangle of a widget inside its parent's rectangle (or the canvas), in canvas units, with the usual editor
/// convention for its fields: x grows to the right and y grows UPWARDS, anchors (0, 0) are the parent's bottom-left corner
/// and (1, 1) its top-right, a pivot of (0.5, 1) is the middle of the top edge, and a positive anchoredPosition.Y moves the
/// widget up. The anchors give a box in the parent; the widget's size is that box's size plus <see cref="sizeDelta"/>;
/// the <see cref="pivot"/> point of the widget sits at the pivot point of the anchor box plus <see cref="anchoredPosition"/>.
/// The object's local scale (x, y) scales the widget and its children about the pivot.
/// The computed rectangles (<see cref="Rect"/>, <see cref="ScreenRect"/>, <see cref="UiRect"/>) are top-left based with y
/// downwards, like the screen.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The rectangle in canvas units (relative to the canvas's top-left).</summary>
    public UiRect Rect
    {
        get
        {
            Resolve(out UiRect r, out _);
            return r;
        }
    }

    /// <summary>The rectangle in window pixels.</summary>
    public UiRect ScreenRect => Rect.Scaled(CanvasScale);

    /// <summary>The rectangle's size in canvas units (unscaled by the object's scale).</summary>
    public Vector2 Size
    {
        get
        {
            UiRect p = ParentRect(out _);
            return new Vector2((anchorMax.X - anchorMin.X) * p.W, (anchorMax.Y - anchorMin.Y) * p.H) + sizeDelta;
        }
    }

    /// <summary>
    /// The pivot point in window pixels (the widget's world position; y downwards like the screen). Setting it moves the
    /// widget there by changing <see cref="anchoredPosition"/>.
    /// </summary>
    public Vector2 Position
    {
        get
        {
            Resolve(out UiRect r, out _);
            return new Vector2(r.X + (r.W * pivot.X), r.Y + (r.H * (1f - pivot.Y))) * CanvasScale;
        }

        set
        {
            Vector2 now = Position;
            float k = CanvasScale;
            ParentRect(out Vector2 parentScale);
            Vector2 deltaCanvas = (value - now) / k;
            anchoredPosition += new Vector2(
                parentScale.X != 0f ? deltaCanvas.X / parentScale.X : 0f,
                parentScale.Y != 0f ? -deltaCanvas.Y / parentScale.Y : 0f);
        }
    }

    /// <summary>The canvas this widget belongs to (nearest above it), or null.</summary>
    public Canvas? Canvas => Object.GetComponentInParent<Canvas>();

    /// <summary>Canvas units to pixels (the scale for the current window when there is no canvas).</summary>
    public float CanvasScale => Canvas is { } c ? c.Scale : Canvas.ScaleFor(Engine.ScreenSize);

    /// <summary>Whether a point in window pixels lies inside the rectangle.</summary>
    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>
    /// Places the rectangle inside <paramref name="parent"/> (top-left based, y down) whose contents are scaled by
    /// <paramref name="parentScale"/>; the result is top-left based too.
    /// </summary>
    public UiRect Compute(UiRect parent, Vector2 parentScale, out Vector2 scale)
    {
        Vector3 ls = Object.LocalScale;
        scale = new Vector2(parentScale.X * ls.X, parentScale.Y * ls.Y);

        // the anchor box, on screen: anchors count from the parent's bottom-left
        float ax0 = parent.X + (anchorMin.X * parent.W);
        float ax1 = parent.X + (anchorMax.X * parent.W);
        float ayTop = parent.Y + ((1f - anchorMax.Y) * parent.H);
        float ayBottom = parent.Y + ((1f - anchorMin.Y) * parent.H);

        // the anchor box is already in scaled space; offsets and sizeDelta scale with the parent
        float w = ((ax1 - ax0) / Safe(parentScale.X)) + sizeDelta.X;
        float h = ((ayBottom - ayTop) / Safe(parentScale.Y)) + sizeDelta.Y;
        float px = ax0 + ((ax1 - ax0) * pivot.X) + (anchoredPosition.X * parentScale.X);
        float py = ayBottom - ((ayBottom - ayTop) * pivot.Y) - (anchoredPosition.Y * parentScale.Y);
        float sw = w * scale.X;
        float sh = h * scale.Y;
        return new UiRect(px - (pivot.X * sw), py - ((1f - pivot.Y) * sh), sw, sh);
    }

    internal void Resolve(out UiRect rect, out Vector2 scale)
    {
        // a canvas object fills the screen; its own anchors are ignored
        if (Object.GetComponent<Canvas>() is { } own)
        {
            scale = Vector2.One;
            rect = own.Rect;
            return;
        }

        UiRect parent = ParentRect(out Vector2 ps);
        rect = Compute(parent, ps, out scale);
    }

    private UiRect ParentRect(out Vector2 parentScale)
    {
        for (SceneObject? p = Object.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() is { } c)
            {
                parentScale = Vector2.One;
                return c.Rect;
            }

            if (p.GetComponent<RectTransform>() is { } rt)
            {
                rt.Resolve(out UiRect r, out parentScale);
                return r;
            }
        }

        parentScale = Vector2.One;
        Vector2 s = Engine.ScreenSize;
        float k = Canvas.ScaleFor(s);
        return new UiRect(0f, 0f, s.X / k, s.Y / k);
    }

    private static float Safe(float v) => MathF.Abs(v) < 1e-6f ? 1e-6f : v;
}
