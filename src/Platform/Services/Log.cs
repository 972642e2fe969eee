// The log is the one writer to stderr in Platform and Game: everything else writes through it.
#pragma warning disable RS0030

using System.Globalization;
using System.Text;

namespace DepotShift.Platform.Services;

/// <summary>
/// Plain-text log: every line goes to an optional log file in the data folder and into a small in-memory ring that
/// tests read back; warnings and errors also go to stderr (unless muted), so the terminal stays quiet and the details
/// are in the file. Error lines are counted for the run report.
/// </summary>
/// <remarks>
/// The previous run's file is kept as <c>NAME.1</c>. One run's file is capped at <see cref="DefaultMaxBytes"/>: its
/// first <see cref="DefaultHeadBytes"/> and its last <see cref="DefaultTailBytes"/> (whole lines), with one line
/// saying how many lines were left out between them. While the run goes on the tail is trimmed in steps, so the file
/// then holds at least the last <see cref="DefaultTailBytes"/> minus one step; closing the log trims it exactly.
/// </remarks>
public sealed class Log : IDisposable
{
    /// <summary>Most bytes one run's log file holds.</summary>
    public const int DefaultMaxBytes = 4 << 20;

    /// <summary>Bytes of the run's first lines that are always kept.</summary>
    public const int DefaultHeadBytes = 1 << 20;

    /// <summary>Bytes of the run's last lines that are kept.</summary>
    public const int DefaultTailBytes = 3 << 20;

    private const int RingSize = 512;
    private const int MarkerReserve = 96;
    private const string StampFormat = "HH:mm:ss.fff";
    // "HH:mm:ss.fff " plus the newline: the fewest bytes a line in the file takes
    private const int ShortestLine = 14;
    private readonly object _gate = new();
    private readonly string?[] _ring = new string?[RingSize];
    private readonly int _headBytes;
    private readonly int _tailBytes;
    // The newest lines written after the head, as one circular byte buffer with their lengths in a second ring, both
    // made when the file opens: writing a line copies it in and allocates nothing.
    private readonly byte[] _tailBuf = [];
    private readonly int[] _tailLens = [];
    private int _tailStart;
    private int _tailFirstLine;
    private int _tailLines;
    private byte[] _scratch = [];
    private int _ringNext;
    private long _lineCount;
    private FileStream? _file;
    private long _headEnd = -1;
    private long _tailQueued;
    private long _leftOut;
    private bool _rewritten;

    /// <summary>Creates a log. <paramref name="filePath"/> may be null for no file; an existing file becomes <c>NAME.1</c>.</summary>
    public Log(string? filePath = null, bool toStderr = true)
        : this(filePath, toStderr, DefaultHeadBytes, DefaultTailBytes)
    {
    }

    /// <summary>A log whose file keeps its first <paramref name="headBytes"/> and last <paramref name="tailBytes"/> (tests use small ones).</summary>
    internal Log(string? filePath, bool toStderr, int headBytes, int tailBytes)
    {
        ToStderr = toStderr;
        _headBytes = headBytes;
        _tailBytes = tailBytes;
        if (filePath != null)
        {
            try
            {
                string full = Path.GetFullPath(filePath);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                if (File.Exists(full))
                {
                    File.Move(full, full + ".1", overwrite: true);
                }

                _file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1);
                int room = Math.Max(1, tailBytes - MarkerReserve);
                _tailBuf = new byte[room];
                _tailLens = new int[(room / ShortestLine) + 1];
                _scratch = new byte[1024];
                // the clock and its formatting set themselves up on first use: here, not on the first line in play
                Encode(string.Empty);
            }
            catch (IOException ex)
            {
                Console.Error.WriteLine("log: cannot open " + filePath + ": " + ex.Message);
            }
            catch (UnauthorizedAccessException ex)
            {
                Console.Error.WriteLine("log: cannot open " + filePath + ": " + ex.Message);
            }
        }
    }

    /// <summary>A log that writes nowhere but its ring (tests).</summary>
    public static Log Silent() => new(null, toStderr: false);

    /// <summary>False mutes stderr entirely.</summary>
    public bool ToStderr { get; set; }

    /// <summary>The least severe level that also goes to stderr (default: warnings).</summary>
    public LogLevel StderrLevel { get; set; } = LogLevel.Warning;

    /// <summary>Number of error lines written so far.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Number of warning lines written so far.</summary>
    public int WarningCount { get; private set; }

    /// <summary>Raised for every line (on the writing thread).</summary>
    public event Action<LogLevel, string>? LineWritten;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warn(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        string prefix = level switch
        {
            LogLevel.Warning => "warning: ",
            LogLevel.Error => "error: ",
            _ => string.Empty,
        };
        string line = prefix.Length == 0 ? message : prefix + message;
        lock (_gate)
        {
            if (level == LogLevel.Error)
            {
                ErrorCount++;
            }
            else if (level == LogLevel.Warning)
            {
                WarningCount++;
            }

            _ring[_ringNext] = line;
            _ringNext = (_ringNext + 1) % RingSize;
            _lineCount++;
            if (ToStderr && level >= StderrLevel)
            {
                Console.Error.WriteLine(line);
            }

            if (_file != null)
            {
                try
                {
                    WriteToFile(Encode(line));
                }
                catch (IOException)
                {
                    _file = null;
                }
            }
        }

        LineWritten?.Invoke(level, line);
    }

    /// <summary>The most recent lines, oldest first (at most 512).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                var list = new List<string>();
                long count = Math.Min(_lineCount, RingSize);
                int start = (int)((_ringNext - count + RingSize) % RingSize);
                for (int i = 0; i < count; i++)
                {
                    list.Add(_ring[(start + i) % RingSize]!);
                }

                return list;
            }
        }
    }

    /// <summary>True when some kept line contains <paramref name="text"/>.</summary>
    public bool Contains(string text)
    {
        foreach (string l in Lines)
        {
            if (l.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The file's form of a line, "HH:mm:ss.fff message\n", in the reused scratch buffer (called under the lock).</summary>
    private ReadOnlySpan<byte> Encode(string line)
    {
        int most = ShortestLine + Encoding.UTF8.GetMaxByteCount(line.Length);
        if (most > _scratch.Length)
        {
            // only a line longer than any before makes the buffer grow
            most = ShortestLine + Encoding.UTF8.GetByteCount(line);
            if (most > _scratch.Length)
            {
                _scratch = new byte[Math.Max(most, _scratch.Length * 2)];
            }
        }

        Span<byte> into = _scratch;
        DateTime.UtcNow.TryFormat(into, out int n, StampFormat, CultureInfo.InvariantCulture);
        into[n++] = (byte)' ';
        n += Encoding.UTF8.GetBytes(line, into[n..]);
        into[n++] = (byte)'\n';
        return into[..n];
    }

    /// <summary>Appends one line, keeping the file within its head and tail (called under the lock).</summary>
    private void WriteToFile(ReadOnlySpan<byte> bytes)
    {
        FileStream file = _file!;
        if (_headEnd < 0)
        {
            if (file.Position + bytes.Length <= _headBytes)
            {
                file.Write(bytes);
                return;
            }

            _headEnd = file.Position;
        }

        KeepInTail(bytes);
        if (file.Position + bytes.Length <= _headEnd + _tailBytes)
        {
            file.Write(bytes);
            return;
        }

        // full: rewrite the tail as its newest lines, leaving a quarter free so this happens only now and then
        Rewrite(file, _tailBytes - MarkerReserve - (_tailBytes / 4));
    }

    /// <summary>Copies a line into the tail ring, dropping its oldest lines to make room.</summary>
    private void KeepInTail(ReadOnlySpan<byte> bytes)
    {
        int room = _tailBuf.Length;
        if (bytes.Length > room)
        {
            // a line bigger than the whole tail can never be kept: it and everything before it are left out
            _leftOut += _tailLines + 1;
            _tailLines = 0;
            _tailQueued = 0;
            return;
        }

        while (_tailQueued + bytes.Length > room)
        {
            int len = _tailLens[_tailFirstLine];
            _tailFirstLine = (_tailFirstLine + 1) % _tailLens.Length;
            _tailLines--;
            _tailQueued -= len;
            _tailStart = (_tailStart + len) % room;
            _leftOut++;
        }

        int at = (int)((_tailStart + _tailQueued) % room);
        int first = Math.Min(bytes.Length, room - at);
        bytes[..first].CopyTo(_tailBuf.AsSpan(at));
        bytes[first..].CopyTo(_tailBuf);
        _tailLens[(_tailFirstLine + _tailLines) % _tailLens.Length] = bytes.Length;
        _tailLines++;
        _tailQueued += bytes.Length;
    }

    /// <summary>Cuts the file back to its head, then the left-out line, then the newest kept lines within <paramref name="budget"/> bytes.</summary>
    private void Rewrite(FileStream file, long budget)
    {
        // count from the newest back
        long keep = 0;
        int kept = 0;
        while (kept < _tailLines)
        {
            int len = _tailLens[(_tailFirstLine + _tailLines - 1 - kept) % _tailLens.Length];
            if (keep + len > budget)
            {
                break;
            }

            keep += len;
            kept++;
        }

        _rewritten = true;
        file.SetLength(_headEnd);
        file.Position = _headEnd;
        long leftOut = _leftOut + (_tailLines - kept);
        Span<byte> marker = stackalloc byte[MarkerReserve];
        "... "u8.CopyTo(marker);
        leftOut.TryFormat(marker[4..], out int digits, default, CultureInfo.InvariantCulture);
        ReadOnlySpan<byte> rest = " line(s) left out ...\n"u8;
        rest.CopyTo(marker[(4 + digits)..]);
        file.Write(marker[..(4 + digits + rest.Length)]);

        int room = _tailBuf.Length;
        int from = (int)((_tailStart + (_tailQueued - keep)) % room);
        int first = (int)Math.Min(keep, room - from);
        file.Write(_tailBuf.AsSpan(from, first));
        file.Write(_tailBuf.AsSpan(0, (int)keep - first));
        file.Flush();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_file != null && _rewritten)
            {
                try
                {
                    Rewrite(_file, _tailBytes - MarkerReserve);
                }
                catch (IOException)
                {
                    // the file keeps what it has
                }
            }

            _file?.Dispose();
            _file = null;
        }
    }
}
