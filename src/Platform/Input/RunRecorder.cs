using System.Numerics;
using System.Text;

namespace DepotShift.Platform.Input;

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
