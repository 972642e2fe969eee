using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Services;

namespace DepotShift.Game;

/// <summary>
/// The player's options, typed, with their ranges, over the settings store: every read and write of the control mode,
/// steering sensitivity, volumes, display and graphics keys goes through here (the keys and their defaults are listed
/// in <see cref="GameKeys"/>). A view on the store, free to make on any frame (the steering reads it every frame). The
/// window applies the display and sound options every frame, so a change (or the stored value at start) takes effect at once.
/// </summary>
public readonly struct Options
{
    public const float SensitivityMin = 0.5f;
    public const float SensitivityMax = 2f;
    public const float SensitivityStep = 0.1f;
    public const float VolumeStep = 0.1f;

    private readonly SettingsStore _store;

    public Options(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
    }

    /// <summary>"Steer", the stored control mode: 0 buttons, 1 wheel, 2 tilt (a run may play another, see <see cref="ControlModeOverride"/>).</summary>
    public int ControlMode
    {
        get => GameKeys.GetInt(_store, GameKeys.Steer);
        set => _store.SetInt(GameKeys.Steer, value);
    }

    /// <summary>Steering sensitivity, a factor on wheel and tilt steering (0.5..2, default 1).</summary>
    public float SteerSensitivity => Clamp(GameKeys.GetFloat(_store, GameKeys.SteerSensitivity), SensitivityMin, SensitivityMax, 1f);

    public float MasterVolume => Clamp(GameKeys.GetFloat(_store, GameKeys.MasterVolume), 0f, 1f, 1f);

    /// <summary>Volume of the engine hum and the one-shots, under the master volume.</summary>
    public float EffectsVolume => Clamp(GameKeys.GetFloat(_store, GameKeys.EffectsVolume), 0f, 1f, 1f);

    public bool Fullscreen => GameKeys.GetInt(_store, GameKeys.Fullscreen) != 0;

    public bool VSync => GameKeys.GetInt(_store, GameKeys.VSync) != 0;

    public bool ShowFps => GameKeys.GetInt(_store, GameKeys.ShowFps) != 0;

    public bool Minimap => GameKeys.GetInt(_store, GameKeys.Minimap) != 0;

    /// <summary>Graphics preset: 0 low, 1 medium, 2 high (default).</summary>
    public int Quality => Math.Clamp(GameKeys.GetInt(_store, GameKeys.Quality), 0, 2);

    public bool ColorBlind => GameKeys.GetInt(_store, GameKeys.ColorBlind) != 0;

    /// <summary>Moves the sensitivity one step up or down, kept in range and on whole steps.</summary>
    public float StepSensitivity(int direction)
    {
        float v = Clamp(MathF.Round((SteerSensitivity + (direction * SensitivityStep)) * 10f) / 10f, SensitivityMin, SensitivityMax, 1f);
        _store.SetFloat(GameKeys.SteerSensitivity, v);
        return v;
    }

    public float StepMasterVolume(int direction) => StepVolume(GameKeys.MasterVolume, direction);

    public float StepEffectsVolume(int direction) => StepVolume(GameKeys.EffectsVolume, direction);

    public bool ToggleFullscreen() => Toggle(GameKeys.Fullscreen);

    public bool ToggleVSync() => Toggle(GameKeys.VSync);

    public bool ToggleShowFps() => Toggle(GameKeys.ShowFps);

    public bool ToggleMinimap() => Toggle(GameKeys.Minimap);

    public bool ToggleColorBlind() => Toggle(GameKeys.ColorBlind);

    /// <summary>Steps the quality preset 0 → 1 → 2 → 0 (or back, with a negative step).</summary>
    public int CycleQuality(int step = 1)
    {
        int q = (((Quality + step) % 3) + 3) % 3;
        _store.SetInt(GameKeys.Quality, q);
        return q;
    }

    // a volume moves on whole steps, kept in 0..1
    private float StepVolume(string key, int direction)
    {
        float now = Clamp(GameKeys.GetFloat(_store, key), 0f, 1f, 1f);
        float v = Math.Clamp(MathF.Round((now + (direction * VolumeStep)) * 10f) / 10f, 0f, 1f);
        _store.SetFloat(key, v);
        return v;
    }

    // flips an on/off key (an absent key reads as its default) and returns the new state
    private bool Toggle(string key)
    {
        bool on = GameKeys.GetInt(_store, key) != 0;
        _store.SetInt(key, on ? 0 : 1);
        return !on;
    }

    private static float Clamp(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
