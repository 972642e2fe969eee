using System.Diagnostics;

namespace DepotShift.Platform.Core;

/// <summary>
/// The game's scenes by build index: index N is the file scenes/N-*.json. Loads replace the whole scene;
/// a synchronous load takes effect at the start of the next frame, an asynchronous one once it has been read and built.
/// </summary>
public sealed class SceneList
{
    private readonly Engine _engine;
    private int _pendingIndex = -1;
    private string? _pendingFile;
    private SceneLoadOperation? _async;
    private string? _prefetchPath;
    private Task<LoadedScene>? _prefetch;

    internal SceneList(Engine engine, string directory)
    {
        _engine = engine;
        Directory = directory;
    }

    /// <summary>The scenes folder (holds N-*.json and templates/).</summary>
    public string Directory { get; }

    public string TemplatesDirectory => System.IO.Path.Combine(Directory, "templates");

    /// <summary>Build index of the running scene (-1 for a scene built in code).</summary>
    public int ActiveBuildIndex => _engine.Scene.BuildIndex;

    /// <summary>Milliseconds the last synchronous build took (for the report and the benchmark).</summary>
    public double LastLoadMs { get; private set; }

    /// <summary>Raised with the message when a scene file fails to load.</summary>
    public event Action<string>? LoadFailed;

    /// <summary>The scene a failed scene change returns to (the main menu), or −1 to stay on the running scene.</summary>
    public int ReturnBuildIndex { get; set; } = 1;

    /// <summary>A short line for the player naming the scene file that last failed to load; the log has the detail.
    /// It stays until <see cref="ClearLoadError"/> (the menu clears it when its message is dismissed).</summary>
    public string? LoadError { get; private set; }

    public void ClearLoadError() => LoadError = null;

    /// <summary>Finds the scenes folder next to the program or in a parent folder (a source checkout).</summary>
    public static string LocateScenesDirectory()
    {
        string? dir = AppContext.BaseDirectory;
        for (int i = 0; i < 8 && dir != null; i++)
        {
            string candidate = System.IO.Path.Combine(dir, "scenes");
            if (System.IO.Directory.Exists(candidate) && System.IO.Directory.GetFiles(candidate, "*-*.json").Length > 0)
            {
                return candidate;
            }

            dir = System.IO.Path.GetDirectoryName(dir.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        }

        return System.IO.Path.Combine(AppContext.BaseDirectory, "scenes");
    }

    /// <summary>The file for a build index, or null.</summary>
    public string? PathOf(int buildIndex)
    {
        if (!System.IO.Directory.Exists(Directory))
        {
            return null;
        }

        string prefix = buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-";
        foreach (string f in System.IO.Directory.GetFiles(Directory, prefix + "*.json"))
        {
            return f;
        }

        return null;
    }

    /// <summary>Template file path for a name, or null.</summary>
    public string? TemplatePath(string name)
    {
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0)
        {
            return null;
        }

        string p = System.IO.Path.Combine(TemplatesDirectory, name + ".json");
        return File.Exists(p) ? p : null;
    }

    /// <summary>Asks for scene <paramref name="buildIndex"/>; the current scene is replaced at the start of the next frame.</summary>
    public void LoadScene(int buildIndex)
    {
        _pendingIndex = buildIndex;
        _pendingFile = null;
    }

    /// <summary>Reloads the running scene (its build index).</summary>
    public void ReloadCurrent() => LoadScene(ActiveBuildIndex);

    /// <summary>Asks for a scene file outside the list (tests, tools); replaced at the start of the next frame.</summary>
    public void LoadFile(string path)
    {
        _pendingFile = path;
        _pendingIndex = -1;
    }

    /// <summary>Loads now, replacing the running scene at once (start-up, tests). Returns false and logs when the file is broken.</summary>
    public bool LoadNow(int buildIndex)
    {
        string? path = PathOf(buildIndex);
        if (path == null)
        {
            Fail("no scene file for build index " + buildIndex + " in " + Directory);
            return false;
        }

        return LoadPathNow(path, buildIndex);
    }

    /// <summary>
    /// Starts reading and building scene <paramref name="buildIndex"/> on a worker, so that the next
    /// <see cref="LoadNow"/> of it only has to attach what was built (the window opens meanwhile). The engine's scene
    /// is not touched until then; a fault in the file is reported by that load, as it would be without this.
    /// </summary>
    public void Prefetch(int buildIndex)
    {
        string? path = PathOf(buildIndex);
        if (path == null)
        {
            return;
        }

        var loader = new SceneLoader(TemplatePath);
        _prefetchPath = path;
        _prefetch = Task.Run(() => loader.LoadFile(path));
    }

    public bool LoadPathNow(string path, int buildIndex = -1)
    {
        var sw = Stopwatch.StartNew();
        LoadedScene loaded;
        try
        {
            loaded = TakePrefetch(path) ?? new SceneLoader(TemplatePath).LoadFile(path);
        }
        catch (SceneLoadException ex)
        {
            Fail(ex.Message);
            return false;
        }

        _engine.ReplaceScene(loaded.Name, buildIndex, loaded.Roots);
        LastLoadMs = sw.Elapsed.TotalMilliseconds;
        return true;
    }

    /// <summary>What <see cref="Prefetch"/> built for <paramref name="path"/> (waiting for it), or null when nothing was; its load error rethrown.</summary>
    private LoadedScene? TakePrefetch(string path)
    {
        Task<LoadedScene>? work = _prefetch;
        string? prefetched = _prefetchPath;
        _prefetch = null;
        _prefetchPath = null;
        if (work == null || prefetched != path)
        {
            return null;
        }

        return work.GetAwaiter().GetResult(); // a SceneLoadException comes out as itself
    }

    /// <summary>Starts reading and building scene <paramref name="buildIndex"/> in the background.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        string? path = PathOf(buildIndex);
        var op = new SceneLoadOperation(buildIndex, path ?? string.Empty);
        if (path == null)
        {
            op.Error = "no scene file for build index " + buildIndex;
            Fail(op.Error);
            op.MarkBuilt();
            op.IsDone = true;
            ReturnAfterFailure(buildIndex, null);
            return op;
        }

        _async = op;
        if (_engine.FollowsFrameClock)
        {
            // built here and now, so the new scene always takes over at the start of the next frame
            Build(op, path);
            return op;
        }

        op.Work = Task.Run(() => Build(op, path));
        return op;
    }

    private void Build(SceneLoadOperation op, string path)
    {
        try
        {
            op.Result = new SceneLoader(TemplatePath).LoadFile(path, op.Report);
        }
        catch (SceneLoadException ex)
        {
            op.Error = ex.Message;
        }
        catch (Exception ex)
        {
            op.Error = path + ": " + ex.Message;
        }

        op.MarkBuilt();
    }

    /// <summary>Step 1 of the frame: carries out a pending load.</summary>
    internal void ApplyPending()
    {
        if (_async != null && _engine.IsFinished(_async.Work))
        {
            SceneLoadOperation op = _async;
            _async = null;
            if (op.Error != null || op.Result == null)
            {
                Fail(op.Error ?? "scene load failed");
                ReturnAfterFailure(op.BuildIndex, op.Path);
            }
            else
            {
                _engine.ReplaceScene(op.Result.Name, op.BuildIndex, op.Result.Roots);
            }

            op.IsDone = true;
        }

        if (_pendingIndex >= 0)
        {
            int idx = _pendingIndex;
            _pendingIndex = -1;
            if (!LoadNow(idx))
            {
                ReturnAfterFailure(idx, PathOf(idx));
            }
        }
        else if (_pendingFile != null)
        {
            string f = _pendingFile;
            _pendingFile = null;
            if (!LoadPathNow(f))
            {
                ReturnAfterFailure(-1, f);
            }
        }
    }

    /// <summary>
    /// A scene change that failed would leave the player on a screen that waits for it for ever (the loading bar): go back
    /// to the return scene instead, at the start of the next frame, with a message naming the file. A failed load of the
    /// return scene itself stays where it is, so a broken menu cannot loop.
    /// </summary>
    private void ReturnAfterFailure(int failedIndex, string? path)
    {
        if (ReturnBuildIndex < 0 || failedIndex == ReturnBuildIndex)
        {
            return;
        }

        string file = path is { Length: > 0 } ? System.IO.Path.GetFileName(path) : "scene " + failedIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        LoadError = "Could not load " + file + ". The log has the details.";
        if (_pendingIndex < 0 && _pendingFile == null)
        {
            _pendingIndex = ReturnBuildIndex;
        }
    }

    /// <summary>True while an asynchronous load is being read or built.</summary>
    public bool IsLoadingAsync => _async != null;

    private void Fail(string message)
    {
        _engine.Log.Error("scene load failed: " + message);
        LoadFailed?.Invoke(message);
    }
}
