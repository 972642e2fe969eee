using DepotShift.Platform.Input;
using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.UI;

/// <summary>
/// A pressable control. <see cref="onPointerDown"/> fires when the first pointer or shortcut presses it,
/// <see cref="onPointerUp"/> when the last one lets go, <see cref="onClick"/> when a pointer is released over it (or a
/// shortcut key is released). A shortcut acts as a held pointer: holding W holds the accelerator. Shortcuts come from
/// <see cref="binding"/> (a preset of <see cref="InputBindings"/>) and/or the explicit fields, and take effect on the key's
/// press while the button is visible, interactable and not covered at its centre; the topmost such button takes the key.
/// A pressed button that hides gets its pointer-up (no click).
/// </summary>
public sealed class Button : UiWidget
{
    private int _pointerPresses;
    private bool _shortcutHeld;

    // the hold was taken up after the key went down elsewhere, so letting go is not a click (Esc that closed the pause
    // panel must not press the pause button under it on release)
    private bool _heldFromCover;
    private Binding _binding;
    private bool _bindingResolved;
    private string? _keyCap;
    private string? _padCap;
    private string? _seenBinding;
    private int _seenVersion = -1;
    private Key _seenKey;
    private Key _seenAlt;
    private PadButton? _seenPad;
    private PadAxis? _seenAxis;
    private float _seenSign;

    public SceneEvent onClick = new();
    public SceneEvent onPointerDown = new();
    public SceneEvent onPointerUp = new();

    /// <summary>A preset from <see cref="InputBindings"/>: accelerator, brake, steerLeft, steerRight, gear, camera, pause, main, back, liftUp, liftDown.</summary>
    public string? binding;

    /// <summary>Key that holds the button (overrides the preset's first key).</summary>
    public Key shortcut;

    /// <summary>A second key that holds it (overrides the preset's second key).</summary>
    public Key altShortcut;

    /// <summary>Gamepad button that holds it.</summary>
    public PadButton? padShortcut;

    /// <summary>Gamepad axis that holds it when pushed past half way in the direction of <see cref="padAxisSign"/>.</summary>
    public PadAxis? padAxis;

    public float padAxisSign = 1f;

    /// <summary>Draw the key cap on the button.</summary>
    public bool showShortcut = true;

    public Rgba normalColor = Rgba.White;
    public Rgba highlightedColor = new(0.92f, 0.92f, 0.92f, 1f);
    public Rgba pressedColor = new(0.7f, 0.7f, 0.7f, 1f);
    public Rgba disabledColor = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>The image that shows the pressed and hover looks when it is not the one on the button's own object.</summary>
    public Image? targetGraphic;

    /// <summary>Drawn instead of the image's sprite while pressed.</summary>
    public SpriteAsset? pressedSprite;

    /// <summary>Drawn instead of the image's sprite while hovered.</summary>
    public SpriteAsset? highlightedSprite;

    /// <summary>How many clicks the button has had (tests and the autopilot read it).</summary>
    public int ClickCount { get; private set; }

    /// <summary>Held by a pointer or a shortcut.</summary>
    public bool IsPressed => _pointerPresses > 0 || _shortcutHeld;

    public bool IsShortcutHeld => _shortcutHeld;

    /// <summary>The tint the painter multiplies the button's image by.</summary>
    public Rgba CurrentTint => !interactable ? disabledColor : IsPressed ? pressedColor : IsHovered ? highlightedColor : normalColor;

    /// <summary>The sprite to draw instead of the image's own, or null.</summary>
    public SpriteAsset? CurrentSprite => IsPressed && pressedSprite != null ? pressedSprite : IsHovered && highlightedSprite != null ? highlightedSprite : null;

    /// <summary>The bindings in force (preset plus explicit fields).</summary>
    public Binding Shortcuts
    {
        get
        {
            ResolveBinding();
            return _binding;
        }
    }

    /// <summary>The key-cap text ("W"), or null when no key is bound or the cap is hidden.</summary>
    public string? KeyCapLabel
    {
        get
        {
            ResolveBinding();
            return showShortcut ? _keyCap : null;
        }
    }

    /// <summary>The gamepad cap text ("A", "RT"), or null.</summary>
    public string? PadCapLabel
    {
        get
        {
            ResolveBinding();
            return showShortcut ? _padCap : null;
        }
    }

    internal override bool IsBusy => IsPressed;

    /// <summary>Clicks the button from code (down, up, click), as a tap would.</summary>
    public void Click()
    {
        if (!interactable)
        {
            return;
        }

        onPointerDown.Invoke();
        onPointerUp.Invoke();
        DoClick();
    }

    protected override void OnCreated()
    {
        ResolveBinding();
        if (!string.IsNullOrEmpty(binding) && !InputBindings.TryGetButtonPreset(binding, out _))
        {
            Log.Warn(Object.Path + ": unknown button binding '" + binding + "'");
        }
    }

    internal override void PointerDown(in PointerEvent e)
    {
        bool first = !IsPressed;
        _pointerPresses++;
        if (first)
        {
            onPointerDown.Invoke();
        }
    }

    internal override void PointerUp(in PointerEvent e, bool inside)
    {
        if (_pointerPresses <= 0)
        {
            return;
        }

        _pointerPresses--;
        if (!IsPressed)
        {
            onPointerUp.Invoke();
        }

        if (inside && interactable)
        {
            DoClick();
        }
    }

    internal override void PointerCancel(int pointerId)
    {
        if (_pointerPresses <= 0)
        {
            return;
        }

        _pointerPresses--;
        if (!IsPressed)
        {
            onPointerUp.Invoke();
        }
    }

    internal override void Tick(UiSystem ui, float dt)
    {
        ResolveBinding();
        if (_binding.IsEmpty)
        {
            return;
        }

        if (_shortcutHeld)
        {
            if (ui.IsHeld(_binding))
            {
                ui.Claim(_binding);
                // held last frame and still held: each press since then means it was let go and pressed again
                for (int i = ui.PressCount(_binding); i > 0; i--)
                {
                    ShortcutAgain();
                    _heldFromCover = false;
                }

                return;
            }

            _shortcutHeld = false;
            bool fromCover = _heldFromCover;
            _heldFromCover = false;
            if (!IsPressed)
            {
                onPointerUp.Invoke();
            }

            if (interactable && !fromCover)
            {
                DoClick();
            }

            return;
        }

        if (!interactable)
        {
            return;
        }

        if (!ui.IsReachableFast(this, _binding))
        {
            TakeFreeHeldKey(ui);
            return;
        }

        if (ui.TryClaim(_binding, onlyIfFresh: true))
        {
            bool first = !IsPressed;
            _shortcutHeld = true;
            if (first)
            {
                onPointerDown.Invoke();
            }

            // tapped more than once between two frames: the earlier taps were let go again
            for (int i = ui.PressCount(_binding) - 1; i > 0; i--)
            {
                ShortcutAgain();
            }
        }
    }

    /// <summary>
    /// A driving control (pedal, steering, lift) takes a key that is still held from a press no widget took, once nothing
    /// hides or covers the button: W and D pressed with the pause panel's Continue drive on as soon as the panel goes.
    /// </summary>
    private void TakeFreeHeldKey(UiSystem ui)
    {
        if (!InputBindings.IsHeldControl(binding) || !ui.IsHeldFree(_binding) || !ui.IsReachable(this) || !ui.TryClaim(_binding, onlyIfFresh: false))
        {
            return;
        }

        _shortcutHeld = true;
        _heldFromCover = true;
        if (_pointerPresses == 0)
        {
            onPointerDown.Invoke();
        }
    }

    /// <summary>The shortcut was let go and pressed again between two frames: up, click, down.</summary>
    private void ShortcutAgain()
    {
        if (_pointerPresses == 0)
        {
            onPointerUp.Invoke();
        }

        if (interactable)
        {
            DoClick();
        }

        if (_pointerPresses == 0)
        {
            onPointerDown.Invoke();
        }
    }

    internal override void ReleaseAll()
    {
        bool was = IsPressed;
        _pointerPresses = 0;
        _shortcutHeld = false;
        _heldFromCover = false;
        if (was)
        {
            onPointerUp.Invoke();
        }
    }

    private void DoClick()
    {
        ClickCount++;
        onClick.Invoke();
    }

    private void ResolveBinding()
    {
        InputBindings table = InputBindings.For(Engine);
        if (_bindingResolved && _seenVersion == table.Version && ReferenceEquals(_seenBinding, binding) && _seenKey == shortcut && _seenAlt == altShortcut && _seenPad == padShortcut
            && _seenAxis == padAxis && _seenSign == padAxisSign)
        {
            return;
        }

        _bindingResolved = true;
        _seenVersion = table.Version;
        _seenBinding = binding;
        _seenKey = shortcut;
        _seenAlt = altShortcut;
        _seenPad = padShortcut;
        _seenAxis = padAxis;
        _seenSign = padAxisSign;
        Binding preset = default;
        if (!string.IsNullOrEmpty(binding))
        {
            table.TryGetPreset(binding, out preset);
        }

        _binding = new Binding(
            shortcut != Key.None ? shortcut : preset.Key,
            altShortcut != Key.None ? altShortcut : (shortcut != Key.None ? Key.None : preset.AltKey),
            padShortcut ?? preset.Pad,
            padAxis ?? preset.Axis,
            padAxis != null ? padAxisSign : preset.Axis != null ? preset.AxisSign : padAxisSign);
        _keyCap = KeyLabels.KeyCap(_binding);
        _padCap = KeyLabels.PadCap(_binding);
    }
}
