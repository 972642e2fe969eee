using DepotShift.Game.Frontend;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Promo;

/// <summary>
/// The promotion button: one picture of the cross-promotion pack on <see cref="adImage"/>, and a click opens the promoted
/// title's store page (the picture's file name is its package id). At most one display is live; the display of a newly
/// loaded scene takes over once the old one is gone with its scene. Pictures are decoded off the frame and put on the
/// button on the main thread; a picture that cannot be decoded hides the button rather than showing it blank. A display
/// shown before the pack exists picks it up when it arrives, and a refreshed pack replaces the picture.
/// </summary>
public sealed class CPPlugin : Behaviour
{
    /// <summary>The one live display.</summary>
    public static CPPlugin? instance;

    /// <summary>Shows the chosen promotion picture.</summary>
    public RawImage? adImage;

    /// <summary>The promotion button: the parent object of <see cref="adImage"/>.</summary>
    public SceneObject? adButton;

    /// <summary>A plain more-apps button that the promotion flow hides.</summary>
    public SceneObject? moreAppsBtn;

    /// <summary>Picture file names (with extension, without folder) found in the pack folder.</summary>
    public List<string> fileNames = new();

    /// <summary>Index into <see cref="fileNames"/> of the picture on show.</summary>
    public int random;

    /// <summary>A picture is on <see cref="adImage"/>.</summary>
    public bool filesLoadedAndReady;

    // one picture for every display, so the window keeps one upload for the promotion button
    private static TextureAsset? s_texture;

    private bool _isCopy;
    private bool _buttonWanted;
    private int _load;
    private int _seenPack = -1;
    private CPPluginInitializer? _seenDownloader;
    private System.Threading.Tasks.Task<DecodedImage?>? _decoding;
    private Func<bool>? _decoded;
    private Func<bool>? _packChanged;

    /// <summary>Whether a picture is being decoded.</summary>
    public bool IsLoadingPicture => _decoding != null && !_decoding.IsCompleted;

    /// <summary>The live display, or null.</summary>
    public static CPPlugin? Live => instance != null && !instance.IsDestroyed ? instance : null;

    protected override void OnCreated()
    {
        if (Live == null)
        {
            instance = this;
        }
        else if (!ReferenceEquals(instance, this))
        {
            _isCopy = true;
            Destroy(Object);
            return;
        }

        adButton = adImage?.Object.Parent;
        adButton?.SetActive(false);
    }

    protected override void OnEnabled()
    {
        if (_isCopy)
        {
            return;
        }

        if (!TakePack())
        {
            if (UrlOpener.IsValidPackageId(Engine.GetService<AppInfo>()?.BundleId))
            {
                // no pack yet, or the downloader comes with a later scene: the pack is picked up when it arrives
                Log.Warn("CP Plugin Not Initialized");
            }
            else
            {
                Log.Error("CP Plugin Not Initialized");
            }
        }

        // a pack that arrives (or is refreshed) while the display is shown is picked up
        _packChanged ??= PackChanged;
        StartRoutine(WatchPack());
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Lists the pack's pictures, chooses one and starts loading it.</summary>
    public void InitializeImages()
    {
        GetFileNames();
        int count = fileNames.Count;
        if (count == 0)
        {
            Clear();
            return;
        }

        PromoState promo = FrontendServices.Promo(Engine);
        CPPluginInitializer? downloader = CPPluginInitializer.Live;
        if (downloader != null && downloader.loadInSequence)
        {
            // the stored index may be past the end of a pack that shrank: wrap it
            int next = promo.ImageSequence + 1;
            random = ((next % count) + count) % count;
        }
        else
        {
            random = Engine.Random.Next(count);
        }

        promo.ImageSequence = random;
        LoadImage();
    }

    /// <summary>Fills <see cref="fileNames"/> afresh with the lower-case .png and .jpg files directly in the pack folder.</summary>
    public void GetFileNames()
    {
        Log.Info("************* CP Plugin: Getting File Names");
        fileNames.Clear();
        string? dir = PackFolder();
        if (dir == null || !Directory.Exists(dir))
        {
            return;
        }

        string[] files;
        try
        {
            files = Directory.GetFiles(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("CP Plugin: cannot list " + dir + ": " + ex.Message);
            return;
        }

        Array.Sort(files, StringComparer.Ordinal); // a stable order, so pictures in turn stay in turn
        foreach (string path in files)
        {
            string name = Path.GetFileName(path);
            if (name.EndsWith(".png", StringComparison.Ordinal) || name.EndsWith(".jpg", StringComparison.Ordinal))
            {
                fileNames.Add(name);
                Log.Info("****** CP Plugin: Loaded File: " + name);
            }
        }
    }

    /// <summary>Starts loading the chosen picture onto the button.</summary>
    public void LoadImage()
    {
        if (fileNames.Count == 0)
        {
            return;
        }

        Log.Info("Loading Images");
        _load++;
        _decoding = LoadTexture(Path.Combine(PackFolder() ?? string.Empty, fileNames[random]));
        _decoded ??= () => Engine.IsFinished(_decoding);
        StartRoutine(PutOnButton(_load, fileNames[random]));
    }

    /// <summary>Reads and decodes a picture off the main thread; the result is null when the file is missing or not a picture.</summary>
    public System.Threading.Tasks.Task<DecodedImage?> LoadTexture(string FilePath)
    {
        bool exists = File.Exists(FilePath);
        Log.Info("file exists: " + (exists ? "True" : "False"));
        if (!exists)
        {
            return System.Threading.Tasks.Task.FromResult<DecodedImage?>(null);
        }

        return ImageDecoder.DecodeFileAsync(FilePath).ContinueWith(
            t => t.Result.Image,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Opens the store page of the picture on show.</summary>
    public void OpenURL()
    {
        if (random < 0 || random >= fileNames.Count)
        {
            return;
        }

        string name = fileNames[random];
        string id = name.EndsWith(".png", StringComparison.Ordinal) || name.EndsWith(".jpg", StringComparison.Ordinal)
            ? name[..^4]
            : string.Empty;
        AppInfo? app = Engine.GetService<AppInfo>();
        Engine.GetService<UrlOpener>()?.OpenStorePage(app?.StorePageUrl, id);
    }

    public void ShowAdButton()
    {
        if (filesLoadedAndReady && adButton != null)
        {
            _buttonWanted = true;
            adButton.SetActive(true);
        }
    }

    public void HideAdButton()
    {
        if (filesLoadedAndReady && adButton != null)
        {
            _buttonWanted = false;
            adButton.SetActive(false);
        }
    }

    private IEnumerator<Wait> PutOnButton(int load, string name)
    {
        yield return Wait.Until(_decoded!);
        if (load != _load || _decoding == null)
        {
            yield break; // a newer load took over
        }

        DecodedImage? picture = _decoding.Result;
        _decoding = null;
        if (picture == null)
        {
            Log.Warn("CP Plugin: " + name + " is not a readable picture; the promotion button stays hidden");
            filesLoadedAndReady = false;
            if (adImage != null)
            {
                adImage.texture = null;
            }

            adButton?.SetActive(false);
            yield break;
        }

        if (s_texture == null)
        {
            s_texture = new TextureAsset("cp:adImage", picture.Width, picture.Height, picture.Rgba) { Repeat = false };
        }
        else
        {
            s_texture.SetPixels(picture.Width, picture.Height, picture.Rgba);
        }

        if (adImage != null)
        {
            adImage.texture = s_texture;
        }

        filesLoadedAndReady = true;
        Log.Info("****** CP Plugin: Files Loaded And Ready: True");
        if (_buttonWanted && adButton != null)
        {
            adButton.SetActive(true);
        }
    }

    private IEnumerator<Wait> WatchPack()
    {
        while (true)
        {
            yield return Wait.Until(_packChanged!);
            TakePack();
        }
    }

    private bool PackChanged()
    {
        CPPluginInitializer? downloader = CPPluginInitializer.Live;
        return !ReferenceEquals(downloader, _seenDownloader) ||
               (downloader != null && downloader.PackVersion != _seenPack && downloader.downloadedSuccessfully);
    }

    /// <summary>Shows a picture of the live downloader's pack when there is one; false when there is none yet.</summary>
    private bool TakePack()
    {
        CPPluginInitializer? downloader = CPPluginInitializer.Live;
        _seenDownloader = downloader;
        if (downloader == null || !(downloader.downloadedSuccessfully || File.Exists(downloader.downloadedFilePath)))
        {
            _seenPack = -1;
            return false;
        }

        _seenPack = downloader.PackVersion;
        InitializeImages();
        return true;
    }

    private void Clear()
    {
        _load++;
        _decoding = null;
        if (filesLoadedAndReady)
        {
            filesLoadedAndReady = false;
            adButton?.SetActive(false);
        }

        if (adImage != null)
        {
            adImage.texture = null;
        }
    }

    private static string? PackFolder()
    {
        CPPluginInitializer? downloader = CPPluginInitializer.Live;
        return downloader == null || downloader.downloadDirectoryPath.Length == 0 ? null : downloader.downloadDirectoryPath;
    }
}
