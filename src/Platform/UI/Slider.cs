using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;

namespace DepotShift.Platform.UI;

/// <summary>
/// A lever or bar with a value between <see cref="minValue"/> and <see cref="maxValue"/>. A pointer pressing it sets the
/// value from its position along <see cref="direction"/> and drags it; <see cref="onPressed"/> fires with true on the
/// press and false on the release. Keys (<see cref="upKey"/> / <see cref="downKey"/>, or the "lift" preset: R / F)
/// press it too and move the value toward the maximum / minimum at <see cref="keySpeed"/> ranges per second.
/// The optional <see cref="fillRect"/> and <see cref="handleRect"/> children follow the value.
/// </summary>
public sealed class Slider : UiWidget
{
    private float _raw;
    private float _value;
    private int _pointer = -1;
    private bool _keyHeld;
    private Binding _up;
    private Binding _down;
    private bool _resolved;
    private string? _keyCap;
    private string? _seenBinding;
    private int _seenVersion = -1;
    private Key _seenUp;
    private Key _seenDown;
    private PadButton? _seenUpPad;
    private PadButton? _seenDownPad;

    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;

    /// <summary>Listeners bound without an argument that take a bool get true on press, false on release.</summary>
    public SceneEvent onPressed = new();

    /// <summary>Fires after the value changed (read <see cref="value"/>).</summary>
    public SceneEvent onValueChanged = new();

    public RectTransform? fillRect;
    public RectTransform? handleRect;

    /// <summary>"lift": R raises, F lowers, d-pad up / down.</summary>
    public string? binding;

    public Key upKey;
    public Key downKey;
    public PadButton? upPad;
    public PadButton? downPad;

    /// <summary>Key movement in whole ranges per second.</summary>
    public float keySpeed = 4f;

    public bool showShortcut = true;

    /// <summary>The value with the new value, after <see cref="onValueChanged"/>.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The value, clamped to the range (and rounded with <see cref="wholeNumbers"/>); setting it notifies when it changes.</summary>
    [SceneField]
    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>0 at the minimum, 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + ((maxValue - minValue) * Math.Clamp(value, 0f, 1f));
    }

    public bool IsPressed => _pointer >= 0 || _keyHeld;

    public string? KeyCapLabel
    {
        get
        {
            Resolve();
            return showShortcut ? _keyCap : null;
        }
    }

    internal override bool KeepsDrag => true;

    internal override bool IsBusy => IsPressed;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    protected override void OnCreated()
    {
        // the scene may give the value before the range
        Set(_raw, notify: false);
        Resolve();
        FollowValue();
    }

    internal override void PointerDown(in PointerEvent e)
    {
        if (_pointer >= 0)
        {
            return;
        }

        bool first = !IsPressed;
        _pointer = e.PointerId;
        if (first)
        {
            onPressed.Invoke(true);
        }

        SetFromPointer(e.Position);
    }

    internal override void PointerDrag(in PointerEvent e)
    {
        if (e.PointerId == _pointer)
        {
            SetFromPointer(e.Position);
        }
    }

    internal override void PointerUp(in PointerEvent e, bool inside) => PointerCancel(e.PointerId);

    internal override void PointerCancel(int pointerId)
    {
        if (pointerId != _pointer)
        {
            return;
        }

        _pointer = -1;
        if (!IsPressed)
        {
            onPressed.Invoke(false);
        }
    }

    internal override void Tick(UiSystem ui, float dt)
    {
        Resolve();
        if (_pointer < 0)
        {
            bool up = !_up.IsEmpty && ui.IsHeld(_up);
            bool down = !_down.IsEmpty && ui.IsHeld(_down);
            if (_keyHeld)
            {
                if (!up && !down)
                {
                    _keyHeld = false;
                    onPressed.Invoke(false);
                }
            }
            else if (interactable && (up || down) && (ui.IsReachableFast(this, _up) || ui.IsReachableFast(this, _down)))
            {
                _keyHeld = true;
                onPressed.Invoke(true);
            }

            if (_keyHeld)
            {
                if (up)
                {
                    ui.Claim(_up);
                }

                if (down)
                {
                    ui.Claim(_down);
                }

                float dir = (up ? 1f : 0f) - (down ? 1f : 0f);
                if (dir != 0f)
                {
                    float step = keySpeed * (maxValue - minValue) * dt;
                    value = UiMath.MoveTowards(_value, dir > 0f ? maxValue : minValue, step);
                }
            }
        }

        FollowValue();
    }

    internal override void ReleaseAll()
    {
        bool was = IsPressed;
        _pointer = -1;
        _keyHeld = false;
        if (was)
        {
            onPressed.Invoke(false);
        }
    }

    /// <summary>Moves the fill and handle children to the current value (their anchors; y counts up from the bottom).</summary>
    public void FollowValue()
    {
        float n = NormalizedValue;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float at = reverse ? 1f - n : n;
        if (handleRect != null)
        {
            if (vertical)
            {
                handleRect.anchorMin = new Vector2(handleRect.anchorMin.X, at);
                handleRect.anchorMax = new Vector2(handleRect.anchorMax.X, at);
            }
            else
            {
                handleRect.anchorMin = new Vector2(at, handleRect.anchorMin.Y);
                handleRect.anchorMax = new Vector2(at, handleRect.anchorMax.Y);
            }
        }

        if (fillRect != null)
        {
            if (vertical)
            {
                fillRect.anchorMin = new Vector2(fillRect.anchorMin.X, reverse ? at : 0f);
                fillRect.anchorMax = new Vector2(fillRect.anchorMax.X, reverse ? 1f : at);
            }
            else
            {
                fillRect.anchorMin = new Vector2(reverse ? at : 0f, fillRect.anchorMin.Y);
                fillRect.anchorMax = new Vector2(reverse ? 1f : at, fillRect.anchorMax.Y);
            }
        }
    }

    private void SetFromPointer(System.Numerics.Vector2 p)
    {
        UiRect r = ScreenRect;
        float t = direction switch
        {
            SliderDirection.LeftToRight => r.W > 0f ? (p.X - r.X) / r.W : 0f,
            SliderDirection.RightToLeft => r.W > 0f ? 1f - ((p.X - r.X) / r.W) : 0f,
            SliderDirection.TopToBottom => r.H > 0f ? (p.Y - r.Y) / r.H : 0f,
            _ => r.H > 0f ? 1f - ((p.Y - r.Y) / r.H) : 0f,
        };
        NormalizedValue = t;
    }

    private void Set(float v, bool notify)
    {
        _raw = v;
        float lo = MathF.Min(minValue, maxValue);
        float hi = MathF.Max(minValue, maxValue);
        float c = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (wholeNumbers)
        {
            c = MathF.Round(c);
        }

        if (c == _value)
        {
            return;
        }

        _value = c;
        if (Object?.Engine != null)
        {
            FollowValue();
        }

        if (notify)
        {
            onValueChanged.Invoke();
            ValueChanged?.Invoke(c);
        }
    }

    private void Resolve()
    {
        InputBindings table = InputBindings.For(Engine);
        if (_resolved && _seenVersion == table.Version && ReferenceEquals(_seenBinding, binding) && _seenUp == upKey && _seenDown == downKey && _seenUpPad == upPad && _seenDownPad == downPad)
        {
            return;
        }

        _resolved = true;
        _seenVersion = table.Version;
        _seenBinding = binding;
        _seenUp = upKey;
        _seenDown = downKey;
        _seenUpPad = upPad;
        _seenDownPad = downPad;
        bool lift = binding == "lift";
        Binding liftUp = table[InputAction.LiftUp];
        Binding liftDown = table[InputAction.LiftDown];
        _up = new Binding(upKey != Key.None ? upKey : lift ? liftUp.Key : Key.None, Key.None, upPad ?? (lift ? liftUp.Pad : null));
        _down = new Binding(downKey != Key.None ? downKey : lift ? liftDown.Key : Key.None, Key.None, downPad ?? (lift ? liftDown.Pad : null));
        _keyCap = _up.Key != Key.None && _down.Key != Key.None ? KeyLabels.Of(_up.Key) + "/" + KeyLabels.Of(_down.Key)
            : _up.Key != Key.None ? KeyLabels.Of(_up.Key) : _down.Key != Key.None ? KeyLabels.Of(_down.Key) : null;
    }
}
