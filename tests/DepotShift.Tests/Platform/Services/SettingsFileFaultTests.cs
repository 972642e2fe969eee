/*
 * Puts damaged or unexpected things at the settings path and checks that SettingsStore.Open still
 * returns a usable store, keeps what it can read and moves the rest aside instead of overwriting
 * it. Most tests start from the same four keys: Saved holds their lines, SavedFile joins them into
 * a file and AssertHolds compares a store with them. A typical test prepares the disk, opens the
 * store with a silent log, changes and flushes a key, then opens the path again to see what was
 * really saved. Originals moved aside are found by the "settings.json.corrupt-" prefix.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Platform.Services;

/// <summary>Damaged, odd and hostile things on disk where the settings file should be.</summary>
public class SettingsFileFaultTests
{
    /// <summary>
    /// The lines have the exact form and order in which the store writes them, the last without a
    /// comma as JSON demands. AssertHolds and the bit flip test repeat the values, so change them
    /// together.
    /// </summary>
    private static readonly (string Key, string Line)[] Saved =
    {
        ("Levels", "\"Levels\":{\"i\":4},"),
        ("Cash", "\"Cash\":{\"f\":99.25},"),
        ("bundleId", "\"bundleId\":{\"s\":\"a.b\"},"),
        ("Steer", "\"Steer\":{\"i\":1}"),
    };

    /// <summary>
    /// The default index -1 matches no line, so a call without arguments gives the undamaged file.
    /// </summary>
    private static string SavedFile(int damagedLine = -1, string? damage = null)
    {
        var sb = new StringBuilder("{\n");
        for (int i = 0; i < Saved.Length; i++)
        {
            sb.Append(i == damagedLine ? damage : Saved[i].Line).Append('\n');
        }

        return sb.Append("}\n").ToString();
    }

    /// <summary>
    /// The fallbacks -1 and "-" differ from the saved values, so a lost key cannot pass for a kept
    /// one. The key named in except must really be gone; null means that all four must be there.
    /// </summary>
    private static void AssertHolds(SettingsStore s, string? except)
    {
        Assert.Equal(except == "Levels" ? -1 : 4, s.GetInt("Levels", -1));
        Assert.Equal(except == "Cash" ? -1f : 99.25f, s.GetFloat("Cash", -1f));
        Assert.Equal(except == "bundleId" ? "-" : "a.b", s.GetString("bundleId", "-"));
        Assert.Equal(except == "Steer" ? -1 : 1, s.GetInt("Steer", -1));
    }

    [Fact]
    public void The_store_writes_one_key_per_line_and_the_file_is_json()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        SettingsStore s = SettingsStore.Open(path, Log.Silent());
        s.SetInt("Levels", 4);
        s.SetFloat("Cash", 99.25f);
        s.SetString("bundleId", "a.b");
        s.SetInt("Steer", 1);
        s.Flush();
        // The comparison is on the exact text, so key order, spacing and line ends are part of the
        // format being held.
        Assert.Equal(SavedFile(), File.ReadAllText(path));
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(4, doc.RootElement.EnumerateObject().Count());
    }

    /// <summary>
    /// The line number is an index into Saved, counted from 0. In the overflow row, 1e39 is a valid
    /// JSON number but lies beyond the largest float, about 3.4e38.
    /// </summary>
    public static TheoryData<string, int, byte[], string?> DamagedLines() => new()
    {
        // what, line, the line's bytes, the key the log names (null: its name is unreadable)
        { "invalid UTF-8 in a string", 2, Bytes("\"bundleId\":{\"s\":\"a\xFF\"},"), "bundleId" },
        { "invalid UTF-8 in a key", 1, Bytes("\"Ca\xC3sh\":{\"f\":99.25},"), null },
        { "lone surrogate escape in a string", 2, Bytes("\"bundleId\":{\"s\":\"\\ud800\"},"), "bundleId" },
        { "lone surrogate escape in a key", 0, Bytes("\"Lev\\udc00els\":{\"i\":4},"), null },
        { "cut short", 1, Bytes("\"Cash\":{\"f\":9"), "Cash" },
        { "garbage", 3, new byte[] { 0x00, 0x13, 0x37, 0x7B }, null },
        { "bad value", 0, Bytes("\"Levels\":{\"i\":\"four\"},"), "Levels" },
        { "float overflow", 1, Bytes("\"Cash\":{\"f\":1e39},"), "Cash" },
    };

    /// <summary>
    /// Latin-1 turns each character up to 0xFF into one byte of the same value, so \xFF becomes a
    /// lone 0xFF, which is invalid UTF-8. Encoding it as UTF-8 would give the valid pair C3 BF and
    /// no damage.
    /// </summary>
    private static byte[] Bytes(string latin1) => Encoding.Latin1.GetBytes(latin1);

    [Theory]
    [MemberData(nameof(DamagedLines))]
    public void A_damaged_line_loses_only_its_key_and_the_original_is_kept_aside(string what, int line, byte[] damage, string? named)
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        // The file is put together as bytes because some of the damage cannot be held in a string
        // and encoded back unchanged.
        var file = new List<byte>(Encoding.UTF8.GetBytes("{\n"));
        for (int i = 0; i < Saved.Length; i++)
        {
            file.AddRange(i == line ? damage : Encoding.UTF8.GetBytes(Saved[i].Line));
            file.Add((byte)'\n');
        }

        file.AddRange("}\n"u8.ToArray());
        byte[] original = file.ToArray();
        File.WriteAllBytes(path, original);
        var log = Log.Silent();

        SettingsStore s = SettingsStore.Open(path, log);

        AssertHolds(s, Saved[line].Key);
        // The copy set aside must match byte for byte, invalid bytes included, so nothing is lost
        // by loading.
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"))));
        string warning = Assert.Single(log.Lines);
        Assert.StartsWith("warning: settings:", warning, StringComparison.Ordinal);
        if (named != null)
        {
            Assert.Contains("\"" + named + "\"", warning, StringComparison.Ordinal);
        }

        // the next save writes a clean file that loads without a word
        s.EndOfFrame();
        // No key was set after opening, yet by now the path must hold the three surviving keys;
        // the damaged text still lying there would bring the warning back.
        var again = Log.Silent();
        AssertHolds(SettingsStore.Open(path, again), Saved[line].Key);
        Assert.Empty(again.Lines);
        // The label only names the row in test results; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void Every_one_bit_flip_of_a_saved_file_loads_without_throwing_and_loses_at_most_two_keys()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        byte[] good = Encoding.UTF8.GetBytes(SavedFile());
        for (int bit = 0; bit < good.Length * 8; bit++)
        {
            byte[] flipped = (byte[])good.Clone();
            // Bit 19, for example, is byte 2 with mask 1 << 3 = 8, which turns the opening quote
            // 0x22 into 0x2A, an asterisk.
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            File.WriteAllBytes(path, flipped);
            // Copies from the previous flip are removed first, so the count below belongs to this
            // flip alone.
            foreach (string aside in Directory.GetFiles(dir.Path, "settings.json.corrupt-*"))
            {
                File.Delete(aside);
            }

            SettingsStore s = SettingsStore.Open(path, Log.Silent());

            // A key counts as intact only with its exact saved value, so a changed digit costs one
            // just like a missing line.
            int intact = (s.GetInt("Levels", -1) == 4 ? 1 : 0) + (s.GetFloat("Cash", -1f) == 99.25f ? 1 : 0) +
                         (s.GetString("bundleId", "-") == "a.b" ? 1 : 0) + (s.GetInt("Steer", -1) == 1 ? 1 : 0);
            // a flip in a newline or a comma joins two lines; anything else costs at most the key it hits (a flip that
            // leaves valid text, such as 4 -> 5 or Levels -> Mevels, is read as it stands)
            Assert.True(intact >= Saved.Length - 2, "bit " + bit + " left " + intact + " keys");
            // Fewer than four keys means that a line was dropped, and only then is a copy of the
            // original demanded.
            if (s.Keys.Count < Saved.Length)
            {
                string[] kept = Directory.GetFiles(dir.Path, "settings.json.corrupt-*");
                Assert.True(kept.Length == 1 || !File.Exists(path), "bit " + bit + ": the original is not kept aside");
            }
        }
    }

    /// <summary>
    /// The values sit at the edges of the type: the largest of either sign, the smallest above zero
    /// and the smallest normal one. The literal 16777217 has no exact float and is already rounded
    /// to 16777216 (2 to the 24th) before it is stored.
    /// </summary>
    [Theory]
    [InlineData(float.MaxValue)]
    [InlineData(-float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(1.17549435E-38f)]
    [InlineData(16777217f)]
    public void Every_finite_float_the_store_writes_reads_back(float value)
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        SettingsStore s = SettingsStore.Open(path, Log.Silent());
        s.SetFloat("Cash", value);
        s.Flush();
        var log = Log.Silent();
        Assert.Equal(value, SettingsStore.Open(path, log).GetFloat("Cash", -1f));
        Assert.Empty(log.Lines);
    }

    [SkippableFact]
    public void A_fifo_in_place_of_the_file_does_not_hang_and_is_moved_aside()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        MakeFifo(path);
        var log = Log.Silent();

        // Opening a FIFO for reading blocks until a writer appears, so it runs on another thread
        // and a hang becomes a failed wait after ten seconds.
        Task<SettingsStore> open = Task.Run(() => SettingsStore.Open(path, log));
        Assert.True(open.Wait(TimeSpan.FromSeconds(10)), "opening a FIFO hung");
        SettingsStore s = open.Result;

        Assert.Empty(s.Keys);
        Assert.Contains("not a regular file", Assert.Single(log.Lines), StringComparison.Ordinal);
        // With the FIFO out of the way, the next save has to create an ordinary file at the same
        // path.
        s.SetInt("Levels", 2);
        s.Flush();
        Assert.Equal(2, SettingsStore.Open(path, Log.Silent()).GetInt("Levels"));
    }

    [Fact]
    public void A_symlinked_file_is_followed_and_stays_a_link()
    {
        using var dir = new TempDir();
        string real = Path.Combine(dir.Path, "elsewhere", "real.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, SavedFile());
        string path = dir.File("settings.json");
        File.CreateSymbolicLink(path, real);

        SettingsStore s = SettingsStore.Open(path, Log.Silent());
        AssertHolds(s, null);
        s.SetInt("Levels", 9);
        s.Flush();

        // A rename onto the link itself would replace it with a plain file, so the save has to go
        // to the target; LinkTarget is null for anything but a link.
        Assert.NotNull(new FileInfo(path).LinkTarget);
        Assert.Equal(9, SettingsStore.Open(real, Log.Silent()).GetInt("Levels"));
        // The check looks beside the target, not beside the link, for a temporary left over from
        // the save.
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(real)!, "*.tmp"));
    }

    public static TheoryData<string> StaleKinds() => new() { "folder", "link", "fifo", "file" };

    [SkippableTheory]
    [MemberData(nameof(StaleKinds))]
    public void A_stale_temporary_of_any_kind_does_not_block_saves(string kind)
    {
        Skip.If(kind == "fifo" && !OperatingSystem.IsLinux());
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        string tmp = path + ".tmp";
        string outside = dir.File("outside.txt");
        File.WriteAllText(outside, "not ours");
        SettingsStore s = SettingsStore.Open(path, Log.Silent());
        MakeStale(kind, tmp, outside);
        if (kind == "folder")
        {
            // A folder with content cannot be removed by a plain, non-recursive delete, so the
            // sweep has to go through its contents.
            Directory.CreateDirectory(Path.Combine(tmp, "inner"));
            File.WriteAllText(Path.Combine(tmp, "inner", "x"), "x");
        }

        // swept at the next start, and again if one appears while the game runs
        var log = Log.Silent();
        s = SettingsStore.Open(path, log);
        Assert.False(Path.Exists(tmp));
        // Open has already swept, so this second leftover can only be cleared by the save itself.
        MakeStale(kind, tmp, outside);
        s.SetInt("Levels", 3);
        s.Flush();

        // Only errors are ruled out here; a warning about the leftover would be accepted.
        Assert.Equal(0, log.ErrorCount);
        Assert.Equal(3, SettingsStore.Open(path, Log.Silent()).GetInt("Levels"));
        // For the link, this proves that neither the sweep nor the save wrote through it or
        // removed what it points to.
        Assert.Equal("not ours", File.ReadAllText(outside));
        Assert.False(Path.Exists(tmp));
    }

    /// <summary>
    /// Nothing may exist at tmp beforehand, since making a link or a FIFO fails on a taken name;
    /// the second call relies on the sweep checked just before it.
    /// </summary>
    private static void MakeStale(string kind, string tmp, string outside)
    {
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(tmp);
                break;
            case "link":
                File.CreateSymbolicLink(tmp, outside);
                break;
            case "fifo":
                MakeFifo(tmp);
                break;
            default:
                File.WriteAllText(tmp, "{\"half");
                break;
        }
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_moved_aside_before_anything_is_saved()
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        File.WriteAllText(path, SavedFile());
        var log = Log.Silent();
        // The third argument takes the place of opening the file, so the refusal happens on any
        // system and for any user, root included.
        SettingsStore s = SettingsStore.Open(path, log, _ => throw new UnauthorizedAccessException("permission denied"));
        s.SetInt("Levels", 1);
        s.Flush();

        Assert.Equal(SavedFile(), File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"))));
        Assert.Contains("cannot be read", Assert.Single(log.Lines), StringComparison.Ordinal);
        Assert.Equal(1, SettingsStore.Open(path, Log.Silent()).GetInt("Levels"));
    }

    [SkippableFact]
    public void A_file_without_read_permission_is_never_overwritten()
    {
        Skip.If(Environment.UserName == "root", "root reads any file");
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var dir = new TempDir();
        string path = dir.File("settings.json");
        File.WriteAllText(path, SavedFile());
        // Moving a file needs rights on its folder, not on the file, so it can still be set aside
        // with no permissions left.
        File.SetUnixFileMode(path, UnixFileMode.None);
        SettingsStore s = SettingsStore.Open(path, Log.Silent());
        s.SetInt("Levels", 1);
        s.Flush();
        string kept = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
        // The moved file keeps its empty mode, so the owner needs read permission back before the
        // text can be compared.
        File.SetUnixFileMode(kept, UnixFileMode.UserRead);
        Assert.Equal(SavedFile(), File.ReadAllText(kept));
    }

    /// <summary>
    /// .NET has no call for making a FIFO, so the system's mkfifo command does it; callers skip the
    /// test off Linux first. The exit code is checked so that a failed command is not taken for a
    /// fault in the store.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
