using System.Numerics;
using DepotShift.Platform.Core;

namespace DepotShift.Platform.UI;

/// <summary>
/// A window onto a wider (or taller) <see cref="content"/> rectangle. The content must be anchored and pivoted at its
/// top-left (anchors and pivot (0, 1)); the view moves it by the normalised positions (horizontal 0 = left end,
/// 1 = right end; vertical 1 = top, 0 = bottom). Setting a position keeps the value as given (so a caller can step it
/// past the ends); the content is placed at the value clamped to 0..1. Dragging inside the view (also starting on a
/// button in it, once the pointer has moved <see cref="UiSystem.DragThreshold"/> pixels) and the mouse wheel scroll it.
/// Children are drawn and hit only inside the view when <see cref="clip"/> is set.
/// </summary>
public sealed class ScrollView : UiWidget
{
    private float _h;
    private float _v = 1f;
    private int _pointer = -1;

    public RectTransform? content;
    public bool horizontal = true;
    public bool vertical;
    public bool clip = true;

    /// <summary>Normalised change per mouse-wheel notch.</summary>
    public float scrollSensitivity = 0.1f;

    [SceneField]
    public float horizontalNormalizedPosition
    {
        get => _h;
        set
        {
            _h = value;
            PlaceContent();
        }
    }

    [SceneField]
    public float verticalNormalizedPosition
    {
        get => _v;
        set
        {
            _v = value;
            PlaceContent();
        }
    }

    public bool IsDragging => _pointer >= 0;

    internal override bool IsBusy => IsDragging;

    protected override void OnCreated() => PlaceContent();

    protected override void OnLateUpdate() => PlaceContent();

    /// <summary>Scrolls by mouse-wheel notches (positive = toward the start).</summary>
    public void ScrollBy(float notches)
    {
        if (horizontal && !vertical)
        {
            horizontalNormalizedPosition = Math.Clamp(_h - (notches * scrollSensitivity), 0f, 1f);
        }
        else if (vertical)
        {
            verticalNormalizedPosition = Math.Clamp(_v + (notches * scrollSensitivity), 0f, 1f);
        }
    }

    /// <summary>Places the content for the current positions.</summary>
    public void PlaceContent()
    {
        if (content == null || Object?.Engine == null)
        {
            return;
        }

        Vector2 range = Range();
        Vector2 p = content.anchoredPosition;
        if (horizontal)
        {
            p.X = -Math.Clamp(_h, 0f, 1f) * range.X;
        }

        if (vertical)
        {
            p.Y = (1f - Math.Clamp(_v, 0f, 1f)) * range.Y; // content moves up to show its lower part
        }

        content.anchoredPosition = p;
    }

    internal override void PointerDown(in PointerEvent e)
    {
        if (_pointer < 0)
        {
            _pointer = e.PointerId;
        }
    }

    internal override void PointerDrag(in PointerEvent e)
    {
        if (e.PointerId != _pointer)
        {
            return;
        }

        RectTransform? own = Object.GetComponent<RectTransform>();
        float k = own?.CanvasScale ?? 1f;
        Vector2 range = Range() * k;
        if (horizontal && range.X > 0f)
        {
            horizontalNormalizedPosition = Math.Clamp(_h - (e.Delta.X / range.X), 0f, 1f);
        }

        if (vertical && range.Y > 0f)
        {
            verticalNormalizedPosition = Math.Clamp(_v + (e.Delta.Y / range.Y), 0f, 1f);
        }
    }

    internal override void PointerUp(in PointerEvent e, bool inside) => PointerCancel(e.PointerId);

    internal override void PointerCancel(int pointerId)
    {
        if (pointerId == _pointer)
        {
            _pointer = -1;
        }
    }

    internal override void ReleaseAll() => _pointer = -1;

    /// <summary>How far the content can move (canvas units): its size minus the view's, not below 0.</summary>
    private Vector2 Range()
    {
        RectTransform? own = Object.GetComponent<RectTransform>();
        if (content == null || own == null)
        {
            return Vector2.Zero;
        }

        Vector2 view = own.Size;
        Vector2 size = content.Size;
        return new Vector2(MathF.Max(0f, size.X - view.X), MathF.Max(0f, size.Y - view.Y));
    }
}
