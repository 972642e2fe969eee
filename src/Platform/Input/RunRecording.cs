using System.Numerics;
using System.Text;
using DepotShift.Platform.Services;

namespace DepotShift.Platform.Input;

/// <summary>What a run started from: scene, level, control mode, seed, date and every setting.</summary>
public sealed class RecordingHeader
{
    /// <summary>The build of the game that made the recording; another build may play differently, so it is refused.</summary>
    public string GameVersion { get; set; } = string.Empty;

    public int Scene { get; set; }

    /// <summary>The level selected at start, −1 for none.</summary>
    public int Level { get; set; } = -1;

    /// <summary>The control mode the run was played in for this run only, −1 for the stored one.</summary>
    public int ControlMode { get; set; } = -1;

    public int Seed { get; set; }

    /// <summary>The local date of the run (the weekly refresh reads it).</summary>
    public DateTime Date { get; set; }

    public List<SettingEntry> Settings { get; } = new();

    /// <summary>The time scale the first frame runs at (a level started from a paused panel may start at another).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Keys held in the frame before the first (a recording that starts in the middle of a run).</summary>
    public ulong HeldKeys { get; set; }

    /// <summary>Pad buttons held in the frame before the first.</summary>
    public uint HeldButtons { get; set; }

    /// <summary>The ad service as the first scene found it; a replay that starts in the game scene puts it back.</summary>
    public AdState Ads { get; set; }

    /// <summary>Scaled seconds on the engine's clock before the first frame (0 at a run's start).</summary>
    public double ClockTime { get; set; }

    /// <summary>Real seconds on the engine's clock before the first frame.</summary>
    public double ClockRealTime { get; set; }

    /// <summary>Frames run before the first.</summary>
    public long ClockFrames { get; set; }

    /// <summary>Physics steps run before the first frame.</summary>
    public long ClockPhysicsSteps { get; set; }
}

/// <summary>
/// A run's recording: a header, then each frame's time, screen size and the platform's input state as fed to the
/// engine, then an end mark with the frame count. Frames are written straight into a buffered file with no
/// allocation; a recording is read whole and checked before the first frame is played.
/// </summary>
public static class RunRecording
{
    private static readonly byte[] Magic = "DSREPLAY"u8.ToArray();

    /// <summary>Bumped whenever the layout of a file changes.</summary>
    public const int FormatVersion = 2;

    internal const byte FrameMark = 0xF1;
    internal const byte EndMark = 0xEE;
    internal const byte AnswerNo = 0xA0;
    internal const byte AnswerYes = 0xA1;

    /// <summary>The most a frame can take (input with every pointer, and some answers), for bounded buffers.</summary>
    internal const int MaxFrameBytes = 1024;

    internal static void WriteHeader(BinaryWriter w, RecordingHeader h)
    {
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(h.GameVersion);
        w.Write(h.Scene);
        w.Write(h.Level);
        w.Write(h.ControlMode);
        w.Write(h.Seed);
        w.Write(h.Date.Ticks);
        w.Write(h.Settings.Count);
        foreach (SettingEntry e in h.Settings)
        {
            w.Write(e.Key);
            w.Write((byte)e.Kind);
            switch (e.Kind)
            {
                case SettingKind.Int:
                    w.Write(e.IntValue);
                    break;
                case SettingKind.Float:
                    w.Write(e.FloatValue);
                    break;
                default:
                    w.Write(e.StringValue ?? string.Empty);
                    break;
            }
        }

        w.Write(h.TimeScale);
        w.Write(h.HeldKeys);
        w.Write(h.HeldButtons);
        AdState a = h.Ads;
        w.Write((byte)((a.Initialized ? 1 : 0) | (a.Consent ? 2 : 0) | (a.BannerVisible ? 4 : 0) | (a.InterstitialVisible ? 8 : 0) | (a.EarlyRequestLogged ? 16 : 0)));
        w.Write(a.InterstitialRequests);
        w.Write(a.Video);
        w.Write(a.LoadRemaining);
        w.Write(a.VideoElapsed);
        w.Write(a.InterstitialElapsed);
        w.Write(h.ClockTime);
        w.Write(h.ClockRealTime);
        w.Write(h.ClockFrames);
        w.Write(h.ClockPhysicsSteps);
    }

    internal static void WriteFrame(BinaryWriter w, float dt, Vector2 screen, InputState input)
    {
        w.Write(FrameMark);
        w.Write(dt);
        w.Write(screen.X);
        w.Write(screen.Y);
        input.Save(w);
    }

    internal static void WriteEnd(BinaryWriter w, ChecksumStream sum, int frames)
    {
        w.Write(EndMark);
        w.Write(frames);
        w.Flush();
        w.Write(sum.Sum);
    }

    internal const ulong ChecksumStart = 14695981039346656037UL;

    /// <summary>FNV-1a over the bytes, so a flipped byte anywhere in a recording is noticed.</summary>
    internal static ulong Checksum(ulong h, ReadOnlySpan<byte> bytes)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            h = (h ^ bytes[i]) * 1099511628211UL;
        }

        return h;
    }

    /// <summary>
    /// Reads a recording made by <see cref="RunRecorder"/>. Throws <see cref="InvalidDataException"/> with a one-line reason
    /// when the file is not a recording, is cut short or damaged, or comes from another build (<paramref name="gameVersion"/>).
    /// </summary>
    public static RunReplay Read(string path, string gameVersion)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException("cannot read the replay " + path + ": " + ex.Message);
        }

        var ms = new MemoryStream(bytes, writable: false);
        var r = new BinaryReader(ms, Encoding.UTF8);
        var header = new RecordingHeader();
        int frames;
        long firstFrame;
        try
        {
            byte[] magic = r.ReadBytes(Magic.Length);
            if (!magic.AsSpan().SequenceEqual(Magic))
            {
                throw new InvalidDataException("the replay " + path + " is not a Depot Shift recording");
            }

            int format = r.ReadInt32();
            header.GameVersion = r.ReadString();
            if (format != FormatVersion || header.GameVersion != gameVersion)
            {
                throw new InvalidDataException(
                    "the replay " + path + " was recorded by another version of the game (" + header.GameVersion + ", format " + format + "); this is " + gameVersion + ", format " + FormatVersion);
            }

            header.Scene = r.ReadInt32();
            header.Level = r.ReadInt32();
            header.ControlMode = r.ReadInt32();
            header.Seed = r.ReadInt32();
            header.Date = new DateTime(r.ReadInt64());
            int count = r.ReadInt32();
            if (count < 0 || count > 10_000)
            {
                throw new InvalidDataException("bad settings count " + count);
            }

            for (int i = 0; i < count; i++)
            {
                string key = r.ReadString();
                var kind = (SettingKind)r.ReadByte();
                header.Settings.Add(kind switch
                {
                    SettingKind.Int => new SettingEntry(key, kind, r.ReadInt32(), 0f, null),
                    SettingKind.Float => new SettingEntry(key, kind, 0, r.ReadSingle(), null),
                    SettingKind.String => new SettingEntry(key, kind, 0, 0f, r.ReadString()),
                    _ => throw new InvalidDataException("setting " + key + " has an unknown type"),
                });
            }

            header.TimeScale = r.ReadSingle();
            if (!float.IsFinite(header.TimeScale) || header.TimeScale < 0f)
            {
                throw new InvalidDataException("it starts at a bad time scale");
            }

            header.HeldKeys = r.ReadUInt64();
            header.HeldButtons = r.ReadUInt32();
            byte adFlags = r.ReadByte();
            var ads = new AdState
            {
                Initialized = (adFlags & 1) != 0,
                Consent = (adFlags & 2) != 0,
                BannerVisible = (adFlags & 4) != 0,
                InterstitialVisible = (adFlags & 8) != 0,
                EarlyRequestLogged = (adFlags & 16) != 0,
                InterstitialRequests = r.ReadInt32(),
                Video = r.ReadByte(),
                LoadRemaining = r.ReadSingle(),
                VideoElapsed = r.ReadSingle(),
                InterstitialElapsed = r.ReadSingle(),
            };
            if (!float.IsFinite(ads.LoadRemaining) || !float.IsFinite(ads.VideoElapsed) || !float.IsFinite(ads.InterstitialElapsed))
            {
                throw new InvalidDataException("its ad state is not a number");
            }

            header.Ads = ads;
            header.ClockTime = r.ReadDouble();
            header.ClockRealTime = r.ReadDouble();
            header.ClockFrames = r.ReadInt64();
            header.ClockPhysicsSteps = r.ReadInt64();
            if (!double.IsFinite(header.ClockTime) || header.ClockTime < 0 || !double.IsFinite(header.ClockRealTime) || header.ClockRealTime < 0
                || header.ClockFrames < 0 || header.ClockPhysicsSteps < 0)
            {
                throw new InvalidDataException("its clocks are bad");
            }

            // walk every frame once, so a damaged file is refused before anything plays
            firstFrame = ms.Position;
            var probe = new InputState();
            frames = 0;
            while (true)
            {
                byte mark = r.ReadByte();
                if ((mark == AnswerNo || mark == AnswerYes) && frames > 0)
                {
                    continue;
                }

                if (mark == EndMark)
                {
                    int written = r.ReadInt32();
                    long summed = ms.Position;
                    ulong sum = r.ReadUInt64();
                    if (written != frames || ms.Position != ms.Length || sum != Checksum(ChecksumStart, bytes.AsSpan(0, (int)summed)))
                    {
                        throw new InvalidDataException("its checksum does not match");
                    }

                    break;
                }

                if (mark != FrameMark)
                {
                    throw new InvalidDataException("frame " + frames + " is damaged");
                }

                float dt = r.ReadSingle();
                float w = r.ReadSingle();
                float h = r.ReadSingle();
                if (!float.IsFinite(dt) || dt < 0f || !float.IsFinite(w) || !float.IsFinite(h))
                {
                    throw new InvalidDataException("frame " + frames + " has a bad frame time or screen size");
                }

                probe.BeginFrame();
                probe.Restore(r);
                frames++;
            }
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the replay " + path + " is damaged: it ends before its last frame");
        }
        catch (InvalidDataException ex) when (!ex.Message.StartsWith("the replay ", StringComparison.Ordinal))
        {
            throw new InvalidDataException("the replay " + path + " is damaged: " + ex.Message);
        }

        ms.Position = firstFrame;
        return new RunReplay(header, ms, r, frames);
    }
}

/// <summary>Writes a run as it is played: <see cref="Frame"/> once per frame after the input is fed, <see cref="Dispose"/> at the end.</summary>
public sealed class RunRecorder : IDisposable
{
    private readonly FileStream _file;
    private readonly ChecksumStream _sum;
    private readonly BinaryWriter _w;
    private int _frames;
    private bool _ended;

    public RunRecorder(string path, RecordingHeader header)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        _sum = new ChecksumStream(_file);
        _w = new BinaryWriter(_sum, Encoding.UTF8);
        RunRecording.WriteHeader(_w, header);
    }

    public int Frames => _frames;

    public void Frame(float dt, Vector2 screen, InputState input)
    {
        RunRecording.WriteFrame(_w, dt, screen, input);
        _frames++;
    }

    /// <summary>Keeps one answer of <see cref="Core.Engine.IsFinished"/> given during the frame.</summary>
    public void Answer(bool finished)
    {
        if (_frames > 0)
        {
            _w.Write(finished ? RunRecording.AnswerYes : RunRecording.AnswerNo);
        }
    }

    public void Dispose()
    {
        if (!_ended)
        {
            _ended = true;
            RunRecording.WriteEnd(_w, _sum, _frames);
            _w.Flush();
            _file.Flush(flushToDisk: true);
        }

        _w.Dispose();
    }
}

/// <summary>A checked recording being played back: <see cref="Next"/> puts each frame's input into the engine's input state.</summary>
public sealed class RunReplay : Core.IBackgroundTape
{
    private readonly MemoryStream _ms;
    private readonly BinaryReader _r;
    private int _played;

    internal RunReplay(RecordingHeader header, MemoryStream ms, BinaryReader reader, int frames)
    {
        Header = header;
        _ms = ms;
        _r = reader;
        FrameCount = frames;
    }

    public bool Replaying => true;

    /// <summary>Questions the game asked beyond the recorded answers (the replay has left the recorded run).</summary>
    public int Unanswered { get; private set; }

    /// <summary>The recorded answer to the next "has this background work finished?" of the current frame.</summary>
    public bool NextAnswer()
    {
        int b = _ms.ReadByte();
        if (b == RunRecording.AnswerYes || b == RunRecording.AnswerNo)
        {
            return b == RunRecording.AnswerYes;
        }

        if (b >= 0)
        {
            _ms.Position--;
        }

        Unanswered++;
        return false;
    }

    void Core.IBackgroundTape.NoteAnswer(bool finished)
    {
    }

    public RecordingHeader Header { get; }

    public int FrameCount { get; }

    public int Played => _played;

    public bool Finished => _played >= FrameCount;

    /// <summary>Restores the next frame's input (after <see cref="InputState.BeginFrame"/>) and gives its frame time and screen size.</summary>
    public float Next(InputState input, out Vector2 screen)
    {
        // answers the replay did not ask for are passed over
        while (_r.ReadByte() != RunRecording.FrameMark)
        {
        }

        float dt = _r.ReadSingle();
        screen = new Vector2(_r.ReadSingle(), _r.ReadSingle());
        input.Restore(_r);
        _played++;
        return dt;
    }
}

/// <summary>Passes writes on to a file and keeps the checksum of everything written.</summary>
internal sealed class ChecksumStream : Stream
{
    private readonly Stream _inner;

    public ChecksumStream(Stream inner) => _inner = inner;

    public ulong Sum { get; private set; } = RunRecording.ChecksumStart;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => _inner.Length;

    public override long Position
    {
        get => _inner.Position;
        set => throw new NotSupportedException();
    }

    public override void Flush() => _inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        Sum = RunRecording.Checksum(Sum, buffer);
        _inner.Write(buffer);
    }

    public override void WriteByte(byte value) => Write(new ReadOnlySpan<byte>(in value));
}

/// <summary>
/// The run kept in memory as it is played, in a buffer allocated once: the host starts it over at each level start, and
/// it keeps up to <see cref="MaxSeconds"/> of play from there (fewer at high frame rates when the buffer fills first),
/// after which it keeps what it has, since only a recording that begins at a start can be played back.
/// <see cref="Save"/> writes what is there as a recording that --replay plays.
/// </summary>
public sealed class RunBuffer
{
    /// <summary>Thirty minutes of play.</summary>
    public const double MaxSeconds = 30 * 60;

    /// <summary>Room for thirty minutes at 60 FPS at a generous 128 bytes a frame.</summary>
    public const int DefaultCapacity = 30 * 60 * 60 * 128;

    private readonly byte[] _bytes;
    private readonly MemoryStream _ms;
    private readonly BinaryWriter _w;
    private long _boundary;
    private int _written;
    private double _seconds;
    private bool _started;

    public RunBuffer(int capacity = DefaultCapacity)
    {
        _bytes = new byte[Math.Max(capacity, 4096)];
        _ms = new MemoryStream(_bytes, 0, _bytes.Length, writable: true);
        _w = new BinaryWriter(_ms, Encoding.UTF8);
    }

    public int Capacity => _bytes.Length;

    /// <summary>Frames kept whole (their step has ended).</summary>
    public int Frames { get; private set; }

    /// <summary>Seconds of play kept.</summary>
    public double Seconds => _seconds;

    /// <summary>The buffer holds all it can; later frames are not kept.</summary>
    public bool Full { get; private set; }

    /// <summary>Starts over with the run's start.</summary>
    public void Start(RecordingHeader header)
    {
        _ms.Position = 0;
        RunRecording.WriteHeader(_w, header);
        _boundary = _ms.Position;
        _written = 0;
        Frames = 0;
        _seconds = 0;
        Full = false;
        _started = true;
    }

    public void Frame(float dt, Vector2 screen, InputState input)
    {
        if (!_started || Full)
        {
            return;
        }

        if (_seconds + dt > MaxSeconds || _ms.Position + RunRecording.MaxFrameBytes > _bytes.Length)
        {
            Full = true;
            return;
        }

        RunRecording.WriteFrame(_w, dt, screen, input);
        _written++;
        _seconds += dt;
    }

    public void Answer(bool finished)
    {
        if (!_started || Full || _written == 0)
        {
            return;
        }

        if (_ms.Position + 64 > _bytes.Length)
        {
            Full = true;
            return;
        }

        _w.Write(finished ? RunRecording.AnswerYes : RunRecording.AnswerNo);
    }

    /// <summary>The frame's step has ended: it is kept whole.</summary>
    public void FrameDone()
    {
        if (!_started || Full || _written == Frames)
        {
            return;
        }

        _boundary = _ms.Position;
        Frames = _written;
    }

    /// <summary>Writes the frames kept whole so far as a recording file.</summary>
    public void Save(string path)
    {
        if (!_started)
        {
            throw new InvalidOperationException("nothing has been recorded yet");
        }

        byte[] end = new byte[1 + 4 + 8];
        end[0] = RunRecording.EndMark;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(end.AsSpan(1, 4), Frames);
        ulong sum = RunRecording.Checksum(RunRecording.ChecksumStart, _bytes.AsSpan(0, (int)_boundary));
        sum = RunRecording.Checksum(sum, end.AsSpan(0, 5));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(end.AsSpan(5, 8), sum);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var f = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None);
        f.Write(_bytes, 0, (int)_boundary);
        f.Write(end);
        f.Flush(flushToDisk: true);
    }
}
