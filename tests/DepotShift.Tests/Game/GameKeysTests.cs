/*
 * Checks how the game's settings keys are named, typed, defaulted and parsed, and that their
 * documentation and saved form agree with the code. The tests with text input compare GameKeys
 * with the store and the command line, since all of them must give a text the same kind and value.
 * Two tests work on real files: one reads the settings table in the repository's README, the other
 * opens a settings file in a temporary folder, changes it through Progress and flushes it back.
 * The rest use a fresh in-memory store, so no test depends on another.
 */
using System.Text.RegularExpressions;
using DepotShift.Desktop.Host;
using DepotShift.Game;
using DepotShift.Platform.Services;
using DepotShift.Tests.Platform.Services;

namespace DepotShift.Tests.Game;

/// <summary>
/// A key the game knows takes its declared kind, any other the kind its text looks like:
/// link1PackageId=42 stays a string, whereas the unknown speed=0.5 becomes a float.
/// </summary>
public sealed class GameKeysTests
{
    // assignment, key, kind stored, int value, float value, string value
    [Theory]
    [InlineData("Cash=1500", "Cash", SettingKind.Float, 0, 1500f, "")]
    [InlineData("Cash=1500.5", "Cash", SettingKind.Float, 0, 1500.5f, "")]
    [InlineData("Levels=3", "Levels", SettingKind.Int, 3, 0f, "")]
    [InlineData(" Steer = 2 ", "Steer", SettingKind.Int, 2, 0f, "")]
    [InlineData("link1PackageId=42", "link1PackageId", SettingKind.String, 0, 0f, "42")]
    [InlineData("ads.absent=1", "ads.absent", SettingKind.Int, 1, 0f, "")]
    [InlineData("speed=0.5", "speed", SettingKind.Float, 0, 0.5f, "")]
    [InlineData("storePageUrl=https://x.example/?id=", "storePageUrl", SettingKind.String, 0, 0f, "https://x.example/?id=")]
    public void SetWritesKnownKeysWithTheirTypeAndOthersByForm(string assignment, string key, SettingKind kind, int i, float f, string s)
    {
        SettingsStore store = SettingsStore.InMemory();
        // The error text doubles as the assertion message, so a refused case reports its reason.
        // Only the first equals sign divides key from value, as the address ending in "?id="
        // shows, and blanks around both are dropped.
        Assert.True(GameKeys.TryApply(store, assignment, out string? error), error);
        Assert.Equal(kind, store.KindOf(key));
        // All three getters are read for each case: those of the other kinds must give 0 or an
        // empty text, so a value cannot be stored under one kind and show up under another.
        Assert.Equal(i, store.GetInt(key));
        Assert.Equal(f, store.GetFloat(key));
        Assert.Equal(s, store.GetString(key));
    }

    [Theory]
    [InlineData("Levels=two", "integer")]
    [InlineData("Cash=lots", "number")]
    [InlineData("Cash=NaN", "number")]
    [InlineData("=5", "KEY=VALUE")]
    [InlineData("Levels", "KEY=VALUE")]
    public void SetRefusesWhatDoesNotFit(string assignment, string reason)
    {
        SettingsStore store = SettingsStore.InMemory();
        Assert.False(GameKeys.TryApply(store, assignment, out string? error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // A refused assignment must leave no trace, not even a key with a default value.
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void EveryKeyOfTheGameIsKnownWithItsType()
    {
        string[] ints = { "Levels", "Steer", "Vorlek", "FirstRun", "BoxType", "userConsent", "TermsShown", "adImageLoadSequence", "weeklyUpdate", "DailyCounter" };
        foreach (string k in ints)
        {
            // The name is passed as the message, so a failure inside the loop tells which key is
            // missing.
            Assert.True(GameKeys.TryGet(k, out GameKey key), k);
            Assert.Equal(SettingKind.Int, key.Kind);
            Assert.Equal(0, key.IntDefault);
        }

        Assert.True(GameKeys.TryGet("Cash", out GameKey cash));
        Assert.Equal(SettingKind.Float, cash.Kind);
        Assert.False(GameKeys.TryGet("levels", out _)); // names are case-sensitive
        // Names must be unique, or a lookup by name could not tell two entries apart.
        Assert.Equal(GameKeys.All.Count, GameKeys.All.Select(k => k.Name).Distinct().Count());
    }

    [Fact]
    public void AbsentKeysReadAsTheirDefaults()
    {
        SettingsStore store = SettingsStore.InMemory();
        // Nothing is stored, so these values come from the key's own default and not from the
        // store; the package id shows that a default need not be empty.
        Assert.Equal(0, GameKeys.GetInt(store, "Levels"));
        Assert.Equal(0f, GameKeys.GetFloat(store, "Cash"));
        Assert.Equal("com.depotshift.citybus", GameKeys.GetString(store, GameKeys.Link2Package));
    }

    /// <summary>
    /// Some keys are families, made of a prefix and a level number or an action name: "Stars4" and
    /// "BindGear" are known, while a bare "Stars" or an action that does not exist gives null,
    /// meaning unknown.
    /// </summary>
    [Theory]
    [InlineData("BindGear", SettingKind.String)]
    [InlineData("BindResetVehicle", SettingKind.String)]
    [InlineData("Stars4", SettingKind.Int)]
    [InlineData("BestTime14", SettingKind.Float)]
    [InlineData("bundleId", SettingKind.String)]
    [InlineData("ads.videoUnavailable", SettingKind.Int)]
    [InlineData("Bindgear", null)] // names are case-sensitive
    [InlineData("BindJump", null)] // not an action
    [InlineData("Stars", null)]
    public void PatternAndPlatformKeysAreKnownWithTheirType(string name, SettingKind? kind) =>
        Assert.Equal(kind, GameKeys.KindOf(name));

    // the command line, the game's key writes and the store read a value given as text the same way
    [Theory]
    [InlineData("Levels", "3")]
    [InlineData("Levels", " 3 ")]
    [InlineData("Levels", "3.5")]
    [InlineData("Cash", "1500")]
    [InlineData("Cash", "1e39")]
    [InlineData("Cash", "NaN")]
    [InlineData("BindGear", "7")]
    [InlineData("speed", "0.5")]
    [InlineData("speed", "-12")]
    [InlineData("speed", "1,5")]
    [InlineData("speed", "")]
    [InlineData("note", "\ud800")]
    public void EveryRouteReadsTextAlike(string key, string text)
    {
        text = Regex.Unescape(text);
        // Null for speed and note, which leaves the kind to be worked out from the text. The store
        // is handed this result, while the other two routes find the kind themselves.
        SettingKind? known = GameKeys.KindOf(key);
        SettingsStore byStore = SettingsStore.InMemory();
        bool storeOk = byStore.TrySetFromText(key, text, known);
        SettingsStore byKeys = SettingsStore.InMemory();
        bool keysOk = GameKeys.TrySet(byKeys, key, text, out _);
        // The command line refuses by throwing ArgumentException where the other two return false.
        // The catch leaves this null, which stands for the refusal in the comparison below.
        SettingOverride? line = null;
        try
        {
            line = CommandLine.ParseSet(key + "=" + text, GameBootstrap.KindOfSetting);
        }
        catch (ArgumentException)
        {
        }

        // Only agreement is required here; whether a given text ought to be accepted is not stated
        // by the cases.
        Assert.Equal(storeOk, keysOk);
        Assert.Equal(storeOk, line != null);
        if (!storeOk)
        {
            Assert.Empty(byStore.Keys);
            Assert.Empty(byKeys.Keys);
            return;
        }

        // An accepted value must match in kind and through each of the three getters, so a route
        // that rounds or converts differently is caught.
        SettingKind kind = byStore.KindOf(key)!.Value;
        Assert.Equal(kind, byKeys.KindOf(key));
        Assert.Equal(kind, line!.Value.Kind);
        Assert.Equal(byStore.GetInt(key), byKeys.GetInt(key));
        Assert.Equal(byStore.GetFloat(key), byKeys.GetFloat(key));
        Assert.Equal(byStore.GetString(key), byKeys.GetString(key));
        Assert.Equal(byStore.GetInt(key), line.Value.IntValue);
        Assert.Equal(byStore.GetFloat(key), line.Value.FloatValue);
        Assert.Equal(byStore.GetString(key), line.Value.StringValue);
    }

    [Fact]
    public void TheReadmeSettingsTableListsEveryKeyWithItsType()
    {
        // Add throws on a name already present, so a key documented twice fails the test too.
        var documented = new Dictionary<string, string>(StringComparer.Ordinal);
        bool inTable = false;
        foreach (string line in File.ReadAllLines(Path.Combine(RepoRoot(), "README.md")))
        {
            if (line.StartsWith("## ", StringComparison.Ordinal))
            {
                // Any second-level heading sets the flag anew: "## Settings" turns it on and the
                // next such heading turns it off, so tables elsewhere are ignored.
                inTable = line == "## Settings";
                continue;
            }

            // A row begins with a bar, so cell 0 is empty, cell 1 holds the names and cell 2 the
            // type. Header and divider rows have no quote in cell 1 and are skipped.
            string[] cells = line.Split('|');
            if (!inTable || cells.Length < 4 || !cells[1].Contains('"', StringComparison.Ordinal))
            {
                continue;
            }

            // One row may name several keys in quotes; each gets that row's type.
            foreach (Match m in Regex.Matches(cells[1], "\"([^\"]+)\""))
            {
                documented.Add(m.Groups[1].Value, cells[2].Trim());
            }
        }

        var listed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (GameKey k in GameKeys.All)
        {
            listed.Add(k.Name, k.Kind.ToString().ToLowerInvariant());
        }

        // Key families are not in All and are added by hand. The check of Patterns below fails
        // when a family is added in the code, as a reminder to extend this list and the README.
        listed.Add("Stars{n}", "int");
        listed.Add("BestTime{n}", "float");
        listed.Add("Bind{Action}", "string");
        Assert.Equal(GameKeys.Patterns.OrderBy(p => p, StringComparer.Ordinal),
            new[] { "BestTime{n}", "Bind{Action}", "Stars{n}" });
        // Both sides are sorted the same way because a dictionary promises no order; a missing
        // key, an extra one or a wrong type on either side then fails.
        Assert.Equal(listed.OrderBy(p => p.Key, StringComparer.Ordinal), documented.OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void ASettingsFileOfTodaysFormatLoadsAsBefore()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        // Each entry carries its kind as a tag: i for int, f for float, s for string. Changing a
        // tag or a key name here would defeat the test, which guards files players already have.
        File.WriteAllText(path, """
            {
            "Levels":{"i":4},
            "Cash":{"f":1500.5},
            "Steer":{"i":2},
            "Vorlek":{"i":1},
            "Stars3":{"i":2},
            "BestTime3":{"f":71.25},
            "SteerSensitivity":{"f":1.5},
            "MasterVolume":{"f":0.3},
            "VSync":{"i":0},
            "Quality":{"i":0},
            "BindGear":{"s":"Q"},
            "weeklyUpdateDate":{"s":"2026-12-20"}
            }
            """);

        SettingsStore store = SettingsStore.Open(path, Log.Silent());
        var progress = new Progress(store);
        var options = new Options(store);
        Assert.Equal(4, progress.UnlockedLevels);
        Assert.Equal(1500.5f, progress.Cash);
        Assert.True(progress.MenuSeen);
        Assert.Equal(2, progress.Stars(3));
        Assert.Equal(71.25f, progress.BestTime(3));
        // Level 4 has no entry, so it reads 0 and does not borrow from level 3.
        Assert.Equal(0, progress.Stars(4));
        Assert.Equal(2, options.ControlMode);
        Assert.Equal(1.5f, options.SteerSensitivity);
        Assert.Equal(0.3f, options.MasterVolume);
        Assert.Equal(1f, options.EffectsVolume); // absent: its default
        Assert.False(options.VSync);
        Assert.True(options.Minimap);
        Assert.Equal(0, options.Quality);
        Assert.Equal("Q", store.GetString("BindGear"));

        // written back, every key keeps its stored type
        progress.Cash += 10f;
        // The file is read only after Flush, which puts the changed value on disk. The sum 1500.5
        // + 10 = 1510.5 is exact in a float, so the text can be compared literally.
        store.Flush();
        string text = File.ReadAllText(path);
        Assert.Contains("\"Cash\":{\"f\":1510.5}", text, StringComparison.Ordinal);
        Assert.Contains("\"Levels\":{\"i\":4}", text, StringComparison.Ordinal);
        Assert.Contains("\"BindGear\":{\"s\":\"Q\"}", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds the solution file.
    /// GetDirectoryName gives null at the drive root, which ends the loop and leads to the
    /// exception.
    /// </summary>
    private static string RepoRoot()
    {
        for (string? d = AppContext.BaseDirectory; d != null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "DepotShift.slnx")))
            {
                return d;
            }
        }

        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }
}
