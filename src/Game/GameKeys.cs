using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Input;
using DepotShift.Platform.Services;

namespace DepotShift.Game;

/// <summary>
/// Every settings key the game and the platform use, typed, with their defaults: the one list of them (the README's
/// settings table lists the same keys). The player's progress is read and written through <see cref="Progress"/>, the
/// options through <see cref="Options"/>, the promotion pack's state through <see cref="PromoState"/>. The command
/// line's <c>--set</c> writes known keys with their own type ("Cash" stays a float even as <c>--set Cash=1500</c>);
/// other keys take the type their text reads as.
/// </summary>
public static class GameKeys
{
    public const string Levels = "Levels";
    public const string Cash = "Cash";
    public const string Steer = "Steer";
    public const string Vorlek = "Vorlek";
    public const string FirstRun = "FirstRun";
    public const string BoxType = "BoxType";
    public const string UserConsent = "userConsent";
    public const string TermsShown = "TermsShown";
    public const string AdImageLoadSequence = "adImageLoadSequence";
    public const string WeeklyUpdate = "weeklyUpdate";
    public const string DailyCounter = "DailyCounter";

    public const string SteerSensitivity = "SteerSensitivity";
    public const string MasterVolume = "MasterVolume";
    public const string EffectsVolume = "EffectsVolume";
    public const string Fullscreen = "Fullscreen";
    public const string VSync = "VSync";
    public const string ShowFps = "ShowFps";
    public const string Minimap = "Minimap";
    public const string ColorBlind = "ColorBlind";

    /// <summary>Graphics preset: 0 low, 1 medium, 2 high (the default); read once when the window opens.</summary>
    public const string Quality = "Quality";

    /// <summary>The full date (yyyy-MM-dd) of the last refresh of the promotion pack, kept beside "weeklyUpdate".</summary>
    public const string WeeklyUpdateDate = "weeklyUpdateDate";

    /// <summary>Store package ids of the maker's three other titles, opened by "Link1".."Link3".</summary>
    public const string Link1Package = "link1PackageId";
    public const string Link2Package = "link2PackageId";
    public const string Link3Package = "link3PackageId";

    private static readonly GameKey[] Table =
    {
        new(Levels, SettingKind.Int),
        new(Cash, SettingKind.Float),
        new(Steer, SettingKind.Int),
        new(Vorlek, SettingKind.Int),
        new(FirstRun, SettingKind.Int),
        new(BoxType, SettingKind.Int),
        new(UserConsent, SettingKind.Int),
        new(TermsShown, SettingKind.Int),
        new(AdImageLoadSequence, SettingKind.Int),
        new(WeeklyUpdate, SettingKind.Int),
        new(DailyCounter, SettingKind.Int),
        new(SteerSensitivity, SettingKind.Float, floatDefault: 1f),
        new(MasterVolume, SettingKind.Float, floatDefault: 1f),
        new(EffectsVolume, SettingKind.Float, floatDefault: 1f),
        new(Fullscreen, SettingKind.Int),
        new(VSync, SettingKind.Int, intDefault: 1),
        new(ShowFps, SettingKind.Int),
        new(Minimap, SettingKind.Int, intDefault: 1),
        new(ColorBlind, SettingKind.Int),
        new(Quality, SettingKind.Int, intDefault: 2),
        new(WeeklyUpdateDate, SettingKind.String),
        new(Link1Package, SettingKind.String, stringDefault: "com.depotshift.harbourcrane"),
        new(Link2Package, SettingKind.String, stringDefault: "com.depotshift.citybus"),
        new(Link3Package, SettingKind.String, stringDefault: "com.depotshift.towtruck"),

        // the platform's own services
        new(AppInfo.BundleIdKey, SettingKind.String, stringDefault: AppInfo.DefaultBundleId),
        new(AppInfo.StorePageUrlKey, SettingKind.String),
        new(AppInfo.PackBaseUrlKey, SettingKind.String),
        new(AdMediation.AbsentKey, SettingKind.Int),
        new(AdMediation.VideoUnavailableKey, SettingKind.Int),
        new(AdMediation.MoreAppsUrlKey, SettingKind.String),
        new(AdMediation.RateUsUrlKey, SettingKind.String),
    };

    /// <summary>The key families named by a pattern: "Stars{n}" and "BestTime{n}" per level, "Bind{Action}" per input action.</summary>
    public static IReadOnlyList<string> Patterns { get; } = new[]
    {
        LevelRecords.StarsPrefix + "{n}", LevelRecords.BestTimePrefix + "{n}", InputBindings.SettingsPrefix + "{Action}",
    };

    private static readonly Dictionary<string, GameKey> ByName = BuildIndex();

    /// <summary>Every known key, in a fixed order.</summary>
    public static IReadOnlyList<GameKey> All => Table;

    public static bool TryGet(string name, out GameKey key)
    {
        if (ByName.TryGetValue(name, out GameKey? k))
        {
            key = k;
            return true;
        }

        // per-level records: "Stars3" is an int, "BestTime3" a float
        if (LevelRecords.IsRecordKey(name, out SettingKind kind))
        {
            key = new GameKey(name, kind);
            return true;
        }

        // a rebound key of an input action: "BindGear" holds "Q"
        if (name.StartsWith(InputBindings.SettingsPrefix, StringComparison.Ordinal))
        {
            for (int i = 0; i < InputBindings.Count; i++)
            {
                if (name == InputBindings.SettingKey((InputAction)i))
                {
                    key = new GameKey(name, SettingKind.String);
                    return true;
                }
            }
        }

        key = null!;
        return false;
    }

    public static int GetInt(SettingsStore store, string name) =>
        store.GetInt(name, TryGet(name, out GameKey k) ? k.IntDefault : 0);

    public static float GetFloat(SettingsStore store, string name) =>
        store.GetFloat(name, TryGet(name, out GameKey k) ? k.FloatDefault : 0f);

    public static string GetString(SettingsStore store, string name) =>
        store.GetString(name, TryGet(name, out GameKey k) ? k.StringDefault : string.Empty);

    /// <summary>
    /// Writes one <c>KEY=VALUE</c> assignment. Known keys take their own type; other keys are int, float or string by their
    /// form. Returns false with a reason when the text has no key or a known key's value does not parse as its type.
    /// </summary>
    public static bool TryApply(SettingsStore store, string assignment, out string? error)
    {
        int eq = assignment.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
        {
            error = "expected KEY=VALUE, got '" + assignment + "'";
            return false;
        }

        string name = assignment[..eq].Trim();
        string value = assignment[(eq + 1)..].Trim();
        return TrySet(store, name, value, out error);
    }

    /// <summary>Writes <paramref name="value"/> under <paramref name="name"/> with the key's type (see <see cref="TryApply"/>).</summary>
    public static bool TrySet(SettingsStore store, string name, string value, out string? error)
    {
        error = null;
        if (name.Length == 0)
        {
            error = "empty key";
            return false;
        }

        SettingKind? known = TryGet(name, out GameKey key) ? key.Kind : null;
        if (store.TrySetFromText(name, value, known))
        {
            return true;
        }

        error = known switch
        {
            SettingKind.Int => "key '" + name + "' takes an integer, got '" + value + "'",
            SettingKind.Float => "key '" + name + "' takes a number, got '" + value + "'",
            _ => "key '" + name + "': the text is not valid Unicode",
        };
        return false;
    }

    /// <summary>The type of a key the game or the platform uses, or null for other keys.</summary>
    public static SettingKind? KindOf(string name) => TryGet(name, out GameKey key) ? key.Kind : null;

    private static Dictionary<string, GameKey> BuildIndex()
    {
        var d = new Dictionary<string, GameKey>(StringComparer.Ordinal);
        foreach (GameKey k in Table)
        {
            d.Add(k.Name, k);
        }

        return d;
    }
}
