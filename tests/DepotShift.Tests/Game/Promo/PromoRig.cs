using System.Security.Cryptography;
using DepotShift.Game.Promo;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;
using DepotShift.Tests.Kit;
using DepotShift.Tests.Platform.Services;

namespace DepotShift.Tests.Game.Promo;

/// <summary>
/// A headless engine with the test services on a fresh data folder (ROOT/data, with a file beside it that nothing
/// may touch), a fixed date, and helpers that start the pack downloader and step until something happens.
/// </summary>
internal sealed class PromoRig : IDisposable
{
    static PromoRig()
    {
        TestWorld.RegisterGameTypes();
    }

    private readonly TempDir _root;
    private readonly TestWorld _world;

    public PromoRig(string? packBaseUrl, DateTime? today = null, SettingsStore? settings = null, TimeSpan? webTimeout = null, TempDir? root = null)
    {
        _root = root ?? new TempDir();
        OwnsRoot = root == null;
        DataPath = Path.Combine(_root.Path, "data");
        Directory.CreateDirectory(DataPath);
        string beside = Path.Combine(_root.Path, "beside.txt");
        if (!File.Exists(beside))
        {
            File.WriteAllText(beside, "not the game's");
        }

        _world = new TestWorld(null, Log.Silent(), TestWorld.ShippedScenes);
        Log = _world.Log!;
        Settings = settings ?? SettingsStore.InMemory(Log);
        if (packBaseUrl != null)
        {
            Settings.SetString(AppInfo.PackBaseUrlKey, packBaseUrl);
        }

        Settings.SetString(AppInfo.StorePageUrlKey, "https://store.example/details?id=");
        Date = new LocalDate(today ?? new DateTime(2027, 3, 10));
        Engine = _world.WithTestServices(Settings, DataPath, Date).Engine;
        Services = _world.Services!;
        Web = new WebClient(webTimeout ?? TimeSpan.FromSeconds(30)); // a local answer can take seconds on a loaded machine
        Engine.SetService(Web);
        Engine.NewScene("promo");
        CPPluginInitializer.instance = null;
        CPPlugin.instance = null;
    }

    public bool OwnsRoot { get; }

    public TempDir Root => _root;

    public Engine Engine { get; }

    public Log Log { get; }

    public SettingsStore Settings { get; }

    public LocalDate Date { get; }

    public PlatformServices Services { get; }

    public WebClient Web { get; }

    public string DataPath { get; }

    public string PackPath => Path.Combine(DataPath, CPPluginInitializer.PackFolderName);

    public RecordingUrlOpener Urls => (RecordingUrlOpener)Services.Urls;

    public string LogText => string.Join("\n", Log.Lines);

    /// <summary>The downloader and its schedule on one object, as the scenes have them, with the refresh wired to a fresh download.</summary>
    public CPPluginInitializer StartDownloader(float retrySeconds = 60f, bool loadInSequence = false)
    {
        SceneObject obj = Engine.CreateObject("CP Plugin");
        obj.SetActive(false);
        UpdateManager schedule = obj.AddComponent<UpdateManager>();
        CPPluginInitializer downloader = obj.AddComponent<CPPluginInitializer>();
        downloader.timeToRecheckInSecondsIfDownloadFails = retrySeconds;
        downloader.loadInSequence = loadInSequence;
        schedule.redownload.AddListener(downloader.DeleteAndRedownload);
        obj.SetActive(true);
        return downloader;
    }

    public void Frame(float dt = 1f / 60f) => Engine.Step(dt);

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="done"/> holds; fails after the given game seconds or 120 s of wall time.</summary>
    public float Until(Func<bool> done, float maxSeconds = 30f, float dt = 0.1f)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double start = Engine.Time.Time;
        float t = 0f;
        while (!done())
        {
            Assert.True(t <= maxSeconds && wall.Elapsed.TotalSeconds < 120, "gave up after " + t + " s\n" + LogText);

            // while a request or an unpack runs, game time goes slowly so the network has real time to answer
            bool busy = CPPluginInitializer.Live is { IsDownloading: true } || CPPlugin.Live is { IsLoadingPicture: true };
            float step = busy ? 1f / 60f : dt;
            Engine.Step(step);
            t = (float)(Engine.Time.Time - start); // the engine clamps long frames
            Thread.Sleep(busy ? 5 : 0);
        }

        return t;
    }

    /// <summary>Steps <paramref name="seconds"/> of game time.</summary>
    public void Seconds(float seconds, float dt = 0.1f)
    {
        double end = Engine.Time.Time + seconds - 1e-4;
        while (Engine.Time.Time < end)
        {
            Engine.Step(dt);
            Thread.Sleep(CPPluginInitializer.Live is { IsDownloading: true } ? 5 : 0);
        }
    }

    /// <summary>Every file of the pack folder with its content hash.</summary>
    public SortedDictionary<string, string> Pack() => Hashes(PackPath);

    /// <summary>Every file and folder under the root apart from the pack folder, with content hashes.</summary>
    public SortedDictionary<string, string> OutsideThePack()
    {
        var all = Hashes(_root.Path);
        var outside = new SortedDictionary<string, string>(StringComparer.Ordinal);
        string packPrefix = Path.Combine("data", CPPluginInitializer.PackFolderName) + Path.DirectorySeparatorChar;
        foreach (var (k, v) in all)
        {
            if (!k.StartsWith(packPrefix, StringComparison.Ordinal) && k != Path.Combine("data", CPPluginInitializer.PackFolderName))
            {
                outside[k] = v;
            }
        }

        return outside;
    }

    public static SortedDictionary<string, string> Hashes(string dir)
    {
        var d = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(dir))
        {
            return d;
        }

        foreach (string p in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(dir, p);
            d[rel] = File.Exists(p) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p))) : "dir";
        }

        return d;
    }

    public static string Hash(byte[] b) => Convert.ToHexString(SHA256.HashData(b));

    public void Dispose()
    {
        Web.Dispose();
        _world.Dispose();
        CPPluginInitializer.instance = null;
        CPPlugin.instance = null;
        if (OwnsRoot)
        {
            _root.Dispose();
        }
    }
}
