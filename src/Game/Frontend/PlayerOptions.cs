using System.Globalization;
using DepotShift.Platform.Services;

namespace DepotShift.Game;

/// <summary>
/// The player's settings of the settings menu, read and written through the settings store with their defaults and ranges
/// declared once here. The window applies the display and sound ones every frame, so a change (or the stored value at
/// start) takes effect at once.
/// </summary>
public static class PlayerOptions
{
    public const string SteerSensitivity = "SteerSensitivity";
    public const string MasterVolume = "MasterVolume";
    public const string EffectsVolume = "EffectsVolume";
    public const string Fullscreen = "Fullscreen";
    public const string VSync = "VSync";
    public const string ShowFps = "ShowFps";
    public const string Minimap = "Minimap";
    public const string Quality = GameKeys.Quality;
    public const string ColorBlind = "ColorBlind";

    public const float SensitivityMin = 0.5f;
    public const float SensitivityMax = 2f;
    public const float SensitivityStep = 0.1f;
    public const float VolumeStep = 0.1f;

    /// <summary>Steering sensitivity, a factor on wheel and tilt steering (0.5..2, default 1).</summary>
    public static float Sensitivity(SettingsStore s) => Clamp(s.GetFloat(SteerSensitivity, 1f), SensitivityMin, SensitivityMax, 1f);

    public static float Master(SettingsStore s) => Clamp(s.GetFloat(MasterVolume, 1f), 0f, 1f, 1f);

    /// <summary>Volume of the engine hum and the one-shots, under the master volume.</summary>
    public static float Effects(SettingsStore s) => Clamp(s.GetFloat(EffectsVolume, 1f), 0f, 1f, 1f);

    public static bool IsFullscreen(SettingsStore s) => s.GetInt(Fullscreen, 0) != 0;

    public static bool IsVSync(SettingsStore s) => s.GetInt(VSync, 1) != 0;

    public static bool FpsShown(SettingsStore s) => s.GetInt(ShowFps, 0) != 0;

    public static bool MinimapShown(SettingsStore s) => s.GetInt(Minimap, 1) != 0;

    /// <summary>Graphics preset: 0 low, 1 medium, 2 high (default).</summary>
    public static int QualityLevel(SettingsStore s) => Math.Clamp(s.GetInt(Quality, 2), 0, 2);

    public static bool ColorBlindPalette(SettingsStore s) => s.GetInt(ColorBlind, 0) != 0;

    /// <summary>Moves the sensitivity one step up or down, kept in range and on whole steps.</summary>
    public static float StepSensitivity(SettingsStore s, int direction)
    {
        float v = Clamp(MathF.Round((Sensitivity(s) + (direction * SensitivityStep)) * 10f) / 10f, SensitivityMin, SensitivityMax, 1f);
        s.SetFloat(SteerSensitivity, v);
        return v;
    }

    /// <summary>Moves a volume key one step, kept in 0..1 on whole steps.</summary>
    public static float StepVolume(SettingsStore s, string key, int direction)
    {
        float now = Clamp(s.GetFloat(key, 1f), 0f, 1f, 1f);
        float v = Math.Clamp(MathF.Round((now + (direction * VolumeStep)) * 10f) / 10f, 0f, 1f);
        s.SetFloat(key, v);
        return v;
    }

    /// <summary>Flips an on/off key (default given for an absent key) and returns the new state.</summary>
    public static bool Toggle(SettingsStore s, string key, bool absentIsOn)
    {
        bool on = s.GetInt(key, absentIsOn ? 1 : 0) != 0;
        s.SetInt(key, on ? 0 : 1);
        return !on;
    }

    /// <summary>Steps the quality preset 0 → 1 → 2 → 0.</summary>
    public static int CycleQuality(SettingsStore s, int step = 1)
    {
        int q = (((QualityLevel(s) + step) % 3) + 3) % 3;
        s.SetInt(Quality, q);
        return q;
    }

    public static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    public static string Factor(float v) => v.ToString("0.0", CultureInfo.InvariantCulture) + "x";

    public static string QualityName(int q) => q switch { 0 => "Low", 1 => "Medium", _ => "High" };

    private static float Clamp(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
