namespace DepotShift.Platform.Core;

/// <summary>The answers to "has this background work finished?" in the order the game asked them, for recordings and replays.</summary>
public interface IBackgroundTape
{
    /// <summary>True while a replay gives the answers.</summary>
    bool Replaying { get; }

    /// <summary>The next recorded answer (replays).</summary>
    bool NextAnswer();

    /// <summary>Keeps an answer just given (recordings).</summary>
    void NoteAnswer(bool finished);
}
