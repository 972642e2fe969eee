using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The stars and times of the complete panels, next to the level controller: records the finished run in the settings
/// store (best stars and best time per level, never lowered) and lights the run's stars. Star image i shows star
/// (i mod 3) + 1, so both complete panels can carry a row of three.
/// </summary>
public sealed class LevelResult : Behaviour
{
    public Image?[] stars = Array.Empty<Image?>();

    /// <summary>"Time 1:23" on each complete panel.</summary>
    public Text?[] time_texts = Array.Empty<Text?>();

    /// <summary>"Best 1:10" (or "New best!") on each complete panel.</summary>
    public Text?[] best_texts = Array.Empty<Text?>();

    public Rgba lit = new(1f, 0.84f, 0.29f, 1f);
    public Rgba unlit = new(1f, 1f, 1f, 0.22f);

    /// <summary>The last run recorded.</summary>
    public LevelRecord Last { get; private set; }

    /// <summary>Records a finished run of <paramref name="level"/> and shows it.</summary>
    public LevelRecord Finish(Progress progress, int level, float seconds, float par)
    {
        LevelRecord r = progress.RecordRun(level, seconds, par);
        Last = r;
        for (int i = 0; i < stars.Length; i++)
        {
            if (stars[i] is { } img)
            {
                img.color = (i % 3) < r.RunStars ? lit : unlit;
            }
        }

        string time = "Time " + LevelRecords.Clock(r.RunSeconds);
        string best = r.NewBest ? "New best!" : "Best " + LevelRecords.Clock(r.BestSeconds);
        for (int i = 0; i < time_texts.Length; i++)
        {
            if (time_texts[i] is { } t)
            {
                t.text = time;
            }
        }

        for (int i = 0; i < best_texts.Length; i++)
        {
            if (best_texts[i] is { } t)
            {
                t.text = best;
            }
        }

        return r;
    }
}
