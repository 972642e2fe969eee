using DepotShift.Platform.Core;

namespace DepotShift.Platform.Services;

/// <summary>
/// The platform services of one process, made together and hooked into the engine's frame: the ad service ticks in
/// step 1 of each frame on real time (so its notifications arrive on the main thread), and the settings store
/// saves at the end of every frame in which something changed.
/// </summary>
public sealed class PlatformServices : IFrameSystem, IDisposable
{
    private Engine? _engine;

    private PlatformServices(Log log, SettingsStore settings, AppInfo app, LocalDate date, UrlOpener urls, Analytics analytics)
    {
        Log = log;
        Settings = settings;
        App = app;
        Date = date;
        Urls = urls;
        Analytics = analytics;
        Ads = new AdMediation(settings, log);
        Web = new WebClient();
        Zip = new ZipExtractor(log);
    }

    /// <summary>The log every service writes to.</summary>
    public Log Log { get; }

    public SettingsStore Settings { get; }

    /// <summary>Bundle id, data folder and configured addresses.</summary>
    public AppInfo App { get; }

    public LocalDate Date { get; }

    /// <summary>The address opener.</summary>
    public UrlOpener Urls { get; }

    public Analytics Analytics { get; }

    /// <summary>The house-ad service.</summary>
    public AdMediation Ads { get; }

    /// <summary>The HTTP client.</summary>
    public WebClient Web { get; }

    /// <summary>The pack extractor.</summary>
    public ZipExtractor Zip { get; }

    /// <summary>
    /// The real services: settings at <see cref="SettingsStore.DefaultPath(string?)"/>, data under
    /// <see cref="AppInfo.DefaultDataPath(string?)"/> (both inside <paramref name="dataDir"/> when given), the system
    /// clock and the desktop's opener.
    /// </summary>
    public static PlatformServices Create(Log log, string? dataDir)
    {
        ArgumentNullException.ThrowIfNull(log);
        SettingsStore settings = SettingsStore.Open(SettingsStore.DefaultPath(dataDir), log);
        AppInfo app = AppInfo.Create(settings, dataDir);
        return new PlatformServices(log, settings, app, new LocalDate(), new UrlOpener(log), new Analytics(app.PersistentDataPath, log));
    }

    /// <summary>
    /// Services for tests: an in-memory store unless one is given, in-memory analytics unless a data folder is
    /// given, a recording opener unless one is given, and the given date (else the system's).
    /// </summary>
    public static PlatformServices ForTests(
        Log? log = null,
        SettingsStore? settings = null,
        string? dataPath = null,
        UrlOpener? urls = null,
        LocalDate? date = null)
    {
        log ??= Log.Silent();
        settings ??= SettingsStore.InMemory(log);
        // one folder per process, so two test runs at once never share what the promotion downloader keeps
        string path = dataPath ?? Path.Combine(Path.GetTempPath(), "depotshift-test-data-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new PlatformServices(
            log,
            settings,
            new AppInfo(settings, path),
            date ?? new LocalDate(),
            urls ?? new RecordingUrlOpener(log),
            dataPath == null ? Analytics.InMemory(log) : new Analytics(dataPath, log));
    }

    /// <summary>
    /// Registers every service with the engine (<c>engine.GetService&lt;SettingsStore&gt;()</c> and so on), ticks the
    /// ad service each frame and saves the settings at the end of each frame.
    /// </summary>
    public void Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        engine.SetService(Settings);
        engine.SetService(App);
        engine.SetService(Date);
        engine.SetService<UrlOpener>(Urls);
        engine.SetService(Analytics);
        engine.SetService(Ads);
        engine.SetService(Web);
        engine.SetService(Zip);
        engine.SetService(this);
        engine.AddFrameSystem(this);
        engine.AddEndOfFrame(Settings.EndOfFrame);
    }

    /// <summary>Called by the engine in step 1 of each frame: advances the ad service by the frame's real time.</summary>
    public void EarlyUpdate()
    {
        if (_engine != null)
        {
            Ads.Update(_engine.Time.RealDeltaTime);
        }
    }

    /// <summary>Writes pending settings (waiting for the settings writer thread) and releases the HTTP client.</summary>
    public void Dispose()
    {
        Settings.EndWritesOffTheFrame();
        Settings.Flush();
        Web.Dispose();
    }
}
