using System.Globalization;
using System.IO.Compression;

namespace DepotShift.Platform.Services;

/// <summary>
/// Unpacks a downloaded promotion pack. Only plain files with flat names of the form <c>package.id.png</c> or
/// <c>package.id.jpg</c> (lower-case extension) are unpacked, unique ignoring case, within size and compression-ratio
/// limits and with matching checksums; other entries (a read-me, <c>logo.PNG</c>, <c>sub/x.png</c>, folders) are skipped
/// and never written. An entry that is hostile whatever its name refuses the whole archive: a name that climbs out
/// (<c>..</c>) or is absolute, a symbolic link or other special file, an encrypted entry, too many entries, an entry
/// or total over the size limits, a compression ratio over the limit. Entries are first written to a fresh folder and
/// moved into the target only when every entry passed, so a bad archive leaves the files already in the target untouched.
/// </summary>
public sealed class ZipExtractor
{
    private const string IncomingPrefix = ".incoming-";
    private static readonly char[] NameBreakers = { '/', '\\', ':' };
    private readonly Log? _log;

    /// <summary>Creates an extractor; refusals are logged as warnings when a log is given.</summary>
    public ZipExtractor(Log? log = null) => _log = log;

    /// <summary>Most entries an archive may hold.</summary>
    public int MaxEntries { get; init; } = 64;

    /// <summary>Largest entry, declared and counted while unpacking.</summary>
    public long MaxEntryBytes { get; init; } = 4L * 1024 * 1024;

    /// <summary>Largest total of all entries, and largest archive file.</summary>
    public long MaxTotalBytes { get; init; } = 32L * 1024 * 1024;

    /// <summary>Largest ratio of unpacked to packed size of one entry.</summary>
    public double MaxRatio { get; init; } = 20.0;

    /// <summary>Unpacks <paramref name="zipPath"/> into <paramref name="targetDir"/> (created when absent). Never throws for a bad archive.</summary>
    public ZipExtractResult Extract(string zipPath, string targetDir)
    {
        ArgumentNullException.ThrowIfNull(zipPath);
        ArgumentNullException.ThrowIfNull(targetDir);
        string target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(targetDir));
        string? incoming = null;
        try
        {
            Directory.CreateDirectory(target);
            RemoveLeftovers(target);

            using var file = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > MaxTotalBytes)
            {
                return Fail("archive is " + file.Length.ToString(CultureInfo.InvariantCulture) + " bytes, over the limit");
            }

            using var zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);
            IReadOnlyList<ZipArchiveEntry> entries = zip.Entries;
            if (entries.Count > MaxEntries)
            {
                return Fail("archive has " + entries.Count.ToString(CultureInfo.InvariantCulture) + " entries, over " +
                            MaxEntries.ToString(CultureInfo.InvariantCulture));
            }

            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var images = new List<ZipArchiveEntry>(entries.Count);
            var skipped = new List<string>();
            long declaredTotal = 0;
            foreach (ZipArchiveEntry e in entries)
            {
                string? why = CheckEntry(e, names, out bool isImage);
                if (why != null)
                {
                    return Fail("entry \"" + Printable(e.FullName) + "\" refused: " + why);
                }

                if (isImage)
                {
                    images.Add(e);
                }
                else
                {
                    skipped.Add(Printable(e.FullName));
                }

                declaredTotal += e.Length;
                if (declaredTotal > MaxTotalBytes)
                {
                    return Fail("entries total more than " + MaxTotalBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
                }
            }

            incoming = Path.Combine(target, IncomingPrefix + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(incoming);
            var written = new List<string>(images.Count);
            foreach (ZipArchiveEntry e in images)
            {
                string? why = Unpack(e, Path.Combine(incoming, e.Name));
                if (why != null)
                {
                    return Fail("entry \"" + e.Name + "\" refused: " + why);
                }

                written.Add(e.Name);
            }

            // Every entry passed: move them in. Same folder tree, so each move is a rename.
            foreach (string name in written)
            {
                File.Move(Path.Combine(incoming, name), Path.Combine(target, name), overwrite: true);
            }

            return new ZipExtractResult(true, string.Empty, written, skipped);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Fail("cannot unpack " + zipPath + ": " + ex.Message);
        }
        finally
        {
            if (incoming != null)
            {
                TryDeleteDir(incoming);
            }
        }
    }

    private string? CheckEntry(ZipArchiveEntry e, HashSet<string> names, out bool isImage)
    {
        isImage = false;
        string full = e.FullName;
        if (full.Length == 0)
        {
            return "empty name";
        }

        // Hostile whatever the entry is: a name that is absolute or climbs out of the folder.
        string slashed = full.Replace('\\', '/');
        if (slashed[0] == '/' || (slashed.Length >= 2 && slashed[1] == ':') || full.Contains('\0', StringComparison.Ordinal))
        {
            return "absolute name";
        }

        foreach (string part in slashed.Split('/'))
        {
            if (part == "..")
            {
                return "name climbs out of the folder";
            }
        }

        int unixType = (int)((uint)e.ExternalAttributes >> 16) & 0xF000;
        if (slashed.EndsWith('/') && e.Length == 0 && (unixType == 0 || unixType == 0x4000))
        {
            return null; // a folder entry: nothing to unpack
        }

        if (unixType != 0 && unixType != 0x8000)
        {
            return "not a regular file";
        }

        if (e.IsEncrypted)
        {
            return "encrypted";
        }

        if (e.Length > MaxEntryBytes)
        {
            return "declares " + e.Length.ToString(CultureInfo.InvariantCulture) + " bytes";
        }

        if (e.Length > 0 && (e.CompressedLength <= 0 || (double)e.Length / e.CompressedLength > MaxRatio))
        {
            return "compression ratio over " + MaxRatio.ToString(CultureInfo.InvariantCulture);
        }

        // Only top-level package-id images are unpacked; anything else is left in the archive.
        bool flat = full == e.Name && full.IndexOfAny(NameBreakers) < 0;
        bool image = full.EndsWith(".png", StringComparison.Ordinal) || full.EndsWith(".jpg", StringComparison.Ordinal);
        if (!flat || !image || !UrlOpener.IsValidPackageId(full.Substring(0, full.Length - 4)))
        {
            return null;
        }

        if (!names.Add(full))
        {
            return "name used twice (ignoring case)";
        }

        isImage = true;
        return null;
    }

    private string? Unpack(ZipArchiveEntry e, string path)
    {
        long limit = Math.Min(e.Length, MaxEntryBytes);
        long count = 0;
        uint crc = Crc32.Start;
        byte[] buffer = new byte[16 * 1024];
        using (Stream src = e.Open())
        using (var dst = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            while (true)
            {
                int n = src.Read(buffer, 0, buffer.Length);
                if (n == 0)
                {
                    break;
                }

                count += n;
                if (count > limit)
                {
                    return "holds more bytes than it declares";
                }

                crc = Crc32.Update(crc, buffer.AsSpan(0, n));
                dst.Write(buffer, 0, n);
            }
        }

        if (count != e.Length)
        {
            return "holds fewer bytes than it declares";
        }

        if (Crc32.Finish(crc) != e.Crc32)
        {
            return "checksum mismatch";
        }

        return null;
    }

    private ZipExtractResult Fail(string error)
    {
        _log?.Warn("zip: " + error);
        return new ZipExtractResult(false, error, Array.Empty<string>());
    }

    private static void RemoveLeftovers(string target)
    {
        foreach (string dir in Directory.EnumerateDirectories(target, IncomingPrefix + "*"))
        {
            TryDeleteDir(dir);
        }
    }

    private static void TryDeleteDir(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Removed at the next extraction.
        }
    }

    private static string Printable(string s)
    {
        var chars = new char[Math.Min(s.Length, 120)];
        for (int i = 0; i < chars.Length; i++)
        {
            chars[i] = char.IsControl(s[i]) ? '?' : s[i];
        }

        return new string(chars);
    }
}
