using DepotShift.Platform.Input;

namespace DepotShift.Platform.UI;

/// <summary>The keys and gamepad controls that hold one on-screen control: two keys, a pad button and a pad axis direction.</summary>
public readonly struct Binding
{
    public Binding(Key key, Key altKey = Key.None, PadButton? pad = null, PadAxis? axis = null, float axisSign = 1f)
    {
        Key = key;
        AltKey = altKey;
        Pad = pad;
        Axis = axis;
        AxisSign = axisSign < 0f ? -1f : 1f;
    }

    public Key Key { get; }

    public Key AltKey { get; }

    public PadButton? Pad { get; }

    public PadAxis? Axis { get; }

    /// <summary>+1: the axis pushed past the threshold in the positive direction holds it; −1: the negative direction.</summary>
    public float AxisSign { get; }

    public bool IsEmpty => Key == Key.None && AltKey == Key.None && Pad == null && Axis == null;
}

/// <summary>
/// The desktop bindings of the on-screen controls. Scene data names a preset on a control (<c>"binding": "accelerator"</c>)
/// or sets the keys itself (<c>"shortcut": "W"</c>, <c>"altShortcut": "Up"</c>, <c>"padShortcut": "A"</c>,
/// <c>"padAxis": "RightTrigger"</c>):
/// <list type="bullet">
/// <item>accelerator: W or ↑, right trigger; brake: S or ↓, left trigger;</item>
/// <item>steerLeft / steerRight (button mode): A or ←, D or →, left stick left / right;</item>
/// <item>gear: G, pad Y; camera: C, pad X; pause: Esc, pad Start; main (the panel's main button): Enter, pad A; back: Backspace, pad B;</item>
/// <item>lift lever (slider preset "lift"): R up, F down, pad d-pad up / down.</item>
/// </list>
/// The steering wheel reads A/D, ←/→ and the left stick, the joystick WASD, arrows and the left stick, while they are shown.
/// Tilt: the acceleration's x is the left stick's x with a gamepad, else the mouse's offset from the window centre.
/// </summary>
public static class InputBindings
{
    /// <summary>A trigger or stick direction counts as held beyond this.</summary>
    public const float AxisPressThreshold = 0.5f;

    /// <summary>Stick readings smaller than this are 0.</summary>
    public const float StickDeadZone = 0.15f;

    public static readonly Binding Accelerator = new(Key.W, Key.Up, null, PadAxis.RightTrigger, 1f);
    public static readonly Binding Brake = new(Key.S, Key.Down, null, PadAxis.LeftTrigger, 1f);
    public static readonly Binding SteerLeft = new(Key.A, Key.Left, null, PadAxis.LeftX, -1f);
    public static readonly Binding SteerRight = new(Key.D, Key.Right, null, PadAxis.LeftX, 1f);
    public static readonly Binding Gear = new(Key.G, Key.None, PadButton.Y);
    public static readonly Binding Camera = new(Key.C, Key.None, PadButton.X);
    public static readonly Binding Pause = new(Key.Escape, Key.None, PadButton.Start);
    public static readonly Binding Main = new(Key.Enter, Key.None, PadButton.A);
    public static readonly Binding Back = new(Key.Backspace, Key.None, PadButton.B);
    public static readonly Binding LiftUp = new(Key.R, Key.None, PadButton.DPadUp);
    public static readonly Binding LiftDown = new(Key.F, Key.None, PadButton.DPadDown);

    /// <summary>The button preset named <paramref name="name"/>; false for an unknown name.</summary>
    public static bool TryGetButtonPreset(string name, out Binding binding)
    {
        binding = name switch
        {
            "accelerator" => Accelerator,
            "brake" => Brake,
            "steerLeft" => SteerLeft,
            "steerRight" => SteerRight,
            "gear" => Gear,
            "camera" => Camera,
            "pause" => Pause,
            "main" => Main,
            "back" => Back,
            "liftUp" => LiftUp,
            "liftDown" => LiftDown,
            _ => default,
        };
        return !binding.IsEmpty;
    }

    /// <summary>
    /// The tilt (acceleration x, clamped to −1..1): the left stick with a gamepad, otherwise the mouse's horizontal
    /// offset from the window centre as a fraction of half the width.
    /// </summary>
    public static float Tilt(bool gamepadConnected, float leftStickX, float mouseX, float windowWidth)
    {
        if (gamepadConnected)
        {
            return Math.Clamp(DeadZone(leftStickX), -1f, 1f);
        }

        if (windowWidth <= 0f)
        {
            return 0f;
        }

        float half = windowWidth * 0.5f;
        return Math.Clamp((mouseX - half) / half, -1f, 1f);
    }

    /// <summary>Zero inside the dead zone, rescaled to reach ±1 outside it.</summary>
    public static float DeadZone(float v)
    {
        float a = MathF.Abs(v);
        if (a < StickDeadZone)
        {
            return 0f;
        }

        return MathF.Sign(v) * MathF.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone));
    }

    /// <summary>A raw trigger reading (−1 released … +1 pulled) as 0..1.</summary>
    public static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
}
