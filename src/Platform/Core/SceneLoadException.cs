namespace DepotShift.Platform.Core;

/// <summary>A scene file that could not be loaded; the message names the file, the object path and the field.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message)
        : base(message)
    {
    }

    public SceneLoadException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public SceneLoadException()
    {
    }
}
