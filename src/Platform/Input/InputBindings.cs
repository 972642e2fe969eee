using DepotShift.Platform.Core;
using DepotShift.Platform.Services;

namespace DepotShift.Platform.Input;

/// <summary>
/// The one table of actions and their keys and gamepad controls. Scene data names an action on a control
/// (<c>"binding": "accelerator"</c>) or sets the keys itself (<c>"shortcut": "W"</c>, <c>"altShortcut": "Up"</c>,
/// <c>"padShortcut": "A"</c>, <c>"padAxis": "RightTrigger"</c>). Defaults:
/// <list type="bullet">
/// <item>accelerator: W or ↑, right trigger; brake: S or ↓, left trigger;</item>
/// <item>steerLeft / steerRight: A or ←, D or →, left stick left / right (the steering buttons and the wheel);</item>
/// <item>gear: G, pad Y; camera: C, pad X; pause: Esc, pad Start; main (the panel's main button): Enter, pad A; back: pad B (no key: Backspace resets the vehicle);</item>
/// <item>lift lever (slider preset "lift"): R up, F down, pad d-pad up / down;</item>
/// <item>resetVehicle (the active vehicle back on its wheels at the nearest safe point): Backspace.</item>
/// </list>
/// Walking (the joystick and the person on foot) takes accelerator, brake, steerLeft and steerRight as forward, back, left
/// and right. Rebinding changes an action's first key (<see cref="TryRebind"/>); a key another action uses is refused.
/// Each engine has its own table (<see cref="For"/>), loaded from the settings store ("Bind{Action}", the key's name) and
/// saved there on every change; controls pick a change up through <see cref="Version"/>.
/// Tilt: the acceleration's x is the left stick's x with a gamepad, else the mouse's offset from the window centre.
/// </summary>
public sealed class InputBindings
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
    public static readonly Binding Back = new(Key.None, Key.None, PadButton.B);
    public static readonly Binding LiftUp = new(Key.R, Key.None, PadButton.DPadUp);
    public static readonly Binding LiftDown = new(Key.F, Key.None, PadButton.DPadDown);
    public static readonly Binding ResetVehicle = new(Key.Backspace);

    /// <summary>The settings key prefix of a stored binding: "BindGear" holds "Q".</summary>
    public const string SettingsPrefix = "Bind";

    private static readonly Binding[] Defaults = { Accelerator, Brake, SteerLeft, SteerRight, Gear, Camera, Pause, Main, Back, LiftUp, LiftDown, ResetVehicle };
    private static readonly string[] PresetNames = { "accelerator", "brake", "steerLeft", "steerRight", "gear", "camera", "pause", "main", "back", "liftUp", "liftDown", "resetVehicle" };
    private static readonly string[] SettingKeys = BuildSettingKeys();

    private readonly Binding[] _current = (Binding[])Defaults.Clone();
    private SettingsStore? _store;

    /// <summary>Number of actions.</summary>
    public static int Count => Defaults.Length;

    /// <summary>The settings key that holds the action's rebound key ("BindGear").</summary>
    public static string SettingKey(InputAction action) => SettingKeys[(int)action];

    /// <summary>Goes up with every change of the table.</summary>
    public int Version { get; private set; }

    /// <summary>The action's binding now.</summary>
    public Binding this[InputAction action] => _current[(int)action];

    /// <summary>The engine's table, made on first use from the settings store (when the engine has one).</summary>
    public static InputBindings For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        InputBindings? b = engine.GetService<InputBindings>();
        if (b == null)
        {
            b = new InputBindings();
            if (engine.GetService<SettingsStore>() is { } store)
            {
                b.Load(store);
            }

            engine.SetService(b);
        }

        return b;
    }

    /// <summary>Whether either key of <paramref name="action"/> is held.</summary>
    public bool KeyHeld(InputState input, InputAction action)
    {
        Binding b = _current[(int)action];
        return (b.Key != Key.None && input.KeyHeld(b.Key)) || (b.AltKey != Key.None && input.KeyHeld(b.AltKey));
    }

    /// <summary>Whether either key of <paramref name="action"/>, or its pad button, went down this frame.</summary>
    public bool Pressed(InputState input, InputAction action)
    {
        Binding b = _current[(int)action];
        return (b.Key != Key.None && input.KeyPressed(b.Key)) || (b.AltKey != Key.None && input.KeyPressed(b.AltKey))
            || (b.Pad is PadButton pad && input.ButtonPressed(pad));
    }

    /// <summary>The default binding of an action.</summary>
    public static Binding DefaultOf(InputAction action) => Defaults[(int)action];

    /// <summary>The preset name scene data uses for an action ("accelerator", "liftUp", …).</summary>
    public static string PresetName(InputAction action) => PresetNames[(int)action];

    /// <summary>
    /// Whether the preset named <paramref name="name"/> is a control that acts while held (pedals, steering, the lift),
    /// as against one that acts on a click.
    /// </summary>
    public static bool IsHeldControl(string? name) =>
        name is "accelerator" or "brake" or "steerLeft" or "steerRight" or "liftUp" or "liftDown";

    /// <summary>The default button preset named <paramref name="name"/>; false for an unknown name.</summary>
    public static bool TryGetButtonPreset(string name, out Binding binding)
    {
        int i = Array.IndexOf(PresetNames, name);
        binding = i >= 0 ? Defaults[i] : default;
        return i >= 0;
    }

    /// <summary>The current binding of the preset named <paramref name="name"/>; false for an unknown name.</summary>
    public bool TryGetPreset(string name, out Binding binding)
    {
        int i = Array.IndexOf(PresetNames, name);
        binding = i >= 0 ? _current[i] : default;
        return i >= 0;
    }

    /// <summary>The action that uses <paramref name="key"/> as either of its keys, other than <paramref name="except"/>.</summary>
    public InputAction? UserOf(Key key, InputAction? except = null)
    {
        for (int i = 0; i < _current.Length; i++)
        {
            if ((InputAction)i != except && (_current[i].Key == key || _current[i].AltKey == key))
            {
                return (InputAction)i;
            }
        }

        return null;
    }

    /// <summary>
    /// Makes <paramref name="key"/> the first key of <paramref name="action"/> (its second key and pad controls stay; a
    /// second key equal to the new first one is dropped). Refused, with the action that holds it, when another action
    /// uses the key; refused for no key at all. Saved at once to the settings store the table was loaded from.
    /// </summary>
    public bool TryRebind(InputAction action, Key key, out InputAction? conflict)
    {
        conflict = null;
        if (key is Key.None or Key.Count || (int)action < 0 || (int)action >= _current.Length)
        {
            return false;
        }

        conflict = UserOf(key, action);
        if (conflict != null)
        {
            return false;
        }

        Binding b = _current[(int)action];
        _current[(int)action] = new Binding(key, b.AltKey == key ? Key.None : b.AltKey, b.Pad, b.Axis, b.AxisSign);
        Version++;
        Save();
        return true;
    }

    /// <summary>Every action back to its default keys.</summary>
    public void ResetToDefaults()
    {
        Array.Copy(Defaults, _current, Defaults.Length);
        Version++;
        Save();
    }

    /// <summary>
    /// Reads the stored first keys from <paramref name="store"/> and saves there from now on. A stored name that is no key
    /// leaves that action on its default; a stored table in which two actions share a key (edited by hand) is dropped
    /// whole for the defaults.
    /// </summary>
    public void Load(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = null;
        Array.Copy(Defaults, _current, Defaults.Length);
        for (int i = 0; i < _current.Length; i++)
        {
            string name = store.GetString(SettingKeys[i], string.Empty);
            if (name.Length > 0 && Enum.TryParse(name, ignoreCase: false, out Key key) && Enum.IsDefined(key) && key is not (Key.None or Key.Count))
            {
                Binding b = _current[i];
                _current[i] = new Binding(key, b.AltKey == key ? Key.None : b.AltKey, b.Pad, b.Axis, b.AxisSign);
            }
        }

        if (HasSharedKey())
        {
            Array.Copy(Defaults, _current, Defaults.Length);
        }

        _store = store;
        Version++;
    }

    private bool HasSharedKey()
    {
        for (int i = 0; i < _current.Length; i++)
        {
            if ((_current[i].Key != Key.None && UserOf(_current[i].Key, (InputAction)i) != null)
                || (_current[i].AltKey != Key.None && UserOf(_current[i].AltKey, (InputAction)i) != null))
            {
                return true;
            }
        }

        return false;
    }

    private void Save()
    {
        if (_store == null)
        {
            return;
        }

        for (int i = 0; i < _current.Length; i++)
        {
            if (_current[i].Key == Defaults[i].Key)
            {
                if (_store.HasKey(SettingKeys[i]))
                {
                    _store.SetString(SettingKeys[i], string.Empty);
                }
            }
            else
            {
                _store.SetString(SettingKeys[i], _current[i].Key.ToString());
            }
        }
    }

    private static string[] BuildSettingKeys()
    {
        var k = new string[Defaults.Length];
        for (int i = 0; i < k.Length; i++)
        {
            k[i] = SettingsPrefix + ((InputAction)i).ToString();
        }

        return k;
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
