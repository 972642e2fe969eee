// The log is the one writer to stderr in Platform and Game: everything else writes through it.
#pragma warning disable RS0030

using System.Globalization;
using System.Text;

namespace DepotShift.Platform.Services;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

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
    private readonly object _gate = new();
    private readonly string?[] _ring = new string?[RingSize];
    private readonly int _headBytes;
    private readonly int _tailBytes;
    private readonly Queue<byte[]> _tail = new();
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
                    WriteToFile(Encoding.UTF8.GetBytes(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line + "\n"));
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

    /// <summary>Appends one line, keeping the file within its head and tail (called under the lock).</summary>
    private void WriteToFile(byte[] bytes)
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

        _tail.Enqueue(bytes);
        _tailQueued += bytes.Length;
        while (_tailQueued > _tailBytes - MarkerReserve && _tail.Count > 1)
        {
            _tailQueued -= _tail.Dequeue().Length;
            _leftOut++;
        }

        if (file.Position + bytes.Length <= _headEnd + _tailBytes)
        {
            file.Write(bytes);
            return;
        }

        // full: rewrite the tail as its newest lines, leaving a quarter free so this happens only now and then
        Rewrite(file, _tailBytes - MarkerReserve - (_tailBytes / 4));
    }

    /// <summary>Cuts the file back to its head, then the left-out line, then the newest queued lines within <paramref name="budget"/> bytes.</summary>
    private void Rewrite(FileStream file, long budget)
    {
        long keep = 0;

        // count from the newest back
        byte[][] lines = _tail.ToArray();
        int first = lines.Length;
        while (first > 0 && keep + lines[first - 1].Length <= budget)
        {
            first--;
            keep += lines[first].Length;
        }

        _rewritten = true;
        file.SetLength(_headEnd);
        file.Position = _headEnd;
        long leftOut = _leftOut + first;
        file.Write(Encoding.UTF8.GetBytes("... " + leftOut.ToString(CultureInfo.InvariantCulture) + " line(s) left out ...\n"));
        for (int i = first; i < lines.Length; i++)
        {
            file.Write(lines[i]);
        }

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
