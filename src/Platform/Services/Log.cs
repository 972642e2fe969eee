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
/// Plain-text log: every line goes to stderr (unless muted), to an optional log file in the data folder,
/// and into a small in-memory ring that tests read back. Error lines are counted for the run report.
/// </summary>
public sealed class Log : IDisposable
{
    private const int RingSize = 512;
    private readonly object _gate = new();
    private readonly string?[] _ring = new string?[RingSize];
    private int _ringNext;
    private long _lineCount;
    private StreamWriter? _file;

    /// <summary>Creates a log. <paramref name="filePath"/> may be null for no file.</summary>
    public Log(string? filePath = null, bool toStderr = true)
    {
        ToStderr = toStderr;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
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

    public bool ToStderr { get; set; }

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
            if (ToStderr)
            {
                Console.Error.WriteLine(line);
            }

            if (_file != null)
            {
                try
                {
                    _file.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line);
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

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
