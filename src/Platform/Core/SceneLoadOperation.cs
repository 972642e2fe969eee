namespace DepotShift.Platform.Core;

/// <summary>An asynchronous scene load: progress 0..1 advances while the file is read and its objects are built; done once the new scene has replaced the old one.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    private volatile float _progress;
    private volatile bool _built;

    internal SceneLoadOperation(int buildIndex, string path)
    {
        BuildIndex = buildIndex;
        Path = path;
    }

    public int BuildIndex { get; }

    public string Path { get; }

    public float Progress => IsDone ? 1f : Math.Min(_progress, 0.9f);

    public bool IsDone { get; internal set; }

    /// <summary>The load failed; the running scene stays.</summary>
    public string? Error { get; internal set; }

    internal bool IsBuilt => _built;

    /// <summary>The background build (already finished when the engine follows the frame clock).</summary>
    internal Task Work { get; set; } = Task.CompletedTask;

    internal LoadedScene? Result { get; set; }

    internal void Report(float p) => _progress = p;

    internal void MarkBuilt() => _built = true;
}
