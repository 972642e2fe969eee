using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;

namespace DepotShift.Platform.UI;

/// <summary>
/// Lays out every active canvas each frame and delivers the frame's input to the widgets, in step 1 of the frame:
/// pointers (the topmost graphic that catches the pointer decides; the nearest widget at or above it gets down, drag,
/// up and click), held key and gamepad shortcuts (a key press acts as a held pointer on the visible, interactable,
/// unobstructed widget that owns it, topmost first), the mouse wheel over scroll views, and hover looks.
/// Canvases go in sortOrder order, their objects depth first in hierarchy order; inactive objects, disabled canvases and
/// disabled graphics get nothing.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private const int MaxTracks = 16;

    /// <summary>A pointer must move this far (pixels) before a scroll view takes it from a widget inside it.</summary>
    public const float DragThreshold = 10f;

    private readonly Engine _engine;
    // room for the busiest screen up front: a panel opening in play must not grow these mid-frame
    private readonly List<UiNode> _nodes = new(1024);
    private readonly List<Canvas> _canvases = new(32);
    private readonly List<UiWidget> _busy = new();
    private readonly Track[] _tracks = new Track[MaxTracks];
    private readonly bool[] _keyClaimed = new bool[(int)Key.Count];
    private readonly bool[] _padClaimed = new bool[(int)PadButton.Count];
    private readonly bool[] _axisClaimed = new bool[(int)PadAxis.Count * 2];

    // keys and pad buttons held since a press that no widget took (kept from frame to frame while held)
    private readonly bool[] _keyFree = new bool[(int)Key.Count];
    private readonly bool[] _padFree = new bool[(int)PadButton.Count];
    private readonly float[] _prevAxes = new float[(int)PadAxis.Count];
    private UiWidget? _hovered;
    private Scene? _scene;

    public UiSystem(Engine engine)
    {
        _engine = engine;
    }

    public Engine Engine => _engine;

    /// <summary>
    /// Height in reference units (at the full window's scale) of a strip along the bottom that canvases keep clear of: the
    /// house-ad banner sets it while it shows.
    /// </summary>
    public float BottomInset { get; set; }

    /// <summary>While set, keys and pad controls reach no widget (a key being bound in the settings must not also press it).</summary>
    public bool ShortcutsSuspended { get; set; }

    /// <summary>Goes up by one with every layout pass.</summary>
    public long Version { get; private set; }

    /// <summary>The nodes of the last layout pass in draw order (first drawn first).</summary>
    public IReadOnlyList<UiNode> Nodes => _nodes;

    public InputState Input => _engine.Input;

    /// <summary>The engine's UI system, created and registered as a frame system on first use.</summary>
    public static UiSystem For(Engine engine)
    {
        UiSystem? ui = engine.GetService<UiSystem>();
        if (ui == null)
        {
            ui = new UiSystem(engine);
            engine.SetService(ui);
            engine.AddFrameSystem(ui);
        }

        return ui;
    }

    /// <summary>The text measurer the host set, or the fixed-width estimate.</summary>
    public static ITextMeasurer MeasurerOf(Engine? engine) => engine?.GetService<ITextMeasurer>() ?? FixedWidthTextMeasurer.Instance;

    public void EarlyUpdate()
    {
        Layout();
        ReleaseHidden();
        HandlePointers();
        HandleTicks(_engine.Time.UnscaledDeltaTime);
        HandleScrollWheel();
        HandleHover();
        InputState input = _engine.Input;
        for (int a = 0; a < _prevAxes.Length; a++)
        {
            _prevAxes[a] = input.Axis((PadAxis)a);
        }
    }

    /// <summary>Lays out every active canvas into <see cref="Nodes"/> (the painter calls it again before drawing).</summary>
    public void Layout()
    {
        if (!ReferenceEquals(_scene, _engine.Scene))
        {
            _scene = _engine.Scene;
            AdoptKept<Canvas>();
            AdoptKept<Minimap>();
            AdoptKept<MinimapMarker>();
        }

        Version++;
        _nodes.Clear();
        _canvases.Clear();
        List<Canvas> reg = _engine.Scene.Registry<Canvas>();
        for (int i = 0; i < reg.Count; i++)
        {
            Canvas c = reg[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            // stable insertion by sortOrder
            int at = _canvases.Count;
            while (at > 0 && _canvases[at - 1].sortOrder > c.sortOrder)
            {
                at--;
            }

            _canvases.Insert(at, c);
        }

        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            Walk(c.Object, c, c.Rect, Vector2.One, c.Scale, default, false, -1, -1, true);
        }
    }

    private void Walk(SceneObject o, Canvas canvas, UiRect parentRect, Vector2 parentScale, float k, UiRect clip, bool clipped, int owner, int scrollOwner, bool isRoot)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed)
        {
            return;
        }

        Graphic? graphic = null;
        UiWidget? widget = null;
        RectTransform? rt = null;
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!isRoot && c is Canvas nested && nested.IsActiveAndEnabled)
            {
                return; // laid out as a canvas of its own
            }

            if (c.IsDestroyed)
            {
                continue;
            }

            if (graphic == null && c is Graphic g)
            {
                graphic = g;
            }
            else if (widget == null && c is UiWidget w)
            {
                widget = w;
            }
            else if (rt == null && c is RectTransform r)
            {
                rt = r;
            }
        }

        UiRect rect;
        Vector2 scale;
        if (isRoot || rt == null)
        {
            rect = parentRect;
            scale = parentScale;
        }
        else
        {
            rect = rt.Compute(parentRect, parentScale, out scale);
        }

        if (graphic is FadeOverlay)
        {
            rect = canvas.FullRect;
        }

        int index = _nodes.Count;
        UiRect screen = rect.Scaled(k);
        if (widget != null && widget.IsActiveAndEnabled)
        {
            owner = index;
            widget.System = this;
            widget.SeenVersion = Version;
            widget.NodeIndex = index;
            widget.ScreenRect = screen;
        }
        else
        {
            widget = null;
        }

        _nodes.Add(new UiNode
        {
            Object = o,
            Canvas = canvas,
            ScreenRect = screen,
            Scale = scale * k,
            Clip = clip,
            Clipped = clipped,
            Graphic = graphic,
            Widget = widget,
            Owner = owner,
            ScrollOwner = scrollOwner,
        });

        if (widget is ScrollView sv)
        {
            scrollOwner = index;
            if (sv.clip)
            {
                clip = clipped ? clip.Intersect(screen) : screen;
                clipped = true;
            }
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            Walk(o.GetChild(i), canvas, rect, scale, k, clip, clipped, owner, scrollOwner, false);
        }
    }

    /// <summary>
    /// Objects kept alive across a scene load do not enable again, so their canvases and map parts are listed in the new
    /// scene's registries here.
    /// </summary>
    private void AdoptKept<T>()
        where T : Component
    {
        List<T> reg = _scene!.Registry<T>();
        IReadOnlyList<SceneObject> roots = _scene.Roots;
        List<T>? found = null;
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i].KeepAcrossLoads)
            {
                continue;
            }

            found ??= new List<T>();
            found.Clear();
            roots[i].GetComponentsInChildren(found, includeInactive: false);
            for (int k = 0; k < found.Count; k++)
            {
                if (found[k].IsActiveAndEnabled && !reg.Contains(found[k]))
                {
                    reg.Add(found[k]);
                }
            }
        }
    }

    /// <summary>Index of the topmost node whose graphic catches the pointer at <paramref name="screenPoint"/>, or −1.</summary>
    public int HitTest(Vector2 screenPoint)
    {
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            UiNode n = _nodes[i];
            Graphic? g = n.Graphic;
            if (g == null || !g.IsActiveAndEnabled || !g.BlocksPointer)
            {
                continue;
            }

            if (!n.ScreenRect.Contains(screenPoint) || (n.Clipped && !n.Clip.Contains(screenPoint)))
            {
                continue;
            }

            if (g is Text t && !t.raycastTarget && t.LinkAtScreen(screenPoint) == null)
            {
                continue; // a label only catches the pointer on its links
            }

            return i;
        }

        return -1;
    }

    /// <summary>The widget that would get a pointer going down at <paramref name="screenPoint"/>, or null.</summary>
    public UiWidget? WidgetAt(Vector2 screenPoint)
    {
        int hit = HitTest(screenPoint);
        return hit >= 0 && _nodes[hit].Owner >= 0 ? _nodes[_nodes[hit].Owner].Widget : null;
    }

    /// <summary>Whether the pointer at the centre of <paramref name="w"/> would reach it (nothing on top catches it there).</summary>
    public bool IsReachable(UiWidget w)
    {
        int hit = HitTest(w.ScreenRect.Center);
        if (hit < 0 || hit < w.NodeIndex)
        {
            return true; // nothing, or only something drawn below the widget, catches the pointer there
        }

        int owner = _nodes[hit].Owner;
        return owner >= 0 && ReferenceEquals(_nodes[owner].Widget, w);
    }

    private void HandlePointers()
    {
        InputState input = _engine.Input;

        // pointers that vanished without going up (input cleared) let go without a click
        for (int t = 0; t < MaxTracks; t++)
        {
            if (!_tracks[t].Active)
            {
                continue;
            }

            bool present = false;
            for (int i = 0; i < input.PointerCount; i++)
            {
                if (input.GetPointer(i).Id == _tracks[t].Id)
                {
                    present = true;
                    break;
                }
            }

            if (!present)
            {
                _tracks[t].Target?.PointerCancel(_tracks[t].Id);
                _tracks[t] = default;
            }
        }

        for (int i = 0; i < input.PointerCount; i++)
        {
            Pointer p = input.GetPointer(i);
            int t = FindTrack(p.Id);
            if (p.Down)
            {
                if (t >= 0)
                {
                    _tracks[t].Target?.PointerCancel(p.Id);
                    _tracks[t] = default;
                }

                PointerDown(p);
                continue;
            }

            if (t < 0)
            {
                continue;
            }

            ref Track tr = ref _tracks[t];
            if (tr.Target != null && !tr.Target.IsVisible)
            {
                tr.Target.PointerCancel(tr.Id);
                tr.Target = null;
            }

            var e = new PointerEvent(p.Id, p.Position, p.Delta, tr.PressPosition);
            if (p.Held && p.Delta != Vector2.Zero)
            {
                if (tr.Scroll != null && !ReferenceEquals(tr.Scroll, tr.Target) && tr.Scroll.IsVisible && tr.Scroll.interactable
                    && (tr.Target == null || !tr.Target.KeepsDrag) && tr.LinkText == null
                    && Vector2.Distance(p.Position, tr.PressPosition) > DragThreshold)
                {
                    tr.Target?.PointerCancel(tr.Id);
                    tr.Target = tr.Scroll;
                    tr.Scroll.PointerDown(e);
                    Busy(tr.Scroll);
                }
                else
                {
                    tr.Target?.PointerDrag(e);
                }
            }

            if (p.Up || !p.Held)
            {
                int hit = HitTest(p.Position);
                if (tr.Target != null)
                {
                    UiWidget? under = hit >= 0 && _nodes[hit].Owner >= 0 ? _nodes[_nodes[hit].Owner].Widget : null;
                    tr.Target.PointerUp(e, ReferenceEquals(under, tr.Target));
                }

                if (tr.LinkText != null && tr.LinkName != null && hit >= 0 && ReferenceEquals(_nodes[hit].Graphic, tr.LinkText)
                    && tr.LinkText.LinkAtScreen(p.Position) == tr.LinkName)
                {
                    tr.LinkText.ClickLink(tr.LinkName);
                }

                tr = default;
            }
        }
    }

    private void PointerDown(in Pointer p)
    {
        int slot = -1;
        for (int t = 0; t < MaxTracks; t++)
        {
            if (!_tracks[t].Active)
            {
                slot = t;
                break;
            }
        }

        if (slot < 0)
        {
            return;
        }

        ref Track tr = ref _tracks[slot];
        tr = new Track { Active = true, Id = p.Id, PressPosition = p.Position };
        int hit = HitTest(p.Position);
        if (hit < 0)
        {
            return;
        }

        UiNode n = _nodes[hit];
        if (n.Graphic is Text label && label.HasLinks)
        {
            string? link = label.LinkAtScreen(p.Position);
            if (link != null)
            {
                tr.LinkText = label;
                tr.LinkName = link;
                return;
            }
        }

        if (n.ScrollOwner >= 0)
        {
            tr.Scroll = _nodes[n.ScrollOwner].Widget as ScrollView;
        }

        if (n.Owner < 0)
        {
            return;
        }

        UiWidget w = _nodes[n.Owner].Widget!;
        if (w is ScrollView own)
        {
            tr.Scroll = own;
        }

        if (!w.interactable)
        {
            return;
        }

        tr.Target = w;
        w.PointerDown(new PointerEvent(p.Id, p.Position, Vector2.Zero, p.Position));
        Busy(w);
    }

    private int FindTrack(int id)
    {
        for (int t = 0; t < MaxTracks; t++)
        {
            if (_tracks[t].Active && _tracks[t].Id == id)
            {
                return t;
            }
        }

        return -1;
    }

    private void HandleTicks(float dt)
    {
        Array.Clear(_keyClaimed);
        Array.Clear(_padClaimed);
        Array.Clear(_axisClaimed);
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            UiWidget? w = _nodes[i].Widget;
            if (w == null || !w.IsVisible)
            {
                continue;
            }

            try
            {
                w.Tick(this, dt);
            }
            catch (Exception ex)
            {
                _engine.ReportException(w, "UI tick", ex);
            }

            if (w.IsBusy)
            {
                Busy(w);
            }
        }

        NoteFreePresses();
    }

    private void NoteFreePresses()
    {
        InputState input = _engine.Input;
        for (int k = 0; k < _keyFree.Length; k++)
        {
            Key key = (Key)k;
            _keyFree[k] = !_keyClaimed[k] && input.KeyHeld(key) && (_keyFree[k] || input.KeyPressed(key));
        }

        for (int p = 0; p < _padFree.Length; p++)
        {
            PadButton pb = (PadButton)p;
            _padFree[p] = !_padClaimed[p] && input.ButtonHeld(pb) && (_padFree[p] || input.ButtonPressed(pb));
        }
    }

    private void ReleaseHidden()
    {
        for (int i = _busy.Count - 1; i >= 0; i--)
        {
            UiWidget w = _busy[i];
            if (!w.IsVisible)
            {
                for (int t = 0; t < MaxTracks; t++)
                {
                    if (ReferenceEquals(_tracks[t].Target, w))
                    {
                        _tracks[t].Target = null;
                    }
                }

                w.ReleaseAll();
                _busy.RemoveAt(i);
            }
            else if (!w.IsBusy)
            {
                _busy.RemoveAt(i);
            }
        }
    }

    private void Busy(UiWidget w)
    {
        if (!_busy.Contains(w))
        {
            _busy.Add(w);
        }
    }

    /// <summary>A key, pad button or pad axis binding that a widget may take this frame (topmost first).</summary>
    internal bool TryClaim(in Binding b, bool onlyIfFresh)
    {
        if (ShortcutsSuspended)
        {
            return false;
        }

        InputState input = _engine.Input;
        bool fresh = false;
        bool held = false;
        if (b.Key != Key.None && input.KeyHeld(b.Key) && !_keyClaimed[(int)b.Key])
        {
            held = true;
            fresh |= input.KeyPressed(b.Key);
        }

        if (b.AltKey != Key.None && input.KeyHeld(b.AltKey) && !_keyClaimed[(int)b.AltKey])
        {
            held = true;
            fresh |= input.KeyPressed(b.AltKey);
        }

        if (b.Pad is PadButton pb && input.ButtonHeld(pb) && !_padClaimed[(int)pb])
        {
            held = true;
            fresh |= input.ButtonPressed(pb);
        }

        if (b.Axis is PadAxis ax)
        {
            float v = input.Axis(ax) * b.AxisSign;
            int slot = ((int)ax * 2) + (b.AxisSign < 0f ? 1 : 0);
            if (v > InputBindings.AxisPressThreshold && !_axisClaimed[slot])
            {
                held = true;
                fresh |= _prevAxes[(int)ax] * b.AxisSign <= InputBindings.AxisPressThreshold;
            }
        }

        if (!held || (onlyIfFresh && !fresh))
        {
            return false;
        }

        Claim(b);
        return true;
    }

    /// <summary>
    /// Whether a source of <paramref name="b"/> went down this frame and <paramref name="w"/> is not covered at its centre
    /// (the hit test runs only on such a frame).
    /// </summary>
    internal bool IsReachableFast(UiWidget w, in Binding b)
    {
        if (ShortcutsSuspended)
        {
            return false;
        }

        InputState input = _engine.Input;
        bool fresh = (b.Key != Key.None && input.KeyPressed(b.Key))
            || (b.AltKey != Key.None && input.KeyPressed(b.AltKey))
            || (b.Pad is PadButton pb && input.ButtonPressed(pb))
            || (b.Axis is PadAxis ax && input.Axis(ax) * b.AxisSign > InputBindings.AxisPressThreshold
                && _prevAxes[(int)ax] * b.AxisSign <= InputBindings.AxisPressThreshold);
        return fresh && IsReachable(w);
    }

    /// <summary>
    /// Whether a key or pad button of <paramref name="b"/> is held from a press that no widget has taken (it went down
    /// while its button was hidden or covered) and no widget has claimed it this frame.
    /// </summary>
    internal bool IsHeldFree(in Binding b)
    {
        if (ShortcutsSuspended)
        {
            return false;
        }

        InputState input = _engine.Input;
        return (b.Key != Key.None && _keyFree[(int)b.Key] && input.KeyHeld(b.Key) && !_keyClaimed[(int)b.Key])
            || (b.AltKey != Key.None && _keyFree[(int)b.AltKey] && input.KeyHeld(b.AltKey) && !_keyClaimed[(int)b.AltKey])
            || (b.Pad is PadButton pb && _padFree[(int)pb] && input.ButtonHeld(pb) && !_padClaimed[(int)pb]);
    }

    /// <summary>How many times a key of <paramref name="b"/> went down this frame (two taps between two frames: 2).</summary>
    internal int PressCount(in Binding b)
    {
        InputState input = _engine.Input;
        int n = b.Key != Key.None ? input.KeyPressCount(b.Key) : 0;
        if (b.AltKey != Key.None)
        {
            n = Math.Max(n, input.KeyPressCount(b.AltKey));
        }

        return n;
    }

    /// <summary>Whether any source of <paramref name="b"/> is held (claimed or not).</summary>
    internal bool IsHeld(in Binding b)
    {
        if (ShortcutsSuspended)
        {
            return false;
        }

        InputState input = _engine.Input;
        return (b.Key != Key.None && input.KeyHeld(b.Key))
            || (b.AltKey != Key.None && input.KeyHeld(b.AltKey))
            || (b.Pad is PadButton pb && input.ButtonHeld(pb))
            || (b.Axis is PadAxis ax && input.Axis(ax) * b.AxisSign > InputBindings.AxisPressThreshold);
    }

    internal void Claim(in Binding b)
    {
        if (b.Key != Key.None)
        {
            _keyClaimed[(int)b.Key] = true;
        }

        if (b.AltKey != Key.None)
        {
            _keyClaimed[(int)b.AltKey] = true;
        }

        if (b.Pad is PadButton pb)
        {
            _padClaimed[(int)pb] = true;
        }

        if (b.Axis is PadAxis ax)
        {
            _axisClaimed[((int)ax * 2) + (b.AxisSign < 0f ? 1 : 0)] = true;
        }
    }

    private void HandleScrollWheel()
    {
        float s = _engine.Input.Scroll;
        if (s == 0f)
        {
            return;
        }

        int hit = HitTest(_engine.Input.HoverPosition);
        if (hit < 0)
        {
            return;
        }

        UiNode n = _nodes[hit];
        ScrollView? sv = n.Widget as ScrollView ?? (n.ScrollOwner >= 0 ? _nodes[n.ScrollOwner].Widget as ScrollView : null);
        sv?.ScrollBy(s);
    }

    private void HandleHover()
    {
        UiWidget? now = WidgetAt(_engine.Input.HoverPosition);
        if (!ReferenceEquals(now, _hovered))
        {
            if (_hovered != null)
            {
                _hovered.IsHovered = false;
            }

            _hovered = now;
        }

        if (now != null)
        {
            now.IsHovered = true;
        }
    }

    private struct Track
    {
        public bool Active;
        public int Id;
        public Vector2 PressPosition;
        public UiWidget? Target;
        public ScrollView? Scroll;
        public Text? LinkText;
        public string? LinkName;
    }
}
