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

    // "Time m:ss" per whole second and the stored best, made while the level starts so finishing formats nothing
    private string?[] _timeTexts = Array.Empty<string?>();
    private string? _bestText;
    private int _bestFor = -1;

    /// <summary>The last run recorded.</summary>
    public LevelRecord Last { get; private set; }

    /// <summary>
    /// Makes the texts a run of <paramref name="level"/> up to <paramref name="seconds"/> long shows when it finishes, and
    /// the level's record keys, so the frame the level is completed in formats nothing.
    /// </summary>
    public void Prepare(Progress progress, int level, float seconds)
    {
        if (level < 0)
        {
            return;
        }

        LevelRecords.StarsKey(level);
        LevelRecords.BestTimeKey(level);
        int n = (int)Math.Clamp(MathF.Ceiling(seconds), 0f, 24f * 3600f);
        if (_timeTexts.Length < n + 1)
        {
            Array.Resize(ref _timeTexts, n + 1);
        }

        for (int i = 0; i <= n; i++)
        {
            _timeTexts[i] ??= "Time " + LevelRecords.Clock(i);
        }

        BestText(LevelRecords.ClockSeconds(progress.BestTime(level)));
    }

    private string TimeText(int s) =>
        s < _timeTexts.Length ? _timeTexts[s] ??= "Time " + LevelRecords.Clock(s) : "Time " + LevelRecords.Clock(s);

    private string BestText(int s)
    {
        if (s != _bestFor || _bestText == null)
        {
            _bestFor = s;
            _bestText = "Best " + LevelRecords.Clock(s);
        }

        return _bestText;
    }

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

        string time = TimeText(LevelRecords.ClockSeconds(r.RunSeconds));
        string best = r.NewBest ? "New best!" : BestText(LevelRecords.ClockSeconds(r.BestSeconds));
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
