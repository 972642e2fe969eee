using System.Globalization;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;

namespace DepotShift.Game.Promo;

/// <summary>
/// Fetches the cross-promotion pack (pack base address + bundle id + ".zip") into "CP Plugin/" under the data folder and
/// keeps it across restarts; one lives for the whole process (a copy in a later-loaded scene removes itself). A failed
/// download is tried again every <see cref="timeToRecheckInSecondsIfDownloadFails"/> seconds without limit. A new pack
/// never damages the one in use: the body is written to a fresh folder beside the pack folder, checked and unpacked
/// there off the main thread, and only then swapped in by renaming the folders, so a failed or hostile download leaves
/// the previous pack whole, and images dropped from a new pack are gone after the swap.
/// </summary>
public sealed class CPPluginInitializer : Behaviour
{
    /// <summary>Name of the pack folder in the data folder.</summary>
    public const string PackFolderName = "CP Plugin";

    private const string StagingPrefix = ".CP Plugin.new-";
    private const string RetiredPrefix = ".CP Plugin.old-";

    /// <summary>The one live downloader.</summary>
    public static CPPluginInitializer? instance;

    /// <summary>The schedule on the same object.</summary>
    public UpdateManager? updateManager;

    /// <summary>The app's bundle id, taken from the platform at creation.</summary>
    public string bundleID = string.Empty;

    /// <summary>The pack folder (with a trailing separator).</summary>
    public string downloadDirectoryPath = string.Empty;

    /// <summary>The download address; empty when no pack base address is configured.</summary>
    public string fileToDownLoadPath = string.Empty;

    /// <summary>The pack archive's path inside the pack folder.</summary>
    public string downloadedFilePath = string.Empty;

    /// <summary>Show the pack's images in turn instead of at random.</summary>
    public bool loadInSequence;

    /// <summary>Seconds before a failed download is tried again.</summary>
    public float timeToRecheckInSecondsIfDownloadFails = 60f;

    /// <summary>A download of this process has been written and unpacked.</summary>
    public bool downloadedSuccessfully;

    private string _dataPath = string.Empty;
    private bool _isCopy;
    private bool _busy;
    private bool _noAddressLogged;
    private Routine? _download;
    private WebRequest? _request;
    private System.Threading.Tasks.Task<StagedPack>? _staging;
    private Func<bool>? _requestDone;
    private Func<bool>? _stagingDone;

    /// <summary>Goes up each time a new pack has been put in place (displays reload their picture then).</summary>
    public int PackVersion { get; private set; }

    /// <summary>Whether a download is running (request or unpacking), as opposed to idle or waiting to retry.</summary>
    public bool IsDownloading => _busy;

    /// <summary>The live downloader, or null.</summary>
    public static CPPluginInitializer? Live => instance != null && !instance.IsDestroyed ? instance : null;

    protected override void OnCreated()
    {
        AppInfo? app = Engine.GetService<AppInfo>();
        bundleID = app?.BundleId ?? string.Empty;
        _dataPath = app?.PersistentDataPath ?? string.Empty;
        if (bundleID.Length == 0)
        {
            Log.Warn("Please provice bundle id");
            return;
        }

        if (!UrlOpener.IsValidPackageId(bundleID))
        {
            // the id becomes a file name and part of an address: only a plain package id may do that
            string shown = Uri.EscapeDataString(bundleID.Length > 80 ? bundleID[..80] : bundleID);
            Log.Warn("CP Plugin: bundle id \"" + shown + "\" is not a package id; no pack is fetched");
            bundleID = string.Empty;
            return;
        }

        updateManager = GetComponent<UpdateManager>();
        if (Live != null && !ReferenceEquals(instance, this))
        {
            _isCopy = true;
            Destroy(Object);
            return;
        }

        instance = this;
        InitiaLizeDirectories();
        Engine.KeepAcrossLoads(Object);
    }

    protected override void OnEnabled()
    {
        if (_isCopy)
        {
            return;
        }

        InitiaLizeDirectories();
        if (bundleID.Length == 0)
        {
            return;
        }

        if (File.Exists(downloadedFilePath))
        {
            updateManager?.CheckForDayUpdate();
        }
        else
        {
            StartDownload(0f);
        }
    }

    protected override void OnDisabled()
    {
        // the routine stops with the object; a running request is let go
        _request?.Abort();
        _busy = false;
        _download = null;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Creates the pack folder if absent and sets the three paths; puts back a pack left aside by an interrupted swap.</summary>
    public void InitiaLizeDirectories()
    {
        if (_dataPath.Length == 0)
        {
            return;
        }

        string pack = Path.Combine(_dataPath, PackFolderName);
        downloadDirectoryPath = pack + Path.DirectorySeparatorChar;
        downloadedFilePath = bundleID.Length == 0 ? string.Empty : Path.Combine(pack, bundleID + ".zip");
        fileToDownLoadPath = string.Empty;
        string baseUrl = Engine.GetService<AppInfo>()?.PackBaseUrl ?? string.Empty;
        if (baseUrl.Length > 0 && bundleID.Length > 0)
        {
            fileToDownLoadPath = (baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/") + bundleID + ".zip";
        }

        try
        {
            if (!_busy)
            {
                TidyDataFolder(pack);
            }

            Directory.CreateDirectory(pack);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("CP Plugin: cannot prepare " + pack + ": " + ex.Message);
        }
    }

    /// <summary>Waits <paramref name="loadTime"/> seconds (scaled), downloads the pack, and puts it in place or schedules a retry.</summary>
    public IEnumerator<Wait> DownloadAndSaveZip(float loadTime)
    {
        if (loadTime > 0f)
        {
            yield return Wait.Seconds(loadTime);
        }

        if (fileToDownLoadPath.Length == 0)
        {
            if (!_noAddressLogged)
            {
                _noAddressLogged = true;
                Log.Info("CP Plugin: no pack address (\"packBaseUrl\" is empty), nothing is downloaded");
            }

            yield break;
        }

        WebClient? web = Engine.GetService<WebClient>();
        if (web == null)
        {
            Log.Error("CP Plugin: no HTTP client");
            yield break;
        }

        _busy = true;
        Log.Info("************* CP Plugin: Downloading");
        _request = web.Get(fileToDownLoadPath);
        _requestDone ??= () => _request == null || Engine.IsFinished(_request.Completion) && _request.IsDone;
        yield return Wait.Until(_requestDone);
        WebRequest request = _request!;
        _request = null;
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error(request.Error);
            Retry();
            yield break;
        }

        Log.Info("************* CP Plugin: Download Complete");
        byte[] body = request.Bytes;
        string dataPath = _dataPath;
        string archiveName = bundleID + ".zip";
        _staging = System.Threading.Tasks.Task.Run(() => Stage(dataPath, archiveName, body));
        _stagingDone ??= () => Engine.IsFinished(_staging);
        yield return Wait.Until(_stagingDone);
        StagedPack staged = _staging!.Result;
        _staging = null;
        if (staged.Folder == null)
        {
            Log.Error("CP Plugin: pack refused, the previous one stays: " + staged.Error);
            Retry();
            yield break;
        }

        string? swapError = SwapIn(staged.Folder);
        if (swapError != null)
        {
            Log.Error("CP Plugin: cannot put the new pack in place, the previous one stays: " + swapError);
            Retry();
            yield break;
        }

        _busy = false;
        downloadedSuccessfully = true;
        PackVersion++;
        Log.Info("CP Plugin: pack in place with " + staged.Images.ToString(CultureInfo.InvariantCulture) + " images");
        updateManager?.PackRefreshed();
    }

    /// <summary>Fetches a fresh pack now; the pack in use stays until the new one is in place.</summary>
    public void DeleteAndRedownload()
    {
        if (_isCopy || bundleID.Length == 0)
        {
            return;
        }

        InitiaLizeDirectories();
        StartDownload(0f);
    }

    private void StartDownload(float delay)
    {
        if (_busy)
        {
            return; // the download under way brings the fresh pack
        }

        _download?.Stop();
        _download = StartRoutine(DownloadAndSaveZip(delay));
    }

    private void Retry()
    {
        _busy = false;
        float delay = timeToRecheckInSecondsIfDownloadFails;
        StartDownload(delay);
        Log.Info("************* CP Plugin: Retrying in " + delay.ToString(CultureInfo.InvariantCulture) + " seconds");
    }

    /// <summary>Writes the body into a fresh folder beside the pack folder and unpacks it there (background thread).</summary>
    private static StagedPack Stage(string dataPath, string archiveName, byte[] body)
    {
        string folder = Path.Combine(dataPath, StagingPrefix + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            string archive = Path.Combine(folder, archiveName);
            using (var fs = new FileStream(archive, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(body);
                fs.Flush(flushToDisk: true);
            }

            ZipExtractResult r = new ZipExtractor().Extract(archive, folder);
            if (!r.Success)
            {
                TryDelete(folder);
                return new StagedPack(null, r.Error, 0);
            }

            return new StagedPack(folder, string.Empty, r.Files.Count);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(folder);
            return new StagedPack(null, ex.Message, 0);
        }
    }

    /// <summary>Renames the pack folder aside, the staged folder into its place, and removes the old one.</summary>
    private string? SwapIn(string staged)
    {
        string pack = Path.Combine(_dataPath, PackFolderName);
        string retired = Path.Combine(_dataPath, RetiredPrefix + Guid.NewGuid().ToString("N"));
        bool hadPack = Directory.Exists(pack);
        try
        {
            if (hadPack)
            {
                Directory.Move(pack, retired);
            }

            try
            {
                Directory.Move(staged, pack);
            }
            catch (Exception) when (hadPack)
            {
                Directory.Move(retired, pack);
                throw;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(staged);
            return ex.Message;
        }

        if (hadPack)
        {
            TryDelete(retired);
        }

        return null;
    }

    /// <summary>Puts back a pack left aside by a swap that was cut short, and removes leftover staged and retired folders.</summary>
    private static void TidyDataFolder(string pack)
    {
        string? data = Path.GetDirectoryName(pack);
        if (data == null || !Directory.Exists(data))
        {
            return;
        }

        if (!Directory.Exists(pack))
        {
            string? newest = null;
            DateTime newestTime = DateTime.MinValue;
            foreach (string dir in Directory.EnumerateDirectories(data, RetiredPrefix + "*"))
            {
                DateTime t = Directory.GetLastWriteTimeUtc(dir);
                if (newest == null || t > newestTime)
                {
                    newest = dir;
                    newestTime = t;
                }
            }

            if (newest != null)
            {
                Directory.Move(newest, pack);
            }
        }

        foreach (string dir in Directory.EnumerateDirectories(data, StagingPrefix + "*"))
        {
            TryDelete(dir);
        }

        foreach (string dir in Directory.EnumerateDirectories(data, RetiredPrefix + "*"))
        {
            TryDelete(dir);
        }
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // tidied at the next start
        }
    }

    private readonly record struct StagedPack(string? Folder, string Error, int Images);
}
