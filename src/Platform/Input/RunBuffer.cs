using System.Numerics;
using System.Text;

namespace DepotShift.Platform.Input;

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
