namespace DepotShift.Platform.Services;

/// <summary>
/// Our own local house-ad service (no ad network is reachable): a banner strip, an interstitial card whose close
/// button appears after 3 s, and a rewarded "video" of 5 s that can be skipped (a skip grants nothing).
/// This is the model only; the desktop draws it from the public state. Time advances through <see cref="Update"/>,
/// which the host calls on the main thread every frame with the real (unscaled) frame time, and every
/// notification fires from inside <see cref="Update"/>.
/// </summary>
/// <remarks>
/// Settings: "ads.absent" = 1 makes the service absent (read when it is created); "ads.videoUnavailable" = 1 keeps
/// the rewarded video unavailable (each load fails with <see cref="RewardedVideoFailed"/> and is retried every
/// 10 s); "ads.moreAppsUrl" and "ads.rateUsUrl" hold the more-apps and rate-us addresses (absent by default).
/// A rewarded video becomes available after a simulated load of 1.5 s after <see cref="Initialize"/> and after
/// each show. Requests made before <see cref="Initialize"/> are ignored. Only placement 0 is configured; the
/// placement argument is accepted for every call and does not change the behaviour.
/// </remarks>
public sealed class AdMediation
{
    /// <summary>Setting that makes the service absent when non-zero.</summary>
    public const string AbsentKey = "ads.absent";

    /// <summary>Setting that keeps rewarded videos unavailable when non-zero.</summary>
    public const string VideoUnavailableKey = "ads.videoUnavailable";

    /// <summary>Setting holding the more-apps address.</summary>
    public const string MoreAppsUrlKey = "ads.moreAppsUrl";

    /// <summary>Setting holding the rate-us address.</summary>
    public const string RateUsUrlKey = "ads.rateUsUrl";

    /// <summary>Real seconds a rewarded video takes to "load".</summary>
    public const float LoadSeconds = 1.5f;

    /// <summary>Real seconds before a failed load is tried again.</summary>
    public const float RetrySeconds = 10f;

    /// <summary>Real seconds before the interstitial can be closed.</summary>
    public const float InterstitialCloseDelay = 3f;

    /// <summary>Real seconds a rewarded video plays.</summary>
    public const float VideoSeconds = 5f;

    /// <summary>The reward passed to <see cref="RewardedVideoCompleted"/> for a video watched to the end.</summary>
    public const int Reward = 1;

    private readonly SettingsStore _settings;
    private readonly Log _log;
    private VideoState _video = VideoState.NotLoaded;
    private float _loadRemaining;
    private float _videoElapsed;
    private float _interstitialElapsed;
    private bool _earlyRequestLogged;

    /// <summary>Creates the service; it is absent when the "ads.absent" setting is non-zero.</summary>
    public AdMediation(SettingsStore settings, Log log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        _settings = settings;
        _log = log;
        IsPresent = settings.GetInt(AbsentKey) == 0;
    }

    private enum VideoState
    {
        NotLoaded,
        Loading,
        Ready,
        Failed,
        Playing,
    }

    /// <summary>
    /// The service's whole state (what has loaded, what is shown and how far its clocks have run), so a level start
    /// played back in a fresh process finds the ads as the recorded run found them.
    /// </summary>
    public AdState Capture() => new()
    {
        Initialized = IsInitialized,
        Consent = Consent,
        BannerVisible = BannerVisible,
        InterstitialVisible = InterstitialVisible,
        InterstitialRequests = InterstitialRequests,
        Video = (byte)_video,
        LoadRemaining = _loadRemaining,
        VideoElapsed = _videoElapsed,
        InterstitialElapsed = _interstitialElapsed,
        EarlyRequestLogged = _earlyRequestLogged,
    };

    /// <summary>Puts back a state taken by <see cref="Capture"/> (an absent service stays absent).</summary>
    public void Restore(AdState state)
    {
        if (!IsPresent)
        {
            return;
        }

        IsInitialized = state.Initialized;
        Consent = state.Consent;
        BannerVisible = state.BannerVisible;
        InterstitialVisible = state.InterstitialVisible;
        InterstitialRequests = state.InterstitialRequests;
        _video = state.Video <= (byte)VideoState.Playing ? (VideoState)state.Video : VideoState.NotLoaded;
        _loadRemaining = state.LoadRemaining;
        _videoElapsed = state.VideoElapsed;
        _interstitialElapsed = state.InterstitialElapsed;
        _earlyRequestLogged = state.EarlyRequestLogged;
    }

    /// <summary>Raised (inside <see cref="Update"/>) when a rewarded video has loaded and can be shown.</summary>
    public event Action? RewardedVideoLoaded;

    /// <summary>Raised (inside <see cref="Update"/>) when a rewarded video failed to load.</summary>
    public event Action? RewardedVideoFailed;

    /// <summary>Raised (inside <see cref="Update"/>) once for each rewarded video watched to the end, with the reward (1).</summary>
    public event Action<int>? RewardedVideoCompleted;

    /// <summary>Whether the service exists in this run; when false every request is ignored.</summary>
    public bool IsPresent { get; }

    /// <summary>True once <see cref="Initialize"/> has run on a present service.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The consent flag given to the last <see cref="Initialize"/>.</summary>
    public bool Consent { get; private set; }

    /// <summary>Whether the banner strip is shown.</summary>
    public bool BannerVisible { get; private set; }

    /// <summary>Whether the interstitial card is shown.</summary>
    public bool InterstitialVisible { get; private set; }

    /// <summary>Whether the interstitial's close button is shown (3 s after it appeared).</summary>
    public bool InterstitialCanClose => InterstitialVisible && _interstitialElapsed >= InterstitialCloseDelay;

    /// <summary>Seconds until the interstitial's close button appears (0 when it is shown or no card is up).</summary>
    public float InterstitialCloseIn =>
        InterstitialVisible ? MathF.Max(0f, InterstitialCloseDelay - _interstitialElapsed) : 0f;

    /// <summary>Number of interstitials requested since start (shown or not).</summary>
    public int InterstitialRequests { get; private set; }

    /// <summary>Whether the rewarded video overlay is playing.</summary>
    public bool VideoPlaying => _video == VideoState.Playing;

    /// <summary>Progress of the playing video, 0 to 1 over 5 s; 0 when none plays.</summary>
    public float VideoProgress => VideoPlaying ? MathF.Min(1f, _videoElapsed / VideoSeconds) : 0f;

    /// <summary>Seconds left of the playing video; 0 when none plays.</summary>
    public float VideoRemaining => VideoPlaying ? MathF.Max(0f, VideoSeconds - _videoElapsed) : 0f;

    /// <summary>The more-apps address, or null when the "ads.moreAppsUrl" setting is absent or empty.</summary>
    public string? MoreAppsUrl => UrlSetting(MoreAppsUrlKey);

    /// <summary>The rate-us address, or null when the "ads.rateUsUrl" setting is absent or empty.</summary>
    public string? RateUsUrl => UrlSetting(RateUsUrlKey);

    /// <summary>Starts the service and the first video load. A second call only records the new consent flag.</summary>
    public void Initialize(bool consent)
    {
        if (!IsPresent)
        {
            return;
        }

        Consent = consent;
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        StartLoad();
    }

    /// <summary>Shows the banner strip.</summary>
    public void ShowBanner(int placement = 0)
    {
        _ = placement;
        if (Ready())
        {
            BannerVisible = true;
        }
    }

    /// <summary>Hides the banner strip.</summary>
    public void HideBanner() => BannerVisible = false;

    /// <summary>Shows the interstitial card (a request while one is up is counted and otherwise ignored).</summary>
    public void ShowInterstitial(int placement = 0)
    {
        _ = placement;
        if (!Ready())
        {
            return;
        }

        InterstitialRequests++;
        if (!InterstitialVisible)
        {
            InterstitialVisible = true;
            _interstitialElapsed = 0f;
        }
    }

    /// <summary>Closes the interstitial; refused (false) until its close button is shown.</summary>
    public bool CloseInterstitial()
    {
        if (!InterstitialCanClose)
        {
            return false;
        }

        InterstitialVisible = false;
        _interstitialElapsed = 0f;
        return true;
    }

    /// <summary>Whether a rewarded video can be shown now.</summary>
    public bool IsRewardedVideoAvailable(int placement = 0)
    {
        _ = placement;
        return IsPresent && _video == VideoState.Ready && _settings.GetInt(VideoUnavailableKey) == 0;
    }

    /// <summary>Starts the rewarded video when one is available; otherwise does nothing.</summary>
    public void ShowRewardedVideo(int placement = 0)
    {
        if (!IsRewardedVideoAvailable(placement))
        {
            return;
        }

        _video = VideoState.Playing;
        _videoElapsed = 0f;
    }

    /// <summary>Stops the playing video without a reward; the next video starts loading.</summary>
    public void SkipVideo()
    {
        if (_video == VideoState.Playing)
        {
            StartLoad();
        }
    }

    /// <summary>Advances the service by <paramref name="realDeltaSeconds"/> of real time and fires due notifications. Main thread.</summary>
    public void Update(float realDeltaSeconds)
    {
        if (!IsInitialized)
        {
            return;
        }

        float dt = float.IsFinite(realDeltaSeconds) && realDeltaSeconds > 0f ? realDeltaSeconds : 0f;
        if (InterstitialVisible)
        {
            _interstitialElapsed += dt;
        }

        switch (_video)
        {
            case VideoState.Playing:
                _videoElapsed += dt;
                if (_videoElapsed >= VideoSeconds)
                {
                    StartLoad();
                    Fire(RewardedVideoCompleted, Reward);
                }

                break;
            case VideoState.Loading:
                _loadRemaining -= dt;
                if (_loadRemaining <= 0f)
                {
                    if (_settings.GetInt(VideoUnavailableKey) != 0)
                    {
                        _video = VideoState.Failed;
                        _loadRemaining = RetrySeconds;
                        Fire(RewardedVideoFailed);
                    }
                    else
                    {
                        _video = VideoState.Ready;
                        Fire(RewardedVideoLoaded);
                    }
                }

                break;
            case VideoState.Failed:
                _loadRemaining -= dt;
                if (_loadRemaining <= 0f)
                {
                    StartLoad();
                }

                break;
            default:
                break;
        }
    }

    private void StartLoad()
    {
        _video = VideoState.Loading;
        _loadRemaining = LoadSeconds;
        _videoElapsed = 0f;
    }

    private bool Ready()
    {
        if (!IsPresent)
        {
            return false;
        }

        if (!IsInitialized)
        {
            if (!_earlyRequestLogged)
            {
                _earlyRequestLogged = true;
                _log.Info("ads: request before initialise ignored");
            }

            return false;
        }

        return true;
    }

    private string? UrlSetting(string key)
    {
        if (!IsPresent)
        {
            return null;
        }

        string url = _settings.GetString(key);
        return url.Length == 0 ? null : url;
    }

    private void Fire(Action? handlers)
    {
        if (handlers == null)
        {
            return;
        }

        foreach (Delegate d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception ex)
            {
                _log.Error("ads: a notification handler threw: " + ex);
            }
        }
    }

    private void Fire(Action<int>? handlers, int reward)
    {
        if (handlers == null)
        {
            return;
        }

        foreach (Delegate d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<int>)d)(reward);
            }
            catch (Exception ex)
            {
                _log.Error("ads: a notification handler threw: " + ex);
            }
        }
    }
}
