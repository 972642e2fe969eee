using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace DepotShift.Platform.Services;

/// <summary>
/// The persistent key-value store of the game: typed int, float and string values in one JSON file.
/// </summary>
/// <remarks>
/// File format: one JSON object, one key per line; each key maps to a one-property object whose name is the
/// value's type, <c>"i"</c> (int), <c>"f"</c> (float) or <c>"s"</c> (string), for example
/// a line <c>"Levels":{"i":1},</c> between a first line <c>{</c> and a last line <c>}</c>. Files written on one
/// line still read.
/// Writes go to memory at once; the file is rewritten by <see cref="EndOfFrame"/> (the host calls it once per
/// frame) or <see cref="Flush"/> whenever something changed, so a write is on disk by the end of its frame.
/// A save writes <c>settings.json.tmp</c> next to the file, flushes it to the disk, closes it and renames it over
/// the old file, so a process killed mid-save leaves either the old or the new file, never a torn one.
/// Loading never throws. A file that does not parse is recovered line by line, so a damaged line loses only its own
/// key; whenever a key is dropped (a damaged line or a bad value) the whole original is kept aside as
/// <c>settings.json.corrupt-&lt;UTC time&gt;</c> (the newest three are kept), the log names the dropped keys and
/// the store rewrites a clean file. A file from which nothing can be read is moved aside and the store starts empty.
/// A file that cannot be opened (no permission, not a regular file) is moved aside before anything is saved; when
/// even that fails, saves are refused with a reason, so such a file is never overwritten. A symlinked file is
/// followed: the temporary goes beside the target and is renamed over it. Stale temporaries of any kind are removed.
/// Reading a key with the wrong type gives the default. All numbers use the invariant culture.
/// Main thread only. After <see cref="WriteOffTheFrame"/> the end-of-frame save hands its bytes to a writer thread
/// (the file is written the same safe way, off the frame, and nothing is allocated in the frame);
/// <see cref="Flush"/> and <see cref="EndWritesOffTheFrame"/> wait until that writer has put everything on disk.
/// </remarks>
public sealed class SettingsStore
{
    /// <summary>Files larger than this are refused at load, and a save that would exceed it is not written.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>How many moved-aside corrupt files are kept.</summary>
    public const int CorruptFilesKept = 3;

    private const string TmpSuffix = ".tmp";
    private const string CorruptInfix = ".corrupt-";

    // room for every key the game writes, so a key first written during play (a level's stars) grows nothing
    private const int KeysExpected = 128;
    private readonly Dictionary<string, Value> _values = new(KeysExpected, StringComparer.Ordinal);
    private readonly List<string> _keys = new(KeysExpected);
    private readonly string? _path;
    private readonly Log _log;
    private bool _dirty;
    private bool _saveFailed;
    private string? _refusedBecause;

    private readonly Func<string, FileStream> _openRead;

    // the file's bytes, built in reused buffers so a save allocates nothing once they are big enough
    private readonly MemoryStream _out = new(1024);
    private readonly ArrayBufferWriter<byte> _entry = new(256);
    private Utf8JsonWriter? _entryWriter;

    // the writer off the frame: the main thread hands over bytes under the gate, the writer writes them
    private readonly object _writeGate = new();
    private Thread? _writer;
    private byte[] _handed = new byte[1024];
    private byte[] _writing = new byte[1024];
    private int _handedLength;
    private bool _hasHanded;
    private bool _busy;
    private bool _stopWriter;
    private bool _writerFailed;
    private bool _writerFailing;

    private SettingsStore(string? path, Log log, Func<string, FileStream>? openRead = null)
    {
        _path = path;
        _log = log;
        _openRead = openRead ?? UnixFiles.OpenRead;
    }

    /// <summary>Opens (or starts) the store kept in the file at <paramref name="path"/>. Never throws for a bad file.</summary>
    public static SettingsStore Open(string path, Log log) => Open(path, log, null);

    /// <summary>As <see cref="Open(string, Log)"/>, reading the file through <paramref name="openRead"/> (tests make it fail).</summary>
    internal static SettingsStore Open(string path, Log log, Func<string, FileStream>? openRead)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new SettingsStore(Path.GetFullPath(path), log, openRead);
        store.Load();
        return store;
    }

    /// <summary>A store that lives in memory only (tests); <see cref="Flush"/> writes nothing.</summary>
    public static SettingsStore InMemory(Log? log = null) => new(null, log ?? Log.Silent());

    /// <summary>
    /// Where the settings file lives: <c>DIR/settings.json</c> for <c>--data-dir DIR</c>; otherwise
    /// <c>$XDG_CONFIG_HOME/depotshift/settings.json</c> (falling back to <c>~/.config/depotshift</c>), or
    /// <c>%APPDATA%\DepotShift\settings.json</c> on Windows.
    /// </summary>
    public static string DefaultPath(string? dataDir) =>
        DefaultPath(dataDir, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows());

    internal static string DefaultPath(string? dataDir, Func<string, string?> env, bool windows)
    {
        const string FileName = "settings.json";
        if (!string.IsNullOrEmpty(dataDir))
        {
            return Path.Combine(dataDir, FileName);
        }

        if (windows)
        {
            string appData = env("APPDATA") ?? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData, "DepotShift", FileName);
        }

        return Path.Combine(XdgDir(env, "XDG_CONFIG_HOME", ".config"), "depotshift", FileName);
    }

    /// <summary>An XDG base folder: the variable when it holds an absolute path, else <c>$HOME/fallback</c>.</summary>
    internal static string XdgDir(Func<string, string?> env, string variable, string homeFallback)
    {
        string? dir = env(variable);
        if (!string.IsNullOrEmpty(dir) && Path.IsPathRooted(dir))
        {
            return dir;
        }

        string? home = env("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, homeFallback);
    }

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>True while a change has not been written yet.</summary>
    public bool IsDirty => _dirty;

    /// <summary>Every key, in the order it was first loaded or written.</summary>
    public IReadOnlyList<string> Keys => _keys;

    /// <summary>Every key with its typed value, in <see cref="Keys"/> order.</summary>
    public IEnumerable<SettingEntry> Entries
    {
        get
        {
            foreach (string key in _keys)
            {
                Value v = _values[key];
                yield return new SettingEntry(key, v.Kind, v.I, v.F, v.S);
            }
        }
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The type of the value under <paramref name="key"/>, or null when absent.</summary>
    public SettingKind? KindOf(string key) => _values.TryGetValue(key, out Value v) ? v.Kind : null;

    /// <summary>The int under <paramref name="key"/>; <paramref name="def"/> when absent or not an int.</summary>
    public int GetInt(string key, int def = 0) =>
        _values.TryGetValue(key, out Value v) && v.Kind == SettingKind.Int ? v.I : def;

    /// <summary>The float under <paramref name="key"/>; <paramref name="def"/> when absent or not a float.</summary>
    public float GetFloat(string key, float def = 0f) =>
        _values.TryGetValue(key, out Value v) && v.Kind == SettingKind.Float ? v.F : def;

    /// <summary>The string under <paramref name="key"/>; <paramref name="def"/> when absent or not a string.</summary>
    public string GetString(string key, string def = "") =>
        _values.TryGetValue(key, out Value v) && v.Kind == SettingKind.String ? v.S! : def;

    /// <summary>Stores an int (replacing a value of any type).</summary>
    public void SetInt(string key, int value) => Put(key, new Value(SettingKind.Int, value, 0f, null));

    /// <summary>Stores a float. NaN and infinities cannot be saved and are refused with a warning.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _log.Warn("settings: refused non-finite value for \"" + key + "\"");
            return;
        }

        Put(key, new Value(SettingKind.Float, 0, value, null));
    }

    /// <summary>Stores a string. Text with a broken surrogate pair cannot be saved and is refused with a warning.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!SettingText.IsWellFormed(value))
        {
            _log.Warn("settings: refused malformed text for \"" + key + "\"");
            return;
        }

        Put(key, new Value(SettingKind.String, 0, 0f, value));
    }

    /// <summary>
    /// Stores a value given as text (see <see cref="SettingText.TryParse"/> for how the text is read). False (nothing
    /// stored) when the text does not fit the type.
    /// </summary>
    public bool TrySetFromText(string key, string text, SettingKind? kind = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!SettingText.TryParse(text, kind, out SettingKind k, out int i, out float f))
        {
            return false;
        }

        switch (k)
        {
            case SettingKind.Int:
                SetInt(key, i);
                break;
            case SettingKind.Float:
                SetFloat(key, f);
                break;
            default:
                SetString(key, text);
                break;
        }

        return true;
    }

    /// <summary>Writes the file now when something changed since the last save.</summary>
    public void Flush()
    {
        WaitForWriter();
        if (_dirty)
        {
            Save();
        }
    }

    /// <summary>
    /// From now on the end-of-frame save serializes into reused buffers and a writer thread writes the file (same
    /// temporary, flush to disk and rename). A store that lives in memory only keeps saving nothing.
    /// </summary>
    public void WriteOffTheFrame()
    {
        if (_path == null || _writer != null)
        {
            return;
        }

        _stopWriter = false;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
        _writer.Start();
    }

    /// <summary>Waits until the writer thread has written everything handed to it, ends it and saves on the caller's thread again.</summary>
    public void EndWritesOffTheFrame()
    {
        Thread? writer = _writer;
        if (writer == null)
        {
            return;
        }

        WaitForWriter();
        lock (_writeGate)
        {
            _stopWriter = true;
            Monitor.PulseAll(_writeGate);
        }

        writer.Join();
        _writer = null;
    }

    /// <summary>Blocks until the writer thread has nothing left to write; a failed write makes the store dirty again.</summary>
    private void WaitForWriter()
    {
        if (_writer == null)
        {
            return;
        }

        lock (_writeGate)
        {
            while (_hasHanded || _busy)
            {
                Monitor.Wait(_writeGate);
            }
        }

        TakeWriterResult();
    }

    // a write the writer could not finish leaves the values unsaved: wait for the next change or Flush, as a failed save does
    private void TakeWriterResult()
    {
        lock (_writeGate)
        {
            if (!_writerFailed)
            {
                return;
            }

            _writerFailed = false;
        }

        _dirty = true;
        _saveFailed = true;
    }

    private void HandOver()
    {
        if (!SerializeChecked())
        {
            return;
        }

        int length = (int)_out.Length;
        lock (_writeGate)
        {
            if (_handed.Length < length)
            {
                _handed = new byte[Math.Max(length, _handed.Length * 2)];
            }

            Buffer.BlockCopy(_out.GetBuffer(), 0, _handed, 0, length);
            _handedLength = length;
            _hasHanded = true;
            Monitor.PulseAll(_writeGate);
        }

        _dirty = false;
    }

    private void WriterLoop()
    {
        while (true)
        {
            int length;
            lock (_writeGate)
            {
                while (!_hasHanded && !_stopWriter)
                {
                    Monitor.Wait(_writeGate);
                }

                if (!_hasHanded)
                {
                    return;
                }

                (_handed, _writing) = (_writing, _handed);
                length = _handedLength;
                _hasHanded = false;
                _busy = true;
            }

            bool ok = WriteFile(_writing, length, reportFailure: !_writerFailing);
            _writerFailing = !ok;
            lock (_writeGate)
            {
                _busy = false;
                if (!ok)
                {
                    _writerFailed = true;
                }

                Monitor.PulseAll(_writeGate);
            }
        }
    }

    /// <summary>
    /// Called by the host once at the end of every frame: saves when anything changed. After a failed save it
    /// waits for the next change or <see cref="Flush"/> instead of retrying every frame.
    /// </summary>
    public void EndOfFrame()
    {
        if (_writer == null)
        {
            if (_dirty && !_saveFailed)
            {
                Save();
            }

            return;
        }

        TakeWriterResult();
        if (_dirty && !_saveFailed)
        {
            HandOver();
        }
    }

    /// <summary>
    /// Writes the store as one JSON object value, each key with its typed value (ints as integers, floats as
    /// shortest round-trip numbers, strings as strings). The caller positions the writer (for example after a
    /// property name).
    /// </summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.WriteStartObject();
        foreach (string key in _keys)
        {
            Value v = _values[key];
            switch (v.Kind)
            {
                case SettingKind.Int:
                    w.WriteNumber(key, v.I);
                    break;
                case SettingKind.Float:
                    w.WriteNumber(key, v.F);
                    break;
                default:
                    w.WriteString(key, v.S);
                    break;
            }
        }

        w.WriteEndObject();
    }

    private void Put(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!SettingText.IsWellFormed(key))
        {
            _log.Warn("settings: refused a key with malformed text");
            return;
        }

        if (_values.TryGetValue(key, out Value old))
        {
            if (old.Same(value))
            {
                return;
            }
        }
        else
        {
            _keys.Add(key);
        }

        _values[key] = value;
        _dirty = true;
        _saveFailed = false;
    }

    /// <summary>The file's bytes into <see cref="_out"/>: "{", then one <c>"key":{"type":value}</c> per line, then "}".</summary>
    private void Serialize()
    {
        MemoryStream ms = _out;
        ms.SetLength(0);
        ms.WriteByte((byte)'{');
        ms.WriteByte((byte)'\n');
        for (int k = 0; k < _keys.Count; k++)
        {
            string key = _keys[k];
            Value v = _values[key];
            _entry.ResetWrittenCount();
            Utf8JsonWriter w = _entryWriter ??= new Utf8JsonWriter(_entry);
            w.Reset(_entry);
            w.WriteStartObject();
            w.WriteStartObject(key);
            switch (v.Kind)
            {
                case SettingKind.Int:
                    w.WriteNumber("i", v.I);
                    break;
                case SettingKind.Float:
                    w.WriteNumber("f", v.F);
                    break;
                default:
                    w.WriteString("s", v.S);
                    break;
            }

            w.WriteEndObject();
            w.WriteEndObject();
            w.Flush();

            // drop the wrapping braces: the line is just "key":{...}
            ReadOnlySpan<byte> line = _entry.WrittenSpan;
            ms.Write(line[1..^1]);
            if (k < _keys.Count - 1)
            {
                ms.WriteByte((byte)',');
            }

            ms.WriteByte((byte)'\n');
        }

        ms.WriteByte((byte)'}');
        ms.WriteByte((byte)'\n');
    }

    /// <summary>
    /// Serializes the store, unless saves are refused or the file would be too big (then the save fails and says so
    /// once): whether <see cref="_out"/> holds bytes to write.
    /// </summary>
    private bool SerializeChecked()
    {
        if (_path == null)
        {
            _dirty = false;
            return false;
        }

        if (_refusedBecause != null)
        {
            if (!_saveFailed)
            {
                _log.Error("settings: not saved, " + _refusedBecause);
            }

            _saveFailed = true;
            return false;
        }

        Serialize();
        if (_out.Length > MaxFileBytes)
        {
            if (!_saveFailed)
            {
                _log.Error("settings: not saved, " + _out.Length.ToString(CultureInfo.InvariantCulture) +
                           " bytes is over the " + MaxFileBytes.ToString(CultureInfo.InvariantCulture) + " byte limit");
            }

            _saveFailed = true;
            return false;
        }

        return true;
    }

    /// <summary>The file the store really reads and writes: the target of a symlinked settings file, else the file itself.</summary>
    private string Target()
    {
        string path = _path!;
        try
        {
            FileSystemInfo? target = File.ResolveLinkTarget(path, returnFinalTarget: true);
            if (target != null)
            {
                return Path.GetFullPath(target.FullName);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a link loop or an unreadable link: use the path itself and let the open say why
        }

        return path;
    }

    private void Save()
    {
        if (!SerializeChecked())
        {
            return;
        }

        bool ok = WriteFile(_out.GetBuffer(), (int)_out.Length, reportFailure: !_saveFailed);
        _dirty = !ok;
        _saveFailed = !ok;
    }

    /// <summary>
    /// Writes the bytes as the settings file: a new temporary beside it, flushed to the disk, renamed over it, the
    /// folder synced. Called on the main thread, or on the writer thread (which then alone touches the files).
    /// </summary>
    private bool WriteFile(byte[] bytes, int length, bool reportFailure)
    {
        string target = Target();
        string dir = Path.GetDirectoryName(target)!;
        string tmp = target + TmpSuffix;
        try
        {
            Directory.CreateDirectory(dir);
            RemoveStale(tmp);

            // CreateNew: never follow a link or open a FIFO that appeared under the temporary's name
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes, 0, length);
                fs.Flush(flushToDisk: true);
            }

            File.Move(tmp, target, overwrite: true);
            UnixFiles.SyncDirectory(dir);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (reportFailure)
            {
                _log.Error("settings: cannot save " + _path + ": " + ex.Message);
            }

            RemoveStale(tmp);
            return false;
        }
    }

    /// <summary>Removes a leftover temporary whatever it is: a file, a link (not its target), a FIFO or a folder.</summary>
    private static void RemoveStale(string tmp)
    {
        try
        {
            var info = new FileInfo(tmp);
            if (info.Attributes == (FileAttributes)(-1))
            {
                return; // nothing there
            }

            if ((info.Attributes & FileAttributes.ReparsePoint) != 0 || (info.Attributes & FileAttributes.Directory) == 0)
            {
                File.Delete(tmp);
            }
            else
            {
                Directory.Delete(tmp, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the save that needs the name reports it
        }
    }

    private void Load()
    {
        string target = Target();
        RemoveStaleTemporaries(_path!);
        if (target != _path)
        {
            RemoveStaleTemporaries(target);
        }

        if (Directory.Exists(target))
        {
            SetAside(target, "it is a folder, not a file", keepOriginal: false);
            return;
        }

        byte[] bytes;
        try
        {
            if (!File.Exists(target))
            {
                return;
            }

            using FileStream fs = _openRead(target);
            if (fs.Length > MaxFileBytes)
            {
                fs.Dispose();
                SetAside(target, "it is larger than " + MaxFileBytes.ToString(CultureInfo.InvariantCulture) + " bytes", keepOriginal: false);
                return;
            }

            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (FileNotFoundException)
        {
            return; // gone between the check and the open
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside(target, "it cannot be read (" + ex.Message + ")", keepOriginal: false);
            return;
        }

        // A file saved by a text editor may start with a UTF-8 byte order mark, which the JSON reader refuses.
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        ReadOnlyMemory<byte> text = bytes.AsMemory(start);
        var dropped = new List<string>();
        string? reason = ReadWhole(text, dropped);
        if (reason != null)
        {
            // the file does not parse as a whole: take what each line still holds
            dropped.Clear();
            _keys.Clear();
            _values.Clear();
            ReadLineByLine(text.Span, dropped);
        }
        else if (dropped.Count == 0)
        {
            return;
        }
        else
        {
            reason = "some values are not of a type the store keeps";
        }

        if (_keys.Count == 0)
        {
            SetAside(target, reason, keepOriginal: false);
            return;
        }

        SetAside(target, reason + "; dropped " + (dropped.Count == 0 ? "nothing but damaged text" : string.Join(", ", dropped)) +
                         "; kept " + _keys.Count.ToString(CultureInfo.InvariantCulture) + " key(s)", keepOriginal: true);
        _dirty = true; // rewrite a clean file
    }

    private void RemoveStaleTemporaries(string path)
    {
        string dir = Path.GetDirectoryName(path)!;
        string name = Path.GetFileName(path);
        try
        {
            if (Directory.Exists(dir))
            {
                foreach (string leftover in Directory.EnumerateFileSystemEntries(dir, name + "*" + TmpSuffix))
                {
                    RemoveStale(leftover);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot list shows up again, with its reason, when the file is read or saved.
        }
    }

    /// <summary>Reads the whole file into the store. Null when it parsed (bad values go to <paramref name="dropped"/>), else why not.</summary>
    private string? ReadWhole(ReadOnlyMemory<byte> text, List<string> dropped)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "its root is " + doc.RootElement.ValueKind.ToString() + ", not an object";
            }

            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                Take(p, dropped);
            }

            return null;
        }
        catch (JsonException ex)
        {
            return "it is not valid JSON (" + ex.Message + ")";
        }
        catch (InvalidOperationException ex)
        {
            // invalid UTF-8, or an escape that leaves half a surrogate pair
            return "it holds broken text (" + ex.Message + ")";
        }
    }

    /// <summary>Each line on its own: <c>"key":{...}</c> with an optional trailing comma; the braces' lines are skipped.</summary>
    private void ReadLineByLine(ReadOnlySpan<byte> text, List<string> dropped)
    {
        int lineNo = 0;
        while (text.Length > 0)
        {
            lineNo++;
            int nl = text.IndexOf((byte)'\n');
            ReadOnlySpan<byte> line = (nl < 0 ? text : text[..nl]).Trim(" \t\r"u8);
            text = nl < 0 ? ReadOnlySpan<byte>.Empty : text[(nl + 1)..];
            if (line.Length > 0 && line[^1] == (byte)',')
            {
                line = line[..^1];
            }

            if (line.Length == 0 || (line.Length == 1 && (line[0] == (byte)'{' || line[0] == (byte)'}')))
            {
                continue;
            }

            byte[] wrapped = new byte[line.Length + 2];
            wrapped[0] = (byte)'{';
            line.CopyTo(wrapped.AsSpan(1));
            wrapped[^1] = (byte)'}';
            var lineDropped = new List<string>();
            try
            {
                using JsonDocument doc = JsonDocument.Parse(wrapped, new JsonDocumentOptions { MaxDepth = 8 });
                var props = new List<JsonProperty>();
                foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                {
                    _ = p.Name; // throws here for broken text, before anything of the line is kept
                    props.Add(p);
                }

                foreach (JsonProperty p in props)
                {
                    Take(p, lineDropped);
                }

                dropped.AddRange(lineDropped);
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException)
            {
                dropped.Add(KeyOfLine(line) + " (line " + lineNo.ToString(CultureInfo.InvariantCulture) + ")");
            }
        }
    }

    /// <summary>The key a damaged line seems to hold, for the log: its leading quoted name when that is readable text.</summary>
    private static string KeyOfLine(ReadOnlySpan<byte> line)
    {
        if (line.Length > 1 && line[0] == (byte)'"')
        {
            int end = line[1..].IndexOf((byte)'"');
            if (end > 0 && end <= 64)
            {
                ReadOnlySpan<byte> name = line.Slice(1, end);
                bool plain = true;
                foreach (byte b in name)
                {
                    plain &= b is >= 0x20 and < 0x7F and not (byte)'\\';
                }

                if (plain)
                {
                    return "\"" + System.Text.Encoding.ASCII.GetString(name) + "\"";
                }
            }
        }

        return "an unreadable key";
    }

    /// <summary>Stores one property when its value is good (a duplicate key: the last one wins), else drops its key.</summary>
    private void Take(JsonProperty p, List<string> dropped)
    {
        string name = p.Name;
        bool good;
        Value v;
        try
        {
            good = TryReadValue(p.Value, out v);
        }
        catch (InvalidOperationException)
        {
            good = false;
            v = default;
        }

        if (good)
        {
            if (!_values.ContainsKey(name))
            {
                _keys.Add(name);
            }

            _values[name] = v;
            dropped.Remove("\"" + name + "\"");
        }
        else
        {
            dropped.Add("\"" + name + "\"");
            if (_values.Remove(name))
            {
                _keys.Remove(name);
            }
        }
    }

    private static bool TryReadValue(JsonElement e, out Value value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        JsonProperty only = default;
        int count = 0;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            only = p;
            count++;
        }

        if (count != 1)
        {
            return false;
        }

        JsonElement v = only.Value;
        switch (only.Name)
        {
            case "i":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
                {
                    value = new Value(SettingKind.Int, i, 0f, null);
                    return true;
                }

                return false;
            case "f":
                // Parsed as a float, as it was written: the shortest text of float.MaxValue (3.4028235E+38) is a
                // little above it as a double. An overflow (1e39) rounds to infinity and is refused.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f))
                {
                    value = new Value(SettingKind.Float, 0, f, null);
                    return true;
                }

                return false;
            case "s":
                if (v.ValueKind == JsonValueKind.String && v.GetString() is string text && SettingText.IsWellFormed(text))
                {
                    value = new Value(SettingKind.String, 0, 0f, text);
                    return true;
                }

                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Keeps a bad file aside as <c>settings.json.corrupt-&lt;UTC time&gt;</c> and logs exactly one warning line about it:
    /// a copy when <paramref name="keepOriginal"/> (the recovered keys are rewritten in its place), else the file itself
    /// is moved. When a file that could not be read cannot be moved aside either, saves are refused from then on.
    /// </summary>
    private void SetAside(string path, string reason, bool keepOriginal)
    {
        string dir = Path.GetDirectoryName(path)!;
        string name = Path.GetFileName(path);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string outcome;
        try
        {
            string target = path + CorruptInfix + stamp;
            int next = NextSuffix(dir, name, stamp);
            if (next > 0)
            {
                target += "-" + next.ToString(CultureInfo.InvariantCulture);
            }

            if (keepOriginal)
            {
                File.Copy(path, target);
                outcome = "a copy is kept as " + Path.GetFileName(target);
            }
            else if (Directory.Exists(path))
            {
                Directory.Move(path, target);
                outcome = "moved to " + Path.GetFileName(target) + "; starting on defaults";
            }
            else
            {
                File.Move(path, target);
                outcome = "moved to " + Path.GetFileName(target) + "; starting on defaults";
            }

            PruneCorrupt(dir, name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (keepOriginal)
            {
                // the recovered keys would be written over the only copy of the dropped ones
                _refusedBecause = path + " is damaged and could not be kept aside, and is not overwritten";
                outcome = "no copy could be kept (" + ex.Message + "); saving nothing";
            }
            else
            {
                _refusedBecause = path + " could not be read or moved aside, and is not overwritten";
                outcome = "could not be moved aside (" + ex.Message + "); starting on defaults and saving nothing";
            }
        }

        _log.Warn("settings: " + path + " is " + (keepOriginal ? "damaged" : "unreadable") + " because " + reason + "; " + outcome);
    }

    private static void PruneCorrupt(string dir, string name)
    {
        var files = new List<string>(Directory.EnumerateFiles(dir, name + CorruptInfix + "*"));
        if (files.Count <= CorruptFilesKept)
        {
            return;
        }

        // Oldest first: by the time stamp, then by the "-n" suffix given to files of the same second.
        files.Sort((a, b) =>
        {
            (string sa, int na) = SplitCorruptName(Path.GetFileName(a), name);
            (string sb, int nb) = SplitCorruptName(Path.GetFileName(b), name);
            int c = string.CompareOrdinal(sa, sb);
            return c != 0 ? c : na.CompareTo(nb);
        });
        for (int i = 0; i < files.Count - CorruptFilesKept; i++)
        {
            TryDelete(files[i]);
        }
    }

    /// <summary>0 when no file of this second exists yet, else one more than the highest suffix in use.</summary>
    private static int NextSuffix(string dir, string name, string stamp)
    {
        int next = 0;
        foreach (string f in Directory.EnumerateFileSystemEntries(dir, name + CorruptInfix + stamp + "*"))
        {
            (string s, int n) = SplitCorruptName(Path.GetFileName(f), name);
            if (s == stamp)
            {
                next = Math.Max(next, n + 1);
            }
        }

        return next;
    }

    private static (string Stamp, int Suffix) SplitCorruptName(string fileName, string name)
    {
        string rest = fileName.Substring(name.Length + CorruptInfix.Length);
        int dash = rest.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0)
        {
            return (rest, 0);
        }

        return int.TryParse(rest.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? (rest.Substring(0, dash), n)
            : (rest, 0);
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next start.
        }
    }

    private readonly record struct Value(SettingKind Kind, int I, float F, string? S)
    {
        // field by field: the generated equality goes through EqualityComparer<T>.Default, whose first use allocates
        public bool Same(in Value other) =>
            Kind == other.Kind && I == other.I && F.Equals(other.F) && string.Equals(S, other.S, StringComparison.Ordinal);
    }
}
