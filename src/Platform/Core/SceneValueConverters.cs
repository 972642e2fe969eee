namespace DepotShift.Platform.Core;

/// <summary>Custom JSON value converters for value types the loader does not know (colours and the like).</summary>
public static class SceneValueConverters
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, Func<System.Text.Json.JsonElement, object>> ByType = new();

    /// <summary>Registers a converter; it throws FormatException with a short reason on a bad value.</summary>
    public static void Register(Type t, Func<System.Text.Json.JsonElement, object> convert)
    {
        lock (Gate)
        {
            ByType[t] = convert;
        }
    }

    internal static bool TryGet(Type t, out Func<System.Text.Json.JsonElement, object> convert)
    {
        lock (Gate)
        {
            return ByType.TryGetValue(t, out convert!);
        }
    }
}
