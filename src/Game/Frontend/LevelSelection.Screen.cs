using System.Globalization;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Audio;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Frontend;

/// <summary>
/// The level-selection screen ("Levels"): a scrolling strip of level buttons, the chosen level's number, objective and
/// info picture, the lock, the watch-a-video offer for the level right after the highest unlocked one, and the play
/// button for unlocked levels. It opens on the highest unlocked level; a completed rewarded video unlocks one more.
/// </summary>
public partial class LevelSelection : Behaviour
{
    public ScrollView? scrol_rect;

    /// <summary>The strip's content: child i is the button of level i; child 1 of each button is its selection highlight.</summary>
    public SceneObject? Content;

    /// <summary>Parent of one info picture per level, in level order.</summary>
    public SceneObject? level_texts_container;

    public SceneObject[] level_info_images = Array.Empty<SceneObject>();

    public Text? level_no;

    public Text? objective_text;

    public string[] levelObjectiveTexts = Array.Empty<string>();

    /// <summary>Par time per level in seconds (3 stars within it, 2 within twice it); 0 while a level has none.</summary>
    public float[] levelParTimes = Array.Empty<float>();

    /// <summary>The selected level's record and the time to beat.</summary>
    public Text? record_text;

    public SceneObject? LockImage;

    public SceneObject? RVImage;

    public SceneObject? NextButtonObject;

    public SceneObject? VideoNotAvailablePanel;

    public AudioSource? audio_source;

    public AudioClip? btn_event;

    /// <summary>The saved "Levels" as <see cref="Initialize"/> last read it.</summary>
    public int unlocked_levels;

    private RewardedVideoSubscription? _videoSubscription;

    protected override void OnEnabled()
    {
        _videoSubscription ??= new RewardedVideoSubscription(VideoComplete);
        _videoSubscription.Attach(FrontendServices.Ads(Engine));
    }

    protected override void OnDisabled() => _videoSubscription?.Detach();

    protected override void OnStart()
    {
        audio_source = GetComponent<AudioSource>();
        Initialize();

        // bring the level it opens on into view
        ShowCard(current_level);
    }

    public void Initialize()
    {
        // a negative value (a damaged store) still leaves level 0 playable
        unlocked_levels = Math.Max(0, FrontendServices.Progress(Engine).UnlockedLevels);

        // once the last level is done "Levels" is one past the last index: the screen then opens on the last level
        int open = Math.Clamp(unlocked_levels, 0, Math.Max(0, LevelCount - 1));
        ShowObjective(open);
        current_level = open;
        getLevelTexts();
        ShowLockLooks();
        levelInfoImages(current_level);
        setLabelLevelNo(current_level);
        btnEvents(current_level);
    }

    /// <summary>Selects level <paramref name="val"/> (each level button passes its own index).</summary>
    public void btnEvents(int val)
    {
        ShowObjective(val);
        current_level = val;
        ShowRecord(val);
        setLabelLevelNo(val);
        levelInfoImages(val);
        NextButtonObject?.SetActive(false);
        if (val <= unlocked_levels)
        {
            lockImageEnable(false);
            RVImage?.SetActive(false);
            NextButtonObject?.SetActive(true);
        }
        else if (val == unlocked_levels + 1)
        {
            lockImageEnable(false);
            RVImage?.SetActive(true);
        }
        else
        {
            lockImageEnable(true);
            RVImage?.SetActive(false);
        }

        btnSound();
    }

    /// <summary>Plays the selected level when it is unlocked; a locked or offered level only clicks.</summary>
    public void Select()
    {
        if (unlocked_levels >= current_level)
        {
            Engine.Scenes.LoadScene(3);
        }

        btnSound();
    }

    public void back()
    {
        btnSound();
        Engine.Scenes.LoadScene(1);
    }

    /// <summary>Scrolls the strip toward the later levels (the right end), stopping at the end.</summary>
    public void scrolRectRightBtn() => ScrollStrip(ScrollStep);

    /// <summary>Scrolls the strip toward the earlier levels (the left end), stopping at the end.</summary>
    public void ScrolRectLeftBtn() => ScrollStrip(-ScrollStep);

    /// <summary>Normalised scroll step of the strip's arrow buttons.</summary>
    public const float ScrollStep = 0.09f;

    // the position stays inside 0..1 so that a press after reaching an end moves the strip at once
    private void ScrollStrip(float delta)
    {
        if (scrol_rect != null)
        {
            scrol_rect.horizontalNormalizedPosition = Math.Clamp(scrol_rect.horizontalNormalizedPosition + delta, 0f, 1f);
        }
    }

    /// <summary>Offers a rewarded video for the next level; the unlock only comes with the completion notification.</summary>
    public void ShowRV()
    {
        AdMediation? ads = FrontendServices.Ads(Engine);
        if (ads != null && ads.IsRewardedVideoAvailable(0))
        {
            ads.ShowRewardedVideo(0);
        }
        else
        {
            VideoNotAvailable();
        }
    }

    public void CloseVideoNotAvailable() => VideoNotAvailablePanel?.SetActive(false);

    public void VideoNotAvailable() => VideoNotAvailablePanel?.SetActive(true);

    public void VideoComplete()
    {
        Progress progress = FrontendServices.Progress(Engine);
        progress.UnlockedLevels = Math.Max(0, progress.UnlockedLevels) + 1;
        Initialize();
    }

    public void getLevelTexts()
    {
        if (level_texts_container == null)
        {
            level_info_images = Array.Empty<SceneObject>();
            return;
        }

        level_info_images = new SceneObject[level_texts_container.ChildCount];
        for (int i = 0; i < level_info_images.Length; i++)
        {
            level_info_images[i] = level_texts_container.GetChild(i);
        }
    }

    public void levelInfoImages(int val)
    {
        for (int i = 0; i < level_info_images.Length; i++)
        {
            level_info_images[i]?.SetActive(i == val);
        }

        if (Content == null)
        {
            return;
        }

        for (int i = 0; i < Content.ChildCount; i++)
        {
            SceneObject button = Content.GetChild(i);
            if (button.ChildCount > 1)
            {
                button.GetChild(1).SetActive(i == current_level);
            }
        }
    }

    public void setLabelLevelNo(int val)
    {
        if (level_no != null)
        {
            level_no.text = (val + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void lockImageEnable(bool val) => LockImage?.SetActive(val);

    public void btnSound() => audio_source?.PlayOneShot(btn_event, 1f);

    /// <summary>
    /// Gives every level button the look of its lock state: child 2 (a lock badge) shows on locked levels, child 3 (a
    /// video badge) on the level offered for a video, and the button's own image takes the state's colour.
    /// </summary>
    private void ShowLockLooks()
    {
        if (Content == null)
        {
            return;
        }

        for (int i = 0; i < Content.ChildCount; i++)
        {
            SceneObject button = Content.GetChild(i);
            bool offered = i == unlocked_levels + 1;
            bool locked = i > unlocked_levels + 1;
            if (button.ChildCount > 2)
            {
                button.GetChild(2).SetActive(locked);
            }

            if (button.ChildCount > 3)
            {
                button.GetChild(3).SetActive(offered);
            }

            if (button.GetComponent<Image>() is { } look)
            {
                look.color = locked ? LockedLook : offered ? OfferedLook : UnlockedLook;
            }

            ShowCardRecord(button, i);
        }
    }

    /// <summary>Par time of a level, 0 when it has none.</summary>
    public float ParTime(int level) =>
        level >= 0 && level < levelParTimes.Length && float.IsFinite(levelParTimes[level]) && levelParTimes[level] > 0f ? levelParTimes[level] : 0f;

    /// <summary>
    /// A card's record: child 4 holds its three stars (lit up to the stars earned, hidden until the level is finished once),
    /// child 5 the best time.
    /// </summary>
    private void ShowCardRecord(SceneObject button, int level)
    {
        Progress progress = FrontendServices.Progress(Engine);
        int stars = progress.Stars(level);
        float best = progress.BestTime(level);
        if (button.ChildCount > 4)
        {
            SceneObject row = button.GetChild(4);
            row.SetActive(stars > 0);
            for (int s = 0; s < row.ChildCount; s++)
            {
                if (row.GetChild(s).GetComponent<Image>() is { } star)
                {
                    star.color = s < stars ? StarLit : StarUnlit;
                }
            }
        }

        if (button.ChildCount > 5)
        {
            SceneObject label = button.GetChild(5);
            label.SetActive(best > 0f);
            if (best > 0f && label.GetComponent<Text>() is { } t)
            {
                t.text = LevelRecords.Clock(best);
            }
        }
    }

    /// <summary>The selected level's best time and stars, and the time to beat for the next star.</summary>
    private void ShowRecord(int level)
    {
        if (record_text == null)
        {
            return;
        }

        Progress progress = FrontendServices.Progress(Engine);
        int stars = progress.Stars(level);
        float best = progress.BestTime(level);
        float par = ParTime(level);
        string done = stars > 0
            ? "Best " + LevelRecords.Clock(best) + "   " + stars.ToString(CultureInfo.InvariantCulture) + (stars == 1 ? " star" : " stars")
            : "Not finished yet";
        string goal;
        if (par <= 0f)
        {
            goal = "No par time yet: finishing gives 1 star";
        }
        else if (stars >= 3)
        {
            goal = "All 3 stars: beat " + LevelRecords.Clock(best) + " for a new best";
        }
        else if (stars == 2)
        {
            goal = "Beat " + LevelRecords.Clock(par) + " for 3 stars";
        }
        else
        {
            goal = "Beat " + LevelRecords.Clock(2f * par) + " for 2 stars, " + LevelRecords.Clock(par) + " for 3";
        }

        record_text.text = done + "      " + goal;
    }

    private static readonly Rgba StarLit = Rgba.FromHex("#FFD54A");
    private static readonly Rgba StarUnlit = new(0.08f, 0.14f, 0.24f, 0.5f);

    private static readonly Rgba UnlockedLook = Rgba.FromHex("#27AE60");
    private static readonly Rgba OfferedLook = Rgba.FromHex("#F2994A");
    private static readonly Rgba LockedLook = Rgba.FromHex("#7D8797");

    /// <summary>Levels the screen can show: the objective list, or the strip when there is no list.</summary>
    private int LevelCount => levelObjectiveTexts.Length > 0 ? levelObjectiveTexts.Length : Content?.ChildCount ?? 0;

    private void ShowObjective(int val)
    {
        if (objective_text != null && val >= 0 && val < levelObjectiveTexts.Length)
        {
            objective_text.text = levelObjectiveTexts[val];
        }
    }
}
