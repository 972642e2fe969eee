using System.Numerics;

namespace DepotShift.Platform.Input;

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
