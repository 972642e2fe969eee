namespace DepotShift.Platform.Core;

/// <summary>
/// A component whose scene data must hold together as a whole (a task list and the objects it names). The loader asks it
/// once the file is read and every reference bound, before any component is created or enabled; a problem it names fails
/// the load as a <see cref="SceneLoadException"/> with the file, the object and the component.
/// </summary>
public interface ISceneCheck
{
    /// <summary>What is wrong with the bound data, or null when it is sound.</summary>
    string? CheckScene();
}
