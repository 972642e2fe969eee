/*
 * Checks the settings store from the outside: typed values set in memory, saved as JSON and read
 * back by a second store opened on the same path. Most tests that touch the disk make a TempDir,
 * open a store on a path in it, sometimes over a planted file, and then look at the store, the
 * folder and the log. Set calls change memory only, so EndOfFrame or Flush must run before a
 * reopened store can see a value. On disk a value is an object with one type letter, as in
 * {"i":3}, {"f":99.25} or {"s":"a.b"}. Some tests run under German number rules to expose
 * culture-dependent text.
 */
using System.Text;
using System.Text.Json;
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Platform.Services;

public class SettingsStoreTests
{
    [Fact]
    public void Values_survive_a_reopen_with_their_types_under_a_german_culture()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        GermanCulture.Run(() =>
        {
            var log = Log.Silent();
            SettingsStore a = SettingsStore.Open(path, log);
            a.SetInt("Levels", 7);
            // int.MinValue has no positive counterpart in an int, so a reader that parsed the
            // digits first and negated them afterwards would overflow here.
            a.SetInt("Neg", int.MinValue);
            a.SetFloat("Cash", 1500.5f);
            // The comparison below has no tolerance, so the file must carry enough digits and the
            // exponent to rebuild exactly the same float.
            a.SetFloat("Tiny", 1.2345678e-20f);
            a.SetString("bundleId", "com.depotshift.game");
            // Quotes and a newline have to be escaped in JSON, and the truck is a surrogate pair
            // that has to stay whole.
            a.SetString("Text", "Grüße \"quoted\" \n 🚚");
            a.SetString("Empty", "");
            a.EndOfFrame();
            Assert.False(a.IsDirty);

            // A second store on the same path has nothing in memory, so whatever it returns came
            // through the file.
            SettingsStore b = SettingsStore.Open(path, log);
            Assert.Equal(7, b.GetInt("Levels"));
            Assert.Equal(int.MinValue, b.GetInt("Neg"));
            Assert.Equal(1500.5f, b.GetFloat("Cash"));
            Assert.Equal(1.2345678e-20f, b.GetFloat("Tiny"));
            Assert.Equal("com.depotshift.game", b.GetString("bundleId"));
            Assert.Equal("Grüße \"quoted\" \n 🚚", b.GetString("Text"));
            Assert.True(b.HasKey("Empty"));
            // A stored empty string counts as a value: the caller's "def" may appear only when the
            // key is absent.
            Assert.Equal("", b.GetString("Empty", "def"));
            Assert.False(b.HasKey("DailyCounter"));
            Assert.Equal(-1, b.GetInt("DailyCounter", -1));
            // Keys come back in the order they were first set, so the order has to survive the
            // save and the load too.
            Assert.Equal(new[] { "Levels", "Neg", "Cash", "Tiny", "bundleId", "Text", "Empty" }, b.Keys);
            Assert.Empty(log.Lines);
            // With the current culture's separator the file would hold 1500,5, which JSON reads as
            // a number, a comma and a stray 5.
            Assert.Contains("1500.5", File.ReadAllText(path), StringComparison.Ordinal);
        });
    }

    [Fact]
    public void A_key_read_with_another_type_gives_the_default_and_a_set_replaces_the_type()
    {
        SettingsStore s = SettingsStore.InMemory();
        s.SetFloat("Cash", 10f);
        // A getter does not convert between kinds: the stored 10f is not offered as 10, the
        // caller's default comes back instead.
        Assert.Equal(-1, s.GetInt("Cash", -1));
        Assert.Equal("x", s.GetString("Cash", "x"));
        s.SetInt("Cash", 3);
        Assert.Equal(3, s.GetInt("Cash"));
        // SetInt replaced the float entry rather than adding an int beside it, so the float getter
        // falls back to 0 and does not give 10 or 3.
        Assert.Equal(0f, s.GetFloat("Cash"));
        Assert.Equal(SettingKind.Int, s.KindOf("Cash"));
    }

    [Fact]
    public void Writes_reach_the_disk_at_the_end_of_the_frame_and_an_unchanged_frame_writes_nothing()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        SettingsStore s = SettingsStore.Open(path, Log.Silent());
        s.SetInt("Levels", 1);
        // A set alone must not touch the disk; the file first appears with the save at the end of
        // the frame.
        Assert.False(File.Exists(path));
        s.EndOfFrame();
        Assert.Equal(1, SettingsStore.Open(path, Log.Silent()).GetInt("Levels"));

        DateTime before = File.GetLastWriteTimeUtc(path);
        // Setting the time stamp back by an hour makes a rewrite visible even where file times are
        // coarse, since any write would move it to the present.
        File.SetLastWriteTimeUtc(path, before.AddHours(-1));
        s.SetInt("Levels", 1); // same value: nothing to save
        s.EndOfFrame();
        Assert.Equal(before.AddHours(-1), File.GetLastWriteTimeUtc(path));

        s.SetInt("Levels", 2);
        // Flush saves without waiting for the end of the frame, which is why the reopen on the
        // next line already sees 2.
        s.Flush();
        Assert.Equal(2, SettingsStore.Open(path, Log.Silent()).GetInt("Levels"));
        // Once a save is complete no temp file may remain beside the settings file.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void The_folder_is_created_and_a_leftover_temp_file_is_removed_at_open()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "nested", "depotshift", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Half a JSON object under the .tmp name imitates a save cut short. Open has to delete it
        // even though settings.json itself does not exist yet. The folder is made beforehand
        // because the leftover has to lie in it.
        File.WriteAllText(path + ".tmp", "{\"half");
        SettingsStore s = SettingsStore.Open(path, Log.Silent());
        Assert.False(File.Exists(path + ".tmp"));
        s.SetInt("a", 1);
        s.Flush();
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// Rows are a label and raw bytes, since the garbage row is not valid UTF-8 and could not pass
    /// through a string unchanged. The number and null roots are valid JSON but not objects. The
    /// 200 nested arrays go past the default depth limit of 64 in System.Text.Json. The oversized
    /// row is well formed and is refused for its length of over 70,000 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles() => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"Levels\":{\"i\":3},\"Cash\":{\"f\":15") },
        { "garbage", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0xC3, 0x28, 0x7B } },
        { "array root", Encoding.UTF8.GetBytes("[{\"Levels\":{\"i\":3}}]") },
        { "number root", Encoding.UTF8.GetBytes("42") },
        { "null root", Encoding.UTF8.GetBytes("null") },
        { "empty", Array.Empty<byte>() },
        { "deep nesting", Encoding.UTF8.GetBytes(new string('[', 200) + new string(']', 200)) },
        { "oversized", Encoding.UTF8.GetBytes("{\"Levels\":{\"i\":3},\"pad\":{\"s\":\"" + new string('x', 70_000) + "\"}}") },
    };

    /// <summary>
    /// When the file as a whole cannot be used, Open does not throw: it moves the file aside, logs
    /// one warning and returns an empty store that can be saved normally.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_on_defaults(string what, byte[] content)
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        File.WriteAllBytes(path, content);
        var log = Log.Silent();

        SettingsStore s = SettingsStore.Open(path, log);

        Assert.Empty(s.Keys);
        Assert.Equal(0, s.GetInt("Levels"));
        // The bad file is moved, not copied, so the next save starts with a free path.
        Assert.False(File.Exists(path));
        string[] aside = Directory.GetFiles(dir.Path, "settings.json.corrupt-*");
        string kept = Assert.Single(aside);
        // The suffix is eight digits, T, six digits and Z, and \z allows nothing after it, not
        // even a newline.
        Assert.Matches(@"settings\.json\.corrupt-\d{8}T\d{6}Z\z", kept);
        // Comparing bytes proves that the kept file was not decoded and written again on the way,
        // which would change the garbage row.
        Assert.Equal(content, File.ReadAllBytes(kept));
        string line = Assert.Single(log.Lines);
        Assert.StartsWith("warning: settings:", line, StringComparison.Ordinal);
        Assert.Equal(1, log.WarningCount);

        // The game goes on and saves a fresh file.
        s.SetInt("Levels", 1);
        s.EndOfFrame();
        Assert.Equal(1, SettingsStore.Open(path, Log.Silent()).GetInt("Levels"));
        // The label only names the row in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void Only_the_newest_three_corrupt_files_are_kept()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        // All five rounds can fall within one second, the finest step in the name's time stamp,
        // yet rounds 2, 3 and 4 must be the ones that remain.
        for (int i = 0; i < 5; i++)
        {
            File.WriteAllText(path, "broken " + i);
            SettingsStore.Open(path, Log.Silent());
        }

        string[] aside = Directory.GetFiles(dir.Path, "settings.json.corrupt-*");
        Assert.Equal(3, aside.Length);
        // GetFiles promises no order, so the contents are sorted before they are compared.
        var contents = aside.Select(File.ReadAllText).OrderBy(x => x, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "broken 2", "broken 3", "broken 4" }, contents);
    }

    /// <summary>
    /// Damage to one entry costs only that entry. Each row is put in as the value of "Bad" in an
    /// otherwise good file; for instance 2147483648 is one more than an int can hold, so the key is
    /// dropped and not wrapped or clamped.
    /// </summary>
    [Theory]
    [InlineData("{\"i\":\"3\"}")] // string where an int belongs
    [InlineData("{\"i\":1.5}")] // not an integer
    [InlineData("{\"i\":2147483648}")] // int overflow
    [InlineData("{\"f\":1e39}")] // float overflow (would silently be infinity)
    [InlineData("{\"f\":-1e39}")]
    [InlineData("{\"f\":\"NaN\"}")]
    [InlineData("{\"f\":\"Infinity\"}")]
    [InlineData("{\"f\":\"1,5\"}")]
    [InlineData("{\"s\":5}")]
    [InlineData("{\"x\":5}")] // unknown type
    [InlineData("{\"i\":1,\"f\":1}")] // two types at once
    [InlineData("{}")]
    [InlineData("7")] // bare value without its type
    [InlineData("null")]
    public void A_single_bad_value_reads_as_its_default_and_the_others_survive(string bad)
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        // The bad entry stands between good ones, so loading has to carry on past it to reach Cash
        // and bundleId.
        File.WriteAllText(path, "{\"Levels\":{\"i\":4},\"Bad\":" + bad + ",\"Cash\":{\"f\":99.25},\"bundleId\":{\"s\":\"a.b\"}}");
        var log = Log.Silent();

        SettingsStore s = SettingsStore.Open(path, log);

        Assert.False(s.HasKey("Bad"));
        // Defaults of -7 tell a dropped key apart from one that was loaded as zero.
        Assert.Equal(-7, s.GetInt("Bad", -7));
        Assert.Equal(-7f, s.GetFloat("Bad", -7f));
        Assert.Equal(4, s.GetInt("Levels"));
        Assert.Equal(99.25f, s.GetFloat("Cash"));
        Assert.Equal("a.b", s.GetString("bundleId"));
        Assert.Contains("\"Bad\"", Assert.Single(log.Lines), StringComparison.Ordinal);

        // the dropped value is not lost: the whole original is kept aside, and a clean file replaces it
        string original = File.ReadAllText(path);
        // Here the file is copied aside and also stays at its path, unlike a wholly unreadable
        // file, which is moved away.
        Assert.Equal(original, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"))));
        // No setter has run, so dropping a value must by itself leave the store due for saving.
        // Otherwise the reopen below would meet the bad entry again and log a second warning.
        s.EndOfFrame();
        var again = Log.Silent();
        Assert.Equal(4, SettingsStore.Open(path, again).GetInt("Levels"));
        Assert.Empty(again.Lines);
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_still_loads()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        File.WriteAllText(path, "{\"Levels\":{\"i\":5}}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Checks the setup: 0xEF is the first byte of the UTF-8 mark EF BB BF, and without it the
        // test would pass on an ordinary file.
        Assert.Equal(0xEF, File.ReadAllBytes(path)[0]);
        Assert.Equal(5, SettingsStore.Open(path, Log.Silent()).GetInt("Levels"));
    }

    /// <summary>
    /// A known type decides when one is given. Without it the text is taken as an int if it fits,
    /// then as a finite float, and otherwise as a string. So "3" is an Int, "1e3" is the Float
    /// 1000, and "1e39" stays text.
    /// </summary>
    [Theory]
    [InlineData("Levels", "3", null, SettingKind.Int, "3")]
    [InlineData("Levels", "-3", null, SettingKind.Int, "-3")]
    [InlineData("Cash", "1500", SettingKind.Float, SettingKind.Float, "1500")] // a known float key stays a float
    [InlineData("Cash", "1500.5", null, SettingKind.Float, "1500.5")]
    [InlineData("Cash", "1e3", null, SettingKind.Float, "1000")]
    [InlineData("bundleId", "com.a.b", null, SettingKind.String, "com.a.b")]
    [InlineData("x", "1,5", null, SettingKind.String, "1,5")] // not a number in the invariant culture
    [InlineData("x", "1e39", null, SettingKind.String, "1e39")] // too big for a float: kept as text
    [InlineData("x", "", null, SettingKind.String, "")]
    [InlineData("x", "7", SettingKind.String, SettingKind.String, "7")]
    public void Text_values_take_the_known_type_or_their_form(string key, string text, SettingKind? known, SettingKind kind, string shown)
    {
        // Under these separators a culture-dependent parse would accept "1,5" as a float and read
        // "1500.5" as 15005.
        GermanCulture.Run(() =>
        {
            SettingsStore s = SettingsStore.InMemory();
            Assert.True(s.TrySetFromText(key, text, known));
            Assert.Equal(kind, s.KindOf(key));
            // Reads through the getter that matches the kind and prints without the culture, so
            // the row compares the parsed value and not the text that went in.
            string actual = kind switch
            {
                SettingKind.Int => s.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
                SettingKind.Float => s.GetFloat(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => s.GetString(key),
            };
            Assert.Equal(shown, actual);
        });
    }

    /// <summary>
    /// With a known type there is no falling back to text: "1.5" for an Int is neither rounded nor
    /// kept as a string, and the key is not created.
    /// </summary>
    [Theory]
    [InlineData("abc", SettingKind.Int)]
    [InlineData("1.5", SettingKind.Int)]
    [InlineData("99999999999", SettingKind.Int)]
    [InlineData("abc", SettingKind.Float)]
    [InlineData("1e39", SettingKind.Float)]
    [InlineData("NaN", SettingKind.Float)]
    [InlineData("1,5", SettingKind.Float)]
    public void Text_that_does_not_fit_a_known_type_is_refused(string text, SettingKind kind)
    {
        SettingsStore s = SettingsStore.InMemory();
        Assert.False(s.TrySetFromText("k", text, kind));
        Assert.False(s.HasKey("k"));
    }

    [Fact]
    public void A_duplicate_key_keeps_the_last_value()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        // A repeated name is accepted as it stands: the second value overwrites the first and the
        // key is listed once.
        File.WriteAllText(path, "{\"Levels\":{\"i\":1},\"Levels\":{\"i\":2}}");
        SettingsStore s = SettingsStore.Open(path, Log.Silent());
        Assert.Equal(2, s.GetInt("Levels"));
        Assert.Single(s.Keys);
    }

    [Fact]
    public void Values_that_cannot_be_saved_are_refused_and_leave_the_old_value()
    {
        var log = Log.Silent();
        SettingsStore s = SettingsStore.InMemory(log);
        s.SetFloat("Cash", 5f);
        // JSON numbers have no form for NaN or infinity, so they are turned away at the setter and
        // not left to fail at the save.
        s.SetFloat("Cash", float.NaN);
        s.SetFloat("Cash", float.PositiveInfinity);
        s.SetString("Name", "ok");
        s.SetString("Name", "bad \uD800 half pair");
        Assert.Equal(5f, s.GetFloat("Cash"));
        Assert.Equal("ok", s.GetString("Name"));
        // One warning for each refused call: NaN, infinity and the broken string.
        Assert.Equal(3, log.WarningCount);
    }

    [Fact]
    public void A_store_too_big_to_load_back_is_not_written_over_the_good_file()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        var log = Log.Silent();
        SettingsStore s = SettingsStore.Open(path, log);
        s.SetInt("Levels", 3);
        s.Flush();
        // The value alone is as long as the limit, so the key, quotes and braces around it push
        // the file over.
        s.SetString("huge", new string('x', SettingsStore.MaxFileBytes));
        s.Flush();
        s.EndOfFrame();
        // Flush and EndOfFrame both meet the oversized store, but the error is logged once.
        Assert.Equal(1, log.ErrorCount);
        SettingsStore back = SettingsStore.Open(path, Log.Silent());
        Assert.Equal(3, back.GetInt("Levels"));
        Assert.False(back.HasKey("huge"));
    }

    [Fact]
    public void A_save_that_fails_is_logged_once_and_does_not_throw()
    {
        using var dir = new TempDir();
        string blocker = dir.File("not-a-folder");
        // An ordinary file where a folder is needed makes the save fail for any user, while
        // permission bits would not stop an administrator.
        File.WriteAllText(blocker, "");
        var log = Log.Silent();
        SettingsStore s = SettingsStore.Open(Path.Combine(blocker, "settings.json"), log);
        s.SetInt("Levels", 1);
        // Five frames and the Flush after them give six chances to report the failure, and one
        // error line is expected in total.
        for (int i = 0; i < 5; i++)
        {
            s.EndOfFrame();
        }

        s.Flush();
        Assert.Equal(1, log.ErrorCount);
        // The store stays dirty and keeps the value in memory, so the failed save is not mistaken
        // for a finished one.
        Assert.True(s.IsDirty);
        Assert.Equal(1, s.GetInt("Levels"));
    }

    /// <summary>
    /// The report form holds bare values, without the type letters of the settings file, so 1500f
    /// appears as 1500 and looks like an int. WriteJson writes a whole object, which is why the
    /// caller first writes the property name.
    /// </summary>
    [Fact]
    public void WriteJson_writes_typed_values_for_the_run_report()
    {
        GermanCulture.Run(() =>
        {
            SettingsStore s = SettingsStore.InMemory();
            s.SetInt("Levels", 1);
            s.SetFloat("Cash", 1500.5f);
            s.SetFloat("Round", 1500f);
            s.SetString("bundleId", "com.depotshift.game");
            using var ms = new MemoryStream();
            // The writer buffers its output; leaving this inner block disposes it and pushes the
            // rest into the stream before ToArray reads it.
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WritePropertyName("settings");
                s.WriteJson(w);
                w.WriteEndObject();
            }

            Assert.Equal(
                "{\"settings\":{\"Levels\":1,\"Cash\":1500.5,\"Round\":1500,\"bundleId\":\"com.depotshift.game\"}}",
                Encoding.UTF8.GetString(ms.ToArray()));
        });
    }

    /// <summary>
    /// The data folder wins and gets the file directly, without a depotshift subfolder. After it
    /// comes the XDG folder, but only as an absolute path: an empty or relative one is passed over
    /// in favour of .config under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/tmp/dd", null, null, false, "/tmp/dd/settings.json")]
    [InlineData(null, "/xdg/conf", "/home/u", false, "/xdg/conf/depotshift/settings.json")]
    [InlineData(null, null, "/home/u", false, "/home/u/.config/depotshift/settings.json")]
    [InlineData(null, "relative/conf", "/home/u", false, "/home/u/.config/depotshift/settings.json")]
    [InlineData(null, "", "/home/u", false, "/home/u/.config/depotshift/settings.json")]
    public void DefaultPath_follows_data_dir_then_xdg_then_home(string? dataDir, string? xdg, string? home, bool windows, string expected)
    {
        // Environment lookups go through this function, so the rows do not depend on the machine
        // or alter the process's real variables.
        string? Env(string name) => name switch
        {
            "XDG_CONFIG_HOME" => xdg,
            "HOME" => home,
            _ => null,
        };

        Assert.Equal(expected, SettingsStore.DefaultPath(dataDir, Env, windows));
    }

    [Fact]
    public void DefaultPath_on_windows_uses_appdata()
    {
        string p = SettingsStore.DefaultPath(null, n => n == "APPDATA" ? "/appdata" : null, windows: true);
        Assert.Equal(Path.Combine("/appdata", "DepotShift", "settings.json"), p);
    }
}
