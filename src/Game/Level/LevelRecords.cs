using System.Globalization;
using DepotShift.Platform.Services;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// Stars and best times per level, kept in the settings store ("Stars{n}" int, "BestTime{n}" float seconds, n the
/// 0-based level). Stars: 3 within the level's par time, 2 within twice par, 1 for finishing; while a level has no par
/// time (0) finishing gives 1 star. A replay never lowers either value.
/// </summary>
public static class LevelRecords
{
    public const string StarsPrefix = "Stars";
    public const string BestTimePrefix = "BestTime";

    // key names are made once per level so the complete panel and level selection format nothing
    private static readonly string?[] StarsKeys = new string?[64];
    private static readonly string?[] BestKeys = new string?[64];

    /// <summary>Stars for finishing in <paramref name="seconds"/> on a level whose par time is <paramref name="par"/>.</summary>
    public static int StarsFor(float seconds, float par)
    {
        if (!(par > 0f) || float.IsNaN(seconds))
        {
            return 1;
        }

        if (seconds <= par)
        {
            return 3;
        }

        return seconds <= 2f * par ? 2 : 1;
    }

    public static string StarsKey(int level) => Key(StarsKeys, StarsPrefix, level);

    public static string BestTimeKey(int level) => Key(BestKeys, BestTimePrefix, level);

    /// <summary>The stars stored for a level (0 until it is finished once), clamped to 0..3.</summary>
    public static int Stars(SettingsStore store, int level) => Math.Clamp(store.GetInt(StarsKey(level), 0), 0, 3);

    /// <summary>The best time stored for a level in seconds, or 0 while it has none.</summary>
    public static float BestSeconds(SettingsStore store, int level)
    {
        float t = store.GetFloat(BestTimeKey(level), 0f);
        return float.IsFinite(t) && t > 0f ? t : 0f;
    }

    /// <summary>
    /// Records a finished run: the stars it earned and its time, keeping the better of old and new for each.
    /// A negative or non-finite time (a clock that went wrong) still earns the finishing star and leaves the best time.
    /// </summary>
    public static LevelRecord Record(SettingsStore store, int level, float seconds, float par)
    {
        ArgumentNullException.ThrowIfNull(store);
        bool validTime = float.IsFinite(seconds) && seconds >= 0f;
        int runStars = validTime ? StarsFor(seconds, par) : 1;
        int oldStars = Stars(store, level);
        float oldBest = BestSeconds(store, level);

        int bestStars = Math.Max(oldStars, runStars);
        if (bestStars != store.GetInt(StarsKey(level), 0))
        {
            store.SetInt(StarsKey(level), bestStars);
        }

        bool newBest = validTime && (oldBest <= 0f || seconds < oldBest);
        float best = oldBest;
        if (newBest)
        {
            // a run under a hundredth of a second is kept as one hundredth so "0 = none" stays unambiguous
            best = MathF.Max(seconds, 0.01f);
            store.SetFloat(BestTimeKey(level), best);
        }

        return new LevelRecord(runStars, validTime ? seconds : 0f, bestStars, best, newBest);
    }

    /// <summary>"m:ss" of whole seconds, rounded up (so a time shown as beaten really is), past a millisecond of clock noise.</summary>
    public static string Clock(float seconds) => Clock(ClockSeconds(seconds));

    /// <summary>"m:ss" of <paramref name="s"/> whole seconds.</summary>
    public static string Clock(int s) =>
        (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The whole seconds <see cref="Clock(float)"/> shows for <paramref name="seconds"/>.</summary>
    public static int ClockSeconds(float seconds) =>
        float.IsFinite(seconds) && seconds > 0f ? (int)MathF.Min(MathF.Ceiling(seconds - 0.001f), int.MaxValue / 2) : 0;

    /// <summary>True for a key this module writes ("Stars3", "BestTime12"), with its type.</summary>
    public static bool IsRecordKey(string name, out SettingKind kind)
    {
        if (HasLevelSuffix(name, StarsPrefix))
        {
            kind = SettingKind.Int;
            return true;
        }

        if (HasLevelSuffix(name, BestTimePrefix))
        {
            kind = SettingKind.Float;
            return true;
        }

        kind = SettingKind.Int;
        return false;
    }

    private static bool HasLevelSuffix(string name, string prefix)
    {
        if (name.Length <= prefix.Length || name.Length > prefix.Length + 4 || !name.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }

        for (int i = prefix.Length; i < name.Length; i++)
        {
            if (name[i] < '0' || name[i] > '9')
            {
                return false;
            }
        }

        return true;
    }

    private static string Key(string?[] cache, string prefix, int level)
    {
        if (level < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, "levels count from 0");
        }

        if (level >= cache.Length)
        {
            return prefix + level.ToString(CultureInfo.InvariantCulture);
        }

        return cache[level] ??= prefix + level.ToString(CultureInfo.InvariantCulture);
    }
}
