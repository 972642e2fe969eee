using System.Globalization;
using System.Text.Json;

namespace DepotShift.Platform.Services;

/// <summary>
/// The analytics service: events are appended as JSON lines to <c>analytics.jsonl</c> in the data folder, one
/// line per event with its UTC time, for example
/// <c>{"time":"2026-12-22T19:55:07.123Z","event":"progression","status":"Start","name":"Level:","score":0}</c>.
/// Writing never throws: an IO error is logged once and the event is lost. When the file passes 1 MiB it is
/// rotated to <c>analytics.jsonl.1</c> so the data folder cannot grow without bound. Main thread only.
/// Nothing is recorded (neither in the file nor in <see cref="Events"/>) until the service is initialised and the
/// player has consented (<see cref="SetConsent"/>); a "No" stops recording again.
/// </summary>
public sealed class Analytics
{
    /// <summary>File name of the event log in the data folder.</summary>
    public const string FileName = "analytics.jsonl";

    /// <summary>Size at which the event log is rotated.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>How many recent events <see cref="Events"/> keeps.</summary>
    public const int EventsKept = 256;

    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;
    private readonly List<AnalyticsEvent> _events = new();
    private readonly MemoryStream _line = new(256);
    private bool _failureLogged;
    private bool _initializeRecorded;

    /// <summary>Creates the service writing to <paramref name="dataPath"/>/analytics.jsonl. <paramref name="utcNow"/> is the clock (tests).</summary>
    public Analytics(string dataPath, Log log, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.Combine(dataPath, FileName);
        _log = log;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    private Analytics(Log log)
    {
        _log = log;
        _utcNow = () => DateTime.UtcNow;
    }

    /// <summary>A service that writes no file and only keeps <see cref="Events"/> (tests).</summary>
    public static Analytics InMemory(Log? log = null) => new(log ?? Log.Silent());

    /// <summary>The event log's path; null for an in-memory service.</summary>
    public string? FilePath { get; }

    /// <summary>The most recent events of this process (at most <see cref="EventsKept"/>), oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    /// <summary>True once <see cref="Initialize"/> ran.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Number of events stored successfully in this process (written to the file, or kept for an in-memory service).</summary>
    public int EventsWritten { get; private set; }

    /// <summary>Whether the player has consented; false until <see cref="SetConsent"/> says otherwise.</summary>
    public bool Consent { get; private set; }

    /// <summary>Starts the service; it records an "initialize" event once it is initialised and consented. Later calls do nothing.</summary>
    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        RecordInitializeOnce();
    }

    /// <summary>Records the player's answer: events are recorded only while it is true.</summary>
    public void SetConsent(bool consent)
    {
        Consent = consent;
        RecordInitializeOnce();
    }

    /// <summary>Records a progression event (status, name such as "Level:", score).</summary>
    public void ProgressionEvent(ProgressionStatus status, string name, int score) =>
        Append("progression", status, name ?? string.Empty, score);

    /// <summary>Records a progression event with the status given by its number (0 to 3, as scenes store it).</summary>
    public void ProgressionEvent(int status, string name, int score) =>
        ProgressionEvent(status is >= 0 and <= 3 ? (ProgressionStatus)status : ProgressionStatus.Undefined, name, score);

    private static string StatusName(ProgressionStatus s) => s switch
    {
        ProgressionStatus.Start => "Start",
        ProgressionStatus.Complete => "Complete",
        ProgressionStatus.Fail => "Fail",
        _ => "Undefined",
    };

    private void RecordInitializeOnce()
    {
        if (IsInitialized && Consent && !_initializeRecorded)
        {
            _initializeRecorded = true;
            Append("initialize", ProgressionStatus.Undefined, null, 0);
        }
    }

    private void Append(string eventName, ProgressionStatus status, string? name, int score)
    {
        if (!IsInitialized || !Consent)
        {
            return;
        }

        DateTime now = _utcNow().ToUniversalTime();
        if (_events.Count == EventsKept)
        {
            _events.RemoveAt(0);
        }

        _events.Add(new AnalyticsEvent(now, eventName, status, name ?? string.Empty, score));
        if (FilePath == null)
        {
            EventsWritten++;
            return;
        }

        _line.SetLength(0);
        using (var w = new Utf8JsonWriter(_line))
        {
            w.WriteStartObject();
            w.WriteString("time", now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", eventName);
            if (name != null)
            {
                w.WriteString("status", StatusName(status));
                w.WriteString("name", name);
                w.WriteNumber("score", score);
            }

            w.WriteEndObject();
        }

        _line.WriteByte((byte)'\n');
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length >= MaxFileBytes)
            {
                File.Move(FilePath, FilePath + ".1", overwrite: true);
            }

            using (var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                fs.Write(_line.GetBuffer(), 0, (int)_line.Length);
            }

            EventsWritten++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_failureLogged)
            {
                _failureLogged = true;
                _log.Warn("analytics: cannot write " + FilePath + ": " + ex.Message);
            }
        }
    }
}
