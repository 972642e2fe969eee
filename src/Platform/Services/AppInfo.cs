namespace DepotShift.Platform.Services;

/// <summary>
/// Facts about the running application: its bundle id (a setting, so tests and the command line can change it),
/// its persistent data folder, and the addresses that are configured as settings.
/// </summary>
public sealed class AppInfo
{
    /// <summary>Settings key of the bundle id.</summary>
    public const string BundleIdKey = "bundleId";

    /// <summary>The bundle id when the setting is absent.</summary>
    public const string DefaultBundleId = "com.depotshift.game";

    /// <summary>Settings key of the store-page address; a package id is appended to it.</summary>
    public const string StorePageUrlKey = "storePageUrl";

    /// <summary>Settings key of the cross-promotion pack base address (ends in "/"; bundle id + ".zip" is appended).</summary>
    public const string PackBaseUrlKey = "packBaseUrl";

    private readonly SettingsStore _settings;

    /// <summary>Creates the info over a settings store and an already chosen data folder.</summary>
    public AppInfo(SettingsStore settings, string persistentDataPath)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        _settings = settings;
        PersistentDataPath = persistentDataPath;
    }

    /// <summary>Creates the info with the data folder chosen by <see cref="DefaultDataPath(string?)"/>.</summary>
    public static AppInfo Create(SettingsStore settings, string? dataDir) => new(settings, DefaultDataPath(dataDir));

    /// <summary>
    /// The persistent data folder: <c>--data-dir DIR</c> itself, else <c>$XDG_DATA_HOME/depotshift</c> (falling back
    /// to <c>~/.local/share/depotshift</c>), or <c>%APPDATA%\DepotShift</c> on Windows. Not created here.
    /// </summary>
    public static string DefaultDataPath(string? dataDir) =>
        DefaultDataPath(dataDir, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows());

    internal static string DefaultDataPath(string? dataDir, Func<string, string?> env, bool windows)
    {
        if (!string.IsNullOrEmpty(dataDir))
        {
            return Path.GetFullPath(dataDir);
        }

        if (windows)
        {
            string appData = env("APPDATA") ?? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData, "DepotShift");
        }

        return Path.Combine(SettingsStore.XdgDir(env, "XDG_DATA_HOME", Path.Combine(".local", "share")), "depotshift");
    }

    /// <summary>The app's bundle id: the "bundleId" setting, <see cref="DefaultBundleId"/> when absent (may be empty when set so).</summary>
    public string BundleId => _settings.GetString(BundleIdKey, DefaultBundleId);

    /// <summary>The folder for the game's own files (analytics, the promotion pack). Without a trailing separator.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The store-page address from the "storePageUrl" setting; empty when not configured.</summary>
    public string StorePageUrl => _settings.GetString(StorePageUrlKey);

    /// <summary>The promotion pack's base address from the "packBaseUrl" setting; empty when not configured.</summary>
    public string PackBaseUrl => _settings.GetString(PackBaseUrlKey);
}
