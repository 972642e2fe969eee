using DepotShift.Platform.Core;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.UI;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The pause panel's "Save replay": writes the level being played (as kept since its start) next to the log, for a bug
/// report, and says on its caption whether that worked, and when the level has run longer than a replay keeps, that
/// only its first 30 minutes were saved. The caption reads "Save replay" again each time the panel opens.
/// </summary>
public sealed class SaveReplayButton : Behaviour
{
    public const string Idle = "Save replay";
    public const string Saved = "Replay saved";
    public const string Failed = "Could not save";
    public const string SavedStart = "Saved first 30 min";

    /// <summary>The caption that reports the outcome.</summary>
    public Text? caption;

    /// <summary>The file last written, null before the first save or after a failure.</summary>
    public string? LastSaved { get; private set; }

    protected override void OnEnabled()
    {
        if (caption != null)
        {
            caption.text = Idle;
        }
    }

    public void Save()
    {
        IReplaySaver? saver = Engine.GetService<IReplaySaver>();
        LastSaved = saver?.SaveReplay();
        if (caption != null)
        {
            caption.text = LastSaved == null ? Failed : saver!.LastSaveCut ? SavedStart : Saved;
        }
    }
}
