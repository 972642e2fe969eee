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
    public const int FormatVersion = 1;

    private const byte FrameMark = 0xF1;
    private const byte EndMark = 0xEE;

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

            // walk every frame once, so a damaged file is refused before anything plays
            firstFrame = ms.Position;
            var probe = new InputState();
            frames = 0;
            while (true)
            {
                byte mark = r.ReadByte();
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
        return new RunReplay(header, r, frames);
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
public sealed class RunReplay
{
    private readonly BinaryReader _r;
    private int _played;

    internal RunReplay(RecordingHeader header, BinaryReader reader, int frames)
    {
        Header = header;
        _r = reader;
        FrameCount = frames;
    }

    public RecordingHeader Header { get; }

    public int FrameCount { get; }

    public int Played => _played;

    public bool Finished => _played >= FrameCount;

    /// <summary>Restores the next frame's input (after <see cref="InputState.BeginFrame"/>) and gives its frame time and screen size.</summary>
    public float Next(InputState input, out Vector2 screen)
    {
        _r.ReadByte();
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
