/*
 * Exercises ZipExtractor on real archives written to a temporary directory, checking both the
 * returned result and what lands on disk. Accepting tests build an archive with MakeZip, extract
 * it into Target and compare bytes; most refusing tests go through
 * AssertRefusedAndTargetUntouched, which puts a pack in place first and proves it survives. The
 * behaviour pinned down is all or nothing for dangerous or oversized entries, while a harmless
 * entry that isn't a pack image is merely skipped. xUnit builds a new instance for each test case,
 * so no two cases share a directory.
 */
using System.IO.Compression;
using System.Text;
using DepotShift.Platform.Services;

namespace DepotShift.Tests.Platform.Services;

public sealed class ZipExtractorTests : IDisposable
{
    private readonly TempDir _dir = new();

    /// <summary>
    /// Only computes the path. A test that needs files there beforehand must create the directory
    /// itself.
    /// </summary>
    private string Target => Path.Combine(_dir.Path, "CP Plugin");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_good_pack_lands_in_the_target_next_to_the_files_already_there()
    {
        Directory.CreateDirectory(Target);
        File.WriteAllText(Path.Combine(Target, "com.old.one.png"), "old pack");
        File.WriteAllText(Path.Combine(Target, "com.x.y.png"), "to be replaced");
        byte[] a = Random(3000, 1);
        byte[] b = Random(2000, 2);
        // The upper 16 bits of ExternalAttributes hold the Unix mode; 0x81FF is a regular file
        // with mode 0777, so the execute bit is set in the archive.
        string zip = MakeZip(("com.x.y.png", a, null), ("com.p.q.jpg", b, e => e.ExternalAttributes = 0x81FF << 16));

        // The trailing slash checks that a target path ending in a separator works too.
        ZipExtractResult r = new ZipExtractor().Extract(zip, Target + "/");

        Assert.True(r.Success, r.Error);
        // Files keeps the archive's order, not alphabetical order: com.x comes before com.p.
        Assert.Equal(new[] { "com.x.y.png", "com.p.q.jpg" }, r.Files);
        Assert.Equal(a, File.ReadAllBytes(Path.Combine(Target, "com.x.y.png")));
        Assert.Equal(b, File.ReadAllBytes(Path.Combine(Target, "com.p.q.jpg")));
        Assert.Equal("old pack", File.ReadAllText(Path.Combine(Target, "com.old.one.png")));
        // No subdirectory, such as a staging folder, may stay behind in the target.
        Assert.Empty(Directory.GetDirectories(Target));
        if (!OperatingSystem.IsWindows())
        {
            // The archive's permission bits are ignored.
            Assert.False(File.GetUnixFileMode(Path.Combine(Target, "com.p.q.jpg")).HasFlag(UnixFileMode.UserExecute));
        }
    }

    /// <summary>
    /// The backslash and drive-letter forms are ordinary file names on Unix, yet they must be
    /// refused on every platform. "sub/../../com.x.y.png" enters one folder and climbs two, ending
    /// one level above the target.
    /// </summary>
    [Theory]
    [InlineData("../com.x.y.png")]
    [InlineData("..\\com.x.y.png")]
    [InlineData("sub/../../com.x.y.png")]
    [InlineData("../notes.txt")]
    [InlineData("/com.x.y.png")]
    [InlineData("/etc/cron.d/x")]
    [InlineData("C:com.x.y.png")]
    public void An_entry_that_climbs_out_or_is_absolute_refuses_the_whole_archive(string badName)
    {
        // The good entry comes first and has the same name as the pack already in place, so
        // writing it before the bad one is noticed would overwrite that pack and fail the helper's
        // check.
        AssertRefusedAndTargetUntouched(new ZipExtractor(), ("com.good.one.png", Random(500, 3), null), (badName, Random(500, 4), null));
    }

    /// <summary>
    /// These names stay inside the target, so they cost only themselves and not the whole archive.
    /// "sub/" is a bare directory entry, which MakeZip writes without data.
    /// </summary>
    [Theory]
    [InlineData("sub/com.x.y.png")]
    [InlineData("sub\\com.x.y.png")]
    [InlineData("sub/")]
    [InlineData("notes.txt")]
    [InlineData("logo.PNG")]
    [InlineData("com.x.y.gif")]
    [InlineData("com.x.y.png.exe")]
    [InlineData("1com.x.png")]
    [InlineData("com.png")]
    [InlineData("com.x y.png")]
    [InlineData("com.x.y\n.png")]
    public void An_entry_that_is_not_a_top_level_pack_image_is_skipped_and_the_images_land(string otherName)
    {
        Directory.CreateDirectory(Target);
        byte[] a = Random(700, 5);
        byte[] b = Random(600, 6);
        string zip = MakeZip(("com.x.y.png", a, null), (otherName, Random(500, 7), null), ("com.p.q.jpg", b, null));

        ZipExtractResult r = new ZipExtractor().Extract(zip, Target);

        Assert.True(r.Success, r.Error);
        Assert.Equal(new[] { "com.x.y.png", "com.p.q.jpg" }, r.Files);
        Assert.Single(r.Skipped);
        // Directory listings have no guaranteed order, hence the ordinal sort. The listing
        // includes folders, so it also proves that "sub" was not created.
        Assert.Equal(new[] { "com.p.q.jpg", "com.x.y.png" }, Directory.GetFileSystemEntries(Target).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(a, File.ReadAllBytes(Path.Combine(Target, "com.x.y.png")));
        Assert.Equal(b, File.ReadAllBytes(Path.Combine(Target, "com.p.q.jpg")));
    }

    /// <summary>
    /// Both names would merely be skipped as ordinary files, so these cases show that the file type
    /// is judged before the skip rule can let the entry pass.
    /// </summary>
    [Theory]
    [InlineData("notes.txt")]
    [InlineData("sub/link.png")]
    public void A_symlink_or_special_file_refuses_the_archive_whatever_its_name(string name)
    {
        AssertRefusedAndTargetUntouched(
            new ZipExtractor(),
            ("com.good.two.png", Random(100, 1), null),
            (name, Encoding.ASCII.GetBytes("/etc/passwd"), e => e.ExternalAttributes = unchecked((int)0xA1FF0000)));
    }

    [Fact]
    public void A_skipped_entry_over_the_size_limit_still_refuses_the_archive()
    {
        // The 5000 random bytes break the 1000-byte limit although notes.txt would never be
        // written: limits cover skipped entries as well.
        AssertRefusedAndTargetUntouched(new ZipExtractor { MaxEntryBytes = 1000 }, ("com.good.two.png", Random(100, 1), null), ("notes.txt", Random(5000, 2), null));
    }

    [Fact]
    public void Names_that_differ_only_in_case_are_refused()
    {
        // On a case-insensitive file system the second entry would overwrite the first.
        AssertRefusedAndTargetUntouched(new ZipExtractor(), ("com.a.b.png", Random(100, 1), null), ("COM.A.B.png", Random(100, 2), null));
    }

    [Fact]
    public void A_symlink_entry_is_refused()
    {
        // 0xA1FF in the upper half marks a symbolic link whose data is the link's target. The name
        // is a valid image name, so only the type can cause the refusal. The literal is a uint
        // above int.MaxValue, hence the unchecked cast.
        AssertRefusedAndTargetUntouched(new ZipExtractor(), ("com.a.b.png", Encoding.ASCII.GetBytes("/etc/passwd"), e => e.ExternalAttributes = unchecked((int)0xA1FF0000)));
    }

    [Fact]
    public void Too_many_entries_are_refused()
    {
        // The cast gives the null a type, without which the tuple's type could not be inferred.
        var entries = Enumerable.Range(0, 65).Select(i => ("com.a.n" + i + ".png", Random(10, i), (Action<ZipArchiveEntry>?)null)).ToArray();
        AssertRefusedAndTargetUntouched(new ZipExtractor(), entries);
        // With 65 entries refused and the first 64 accepted, the limit is fixed at exactly 64.
        Assert.True(new ZipExtractor().Extract(MakeZip(entries[..64]), Target).Success);
    }

    [Fact]
    public void An_entry_over_the_size_limit_is_refused()
    {
        var x = new ZipExtractor { MaxEntryBytes = 1000 };
        // 1001 bytes fail and 1000 pass below, so the limit itself is still allowed.
        AssertRefusedAndTargetUntouched(x, ("com.a.b.png", Random(1001, 1), null));
        Assert.True(x.Extract(MakeZip(("com.a.b.png", Random(1000, 1), null)), Target).Success);
    }

    [Fact]
    public void Entries_over_the_total_limit_are_refused()
    {
        var x = new ZipExtractor { MaxTotalBytes = 3000 };
        // Each entry fits within 3000 bytes alone; only the sum, 3200, goes over.
        AssertRefusedAndTargetUntouched(x, ("com.a.b.png", Random(1600, 1), null), ("com.a.c.png", Random(1600, 2), null));
    }

    [Fact]
    public void A_highly_compressed_entry_is_refused()
    {
        // Zeros deflate to a tiny fraction of their size, which triggers the compression check.
        // The other tests use random bytes, which barely compress, to stay clear of it.
        AssertRefusedAndTargetUntouched(new ZipExtractor(), ("com.a.b.png", new byte[100_000], null));
    }

    [Fact]
    public void A_corrupted_entry_fails_its_checksum()
    {
        byte[] data = Random(4000, 9);
        // Stored without compression, the data appears verbatim in the file, so IndexOf can locate
        // it.
        string zip = MakeZip(CompressionLevel.NoCompression, ("com.a.b.png", data, null));
        byte[] bytes = File.ReadAllBytes(zip);
        int at = IndexOf(bytes, data.AsSpan(100, 16));
        // XOR with a non-zero value is certain to change the byte. Only content is damaged and the
        // zip structure stays readable, leaving the checksum to catch it.
        bytes[at] ^= 0x55;
        File.WriteAllBytes(zip, bytes);

        ZipExtractResult r = new ZipExtractor().Extract(zip, Target);
        Assert.False(r.Success);
        Assert.Contains("checksum", r.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Target, "com.a.b.png")));
    }

    [Theory]
    [InlineData("html")]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("missing")]
    public void Something_that_is_not_a_whole_zip_is_refused(string kind)
    {
        string path = _dir.File("pack.zip");
        // "missing" has no case on purpose of the switch: nothing is written, so the path doesn't
        // exist when Extract gets it.
        switch (kind)
        {
            case "html":
                File.WriteAllText(path, "<html><body>502 Bad Gateway</body></html>");
                break;
            case "empty":
                File.WriteAllBytes(path, Array.Empty<byte>());
                break;
            case "truncated":
                byte[] whole = File.ReadAllBytes(MakeZip(("com.a.b.png", Random(5000, 1), null)));
                // A zip's central directory sits at its end, so the first half has lost it.
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
        }

        var log = Log.Silent();
        ZipExtractResult r = new ZipExtractor(log).Extract(path, Target);
        Assert.False(r.Success);
        Assert.NotEqual("", r.Error);
        // A refusal logs exactly one warning, not one per failed step.
        Assert.Equal(1, log.WarningCount);
    }

    /// <summary>
    /// Expects x to refuse the entries and leave Target as it was. It creates Target and the
    /// existing pack itself, so callers need no setup, and a later Extract in the same test finds
    /// that pack there.
    /// </summary>
    private void AssertRefusedAndTargetUntouched(ZipExtractor x, params (string Name, byte[] Data, Action<ZipArchiveEntry>? Tweak)[] entries)
    {
        Directory.CreateDirectory(Target);
        string keep = Path.Combine(Target, "com.good.one.png");
        File.WriteAllText(keep, "pack in use");
        // Comparing names before and after catches leftover temporary files as well as extracted
        // ones.
        string before = string.Join("|", Directory.GetFileSystemEntries(Target).Order(StringComparer.Ordinal));

        ZipExtractResult r = x.Extract(MakeZip(entries), Target);

        Assert.False(r.Success);
        Assert.NotEqual("", r.Error);
        Assert.Empty(r.Files);
        Assert.Equal("pack in use", File.ReadAllText(keep));
        Assert.Equal(before, string.Join("|", Directory.GetFileSystemEntries(Target).Order(StringComparer.Ordinal)));
    }

    private string MakeZip(params (string Name, byte[] Data, Action<ZipArchiveEntry>? Tweak)[] entries) =>
        MakeZip(CompressionLevel.Optimal, entries);

    private string MakeZip(CompressionLevel level, params (string Name, byte[] Data, Action<ZipArchiveEntry>? Tweak)[] entries)
    {
        string path = _dir.File("pack-" + Guid.NewGuid().ToString("N")[..8] + ".zip");
        // Removes earlier archives before the new one exists, so a path returned by one call is no
        // longer valid after the next.
        foreach (string old in Directory.GetFiles(_dir.Path, "pack-*.zip"))
        {
            File.Delete(old);
        }

        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach (var (name, data, tweak) in entries)
            {
                ZipArchiveEntry e = zip.CreateEntry(name, level);
                tweak?.Invoke(e);
                // A name ending in a slash is a directory entry and gets no content.
                if (!name.EndsWith('/'))
                {
                    using Stream s = e.Open();
                    s.Write(data);
                }
            }
        }

        // The path is returned only after the using block, because disposing the archive writes
        // its central directory.
        return path;
    }

    /// <summary>
    /// The fixed seed yields the same bytes for the same arguments, keeping failures repeatable.
    /// </summary>
    private static byte[] Random(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    private static int IndexOf(byte[] hay, ReadOnlySpan<byte> needle)
    {
        int i = hay.AsSpan().IndexOf(needle);
        // Fails here rather than letting the caller index with -1.
        Assert.True(i >= 0);
        return i;
    }
}
