/*
 * Builds a tree of ad widgets once and then mirrors the ad service's state onto it every frame.
 * Create assembles the tree, hands it to the engine, connects the two buttons to AdMediation and
 * runs Refresh; from then on OnUpdate repeats Refresh, which polls the service and switches
 * objects on or off. The overlay keeps no ad state itself: a click only calls the service, and the
 * result shows at a later Refresh. The banner also sets UiSystem.BottomInset, from which other
 * canvases work out how much of the window they may use.
 */
using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;

namespace DepotShift.Platform.UI;

/// <summary>
/// Draws the local ad service as the player sees it, above every scene: a banner strip at the bottom, an interstitial
/// card whose close button appears after 3 s, and the rewarded "video" with its progress bar and a skip button (skipping
/// grants nothing). It lives on a canvas kept across scene loads; while a card or the video is up it covers the screen,
/// so nothing underneath takes the pointer.
/// </summary>
public sealed class AdOverlay : Component
{
    /// <summary>
    /// Indexed by whole seconds, so entry n must read "n s". Refresh clamps to the array's ends, so
    /// a longer time shows the last entry.
    /// </summary>
    private static readonly string[] SecondsLeft = { "0 s", "1 s", "2 s", "3 s", "4 s", "5 s", "6 s" };

    /// <summary>Height of the banner's strip in reference units: the 50-unit banner with a 6-unit margin above and below.</summary>
    public const float BannerStrip = 62f;

    /// <summary>
    /// Null when the engine has no ad service; Refresh then treats every ad as not showing.
    /// </summary>
    private AdMediation? _ads;
    private UiSystem? _ui;
    private SceneObject _banner = null!;
    private SceneObject _interstitial = null!;
    private SceneObject _interClose = null!;
    private Text _interWait = null!;
    private SceneObject _video = null!;
    private Image _videoFill = null!;
    private Text _videoLeft = null!;

    /// <summary>Builds the overlay's canvas and widgets and keeps them across scene loads.</summary>
    public static AdOverlay Create(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The registry is optional: without it both sprites are null and the widgets are still
        // built.
        AssetRegistry? assets = engine.GetService<AssetRegistry>();
        SpriteAsset? panel = assets?.GetSprite("panel");
        SpriteAsset? white = assets?.GetSprite("white");

        // The layer is set before any child is made because Widget copies it from the parent.
        var root = new SceneObject("AdOverlay") { Layer = Layers.IndexOf("UI"), KeepAcrossLoads = true };
        // The high order puts this canvas over those with a lower one, for drawing and for the
        // pointer. It ignores the inset because it draws the reserved strip itself and would
        // otherwise be laid out above it.
        root.AddComponent(new Canvas { sortOrder = 1000, keepClearOfInsets = false });
        var overlay = new AdOverlay();
        root.AddComponent(overlay);

        // a strip along the bottom that every other canvas keeps clear of while it shows (BannerStrip units high),
        // with the standard-size banner in its centre
        overlay._banner = Widget("Banner", root, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, BannerStrip));
        overlay._banner.AddComponent(new Image { sprite = white, color = new Rgba(0.05f, 0.07f, 0.12f, 1f) });
        SceneObject banner = Widget("Ad", overlay._banner, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 50f));
        banner.AddComponent(new Image { sprite = white, color = new Rgba(0.11f, 0.15f, 0.25f, 1f) });
        Label(banner, "Depot Shift Pro: more yards, more trucks. Soon!", 22f, new Rgba(1f, 0.89f, 0.48f));
        overlay._ui = UiSystem.For(engine);

        overlay._interstitial = Cover("Interstitial", root, white);
        SceneObject card = Widget("Card", overlay._interstitial, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 420f));
        card.AddComponent(new Image { sprite = panel, color = new Rgba(0.16f, 0.5f, 0.93f) });
        Label(card, "<b>Depot Shift</b>\nDrive the whole chain: yard, road and store.", 34f, Rgba.White);
        overlay._interClose = Widget("Close", card, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-16f, -16f), new Vector2(64f, 64f));
        overlay._interClose.AddComponent(new Image { sprite = panel, color = new Rgba(0.1f, 0.12f, 0.2f) });
        // Skip uses Escape too. A button takes its shortcut only while visible, so Escape does
        // nothing here until Refresh shows Close.
        var close = new Button { shortcut = Key.Escape };
        overlay._interClose.AddComponent(close);
        Label(overlay._interClose, "X", 30f, Rgba.White);
        // Same corner and size as Close: Refresh shows one or the other, so the countdown turns
        // into the button in place.
        SceneObject wait = Widget("Wait", card, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-16f, -16f), new Vector2(64f, 64f));
        overlay._interWait = Label(wait, SecondsLeft[3], 24f, Rgba.White);

        overlay._video = Cover("RewardedVideo", root, white);
        SceneObject title = Widget("Title", overlay._video, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 90f), new Vector2(900f, 80f));
        Label(title, "<b>Rewarded video</b>: watch to the end to continue your shift", 34f, Rgba.White);
        SceneObject bar = Widget("Bar", overlay._video, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 28f));
        bar.AddComponent(new Image { sprite = white, color = new Rgba(1f, 1f, 1f, 0.2f) });
        // Stretched over the whole bar; progress changes fillAmount, not the rectangle.
        SceneObject fill = Widget("Fill", bar, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        overlay._videoFill = new Image { sprite = white, color = new Rgba(0.15f, 0.68f, 0.38f), fillMethod = FillMethod.Horizontal, fillAmount = 0f };
        fill.AddComponent(overlay._videoFill);
        SceneObject left = Widget("Left", overlay._video, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(300f, 40f));
        overlay._videoLeft = Label(left, SecondsLeft[5], 26f, new Rgba(0.8f, 0.85f, 0.95f));
        SceneObject skip = Widget("Skip", overlay._video, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-32f, 32f), new Vector2(200f, 64f));
        skip.AddComponent(new Image { sprite = panel, color = new Rgba(0.35f, 0.38f, 0.45f) });
        var skipButton = new Button { shortcut = Key.Escape };
        skip.AddComponent(skipButton);
        Label(skip, "Skip", 28f, Rgba.White);

        engine.AddObject(root);
        overlay._ads = engine.GetService<AdMediation>();
        // Without the service the buttons get no listeners, and Refresh never shows the covers
        // they sit on.
        if (overlay._ads != null)
        {
            AdMediation ads = overlay._ads;
            close.onClick.AddListener(() => ads.CloseInterstitial());
            skipButton.onClick.AddListener(ads.SkipVideo);
        }

        // Unlike the covers, the banner is built active, so this first pass hides it if no banner
        // is due instead of leaving that to the first update.
        overlay.Refresh();
        return overlay;
    }

    protected override void OnUpdate() => Refresh();

    /// <summary>Shows what the ad service is showing; called every frame.</summary>
    public void Refresh()
    {
        AdMediation? ads = _ads;
        // The flags below start with this one, so ads is not dereferenced when it is null.
        bool present = ads != null && ads.IsPresent;
        bool banner = present && ads!.BannerVisible;
        SetActive(_banner, banner);
        if (_ui != null)
        {
            // Written on every pass, so the other canvases get the full window back once the
            // banner goes. At 1920 × 1080 the scale is 1.5, so 62 units reserve 93 pixels and
            // leave 987 for them.
            _ui.BottomInset = banner ? BannerStrip : 0f;
        }

        bool inter = present && ads!.InterstitialVisible;
        SetActive(_interstitial, inter);
        if (inter)
        {
            SetActive(_interClose, ads!.InterstitialCanClose);
            SetActive(_interWait.Object, !ads.InterstitialCanClose);
            // Rounded up so that "0 s" appears only when the wait is over: 2.1 gives "3 s", 0
            // gives "0 s". The clamp turns a negative time into entry 0.
            _interWait.text = SecondsLeft[Math.Clamp((int)MathF.Ceiling(ads.InterstitialCloseIn), 0, SecondsLeft.Length - 1)];
        }

        bool video = present && ads!.VideoPlaying;
        SetActive(_video, video);
        if (video)
        {
            _videoFill.fillAmount = ads!.VideoProgress;
            _videoLeft.text = SecondsLeft[Math.Clamp((int)MathF.Ceiling(ads.VideoRemaining), 0, SecondsLeft.Length - 1)];
        }
    }

    private static void SetActive(SceneObject o, bool on)
    {
        // Refresh runs every frame, so SetActive is called only when the object's own flag really
        // changes.
        if (o.ActiveSelf != on)
        {
            o.SetActive(on);
        }
    }

    private static SceneObject Cover(string name, SceneObject parent, SpriteAsset? white)
    {
        // Anchors from corner to corner with zero extra size make the cover follow its parent's
        // size.
        SceneObject o = Widget(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        o.AddComponent(new Image { sprite = white, color = new Rgba(0.02f, 0.03f, 0.06f, 0.82f) });
        // Starts hidden; Refresh switches it on when its ad is up.
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Makes a child that is already placed and attached to its parent; callers then add the
    /// graphic or button.
    /// </summary>
    private static SceneObject Widget(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name) { Layer = parent.Layer };
        o.AddComponent(new RectTransform { anchorMin = anchorMin, anchorMax = anchorMax, pivot = pivot, anchoredPosition = position, sizeDelta = size });
        parent.AddChildRaw(o);
        return o;
    }

    private static Text Label(SceneObject parent, string text, float size, Rgba color)
    {
        SceneObject o = Widget("Label", parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The text leaves the pointer alone, so a press on a caption reaches the button under it.
        var t = new Text { text = text, fontSize = size, color = color, raycastTarget = false };
        o.AddComponent(t);
        return t;
    }
}
