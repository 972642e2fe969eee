using System.Globalization;
using DepotShift.Platform.Services;

namespace DepotShift.Game;

/// <summary>Type of a settings key.</summary>
public enum GameKeyKind
{
    Int,
    Float,
    String,
}

/// <summary>One settings key of the game with its type and the value an absent key reads as.</summary>
public sealed class GameKey
{
    public GameKey(string name, GameKeyKind kind, int intDefault = 0, float floatDefault = 0f, string stringDefault = "")
    {
        Name = name;
        Kind = kind;
        IntDefault = intDefault;
        FloatDefault = floatDefault;
        StringDefault = stringDefault;
    }

    public string Name { get; }

    public GameKeyKind Kind { get; }

    public int IntDefault { get; }

    public float FloatDefault { get; }

    public string StringDefault { get; }
}

/// <summary>
/// The settings keys the game keeps between runs, typed, with their defaults. The command line's <c>--set</c> writes known
/// keys with their own type ("Cash" stays a float even as <c>--set Cash=1500</c>); other keys take the type their text reads as.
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
        new(Levels, GameKeyKind.Int),
        new(Cash, GameKeyKind.Float),
        new(Steer, GameKeyKind.Int),
        new(Vorlek, GameKeyKind.Int),
        new(FirstRun, GameKeyKind.Int),
        new(BoxType, GameKeyKind.Int),
        new(UserConsent, GameKeyKind.Int),
        new(TermsShown, GameKeyKind.Int),
        new(AdImageLoadSequence, GameKeyKind.Int),
        new(WeeklyUpdate, GameKeyKind.Int),
        new(DailyCounter, GameKeyKind.Int),
        new(Quality, GameKeyKind.Int, intDefault: 2),
        new(WeeklyUpdateDate, GameKeyKind.String),
        new(Link1Package, GameKeyKind.String, stringDefault: "com.depotshift.harbourcrane"),
        new(Link2Package, GameKeyKind.String, stringDefault: "com.depotshift.citybus"),
        new(Link3Package, GameKeyKind.String, stringDefault: "com.depotshift.towtruck"),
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

        if (TryGet(name, out GameKey key))
        {
            switch (key.Kind)
            {
                case GameKeyKind.Int:
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
                    {
                        error = "key '" + name + "' takes an integer, got '" + value + "'";
                        return false;
                    }

                    store.SetInt(name, i);
                    return true;
                case GameKeyKind.Float:
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                    {
                        error = "key '" + name + "' takes a number, got '" + value + "'";
                        return false;
                    }

                    store.SetFloat(name, f);
                    return true;
                default:
                    store.SetString(name, value);
                    return true;
            }
        }

        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int iv))
        {
            store.SetInt(name, iv);
        }
        else if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float fv) && float.IsFinite(fv))
        {
            store.SetFloat(name, fv);
        }
        else
        {
            store.SetString(name, value);
        }

        return true;
    }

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
