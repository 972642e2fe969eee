namespace DepotShift.Platform.Hosting;

/// <summary>Writes the run kept so far as a replay file next to the log, for bug reports (the pause panel's "Save replay").</summary>
public interface IReplaySaver
{
    /// <summary>The file written, or null when it could not be written (the reason is logged).</summary>
    string? SaveReplay();

    /// <summary>Whether the replay last written holds only the first part of a level too long to keep whole.</summary>
    bool LastSaveCut => false;
}
