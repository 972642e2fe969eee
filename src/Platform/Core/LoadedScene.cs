namespace DepotShift.Platform.Core;

/// <summary>The result of reading a scene file: built, bound, not yet attached to an engine.</summary>
public sealed class LoadedScene
{
    internal LoadedScene(string name, List<SceneObject> roots, Dictionary<string, SceneObject> ids)
    {
        Name = name;
        Roots = roots;
        Ids = ids;
    }

    public string Name { get; }

    public List<SceneObject> Roots { get; }

    /// <summary>Objects by their file id (top-level scope).</summary>
    public Dictionary<string, SceneObject> Ids { get; }
}
