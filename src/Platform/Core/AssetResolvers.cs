/*
 * Keeps a table from asset type to a prefix and a resolver function, filled through Register and
 * read through TryGet, with one lock around each access so threads can share it.
 */
namespace DepotShift.Platform.Core;

/// <summary>Resolvers for asset references in scene files ("mesh:box", "sprite:gear_n", "clip:click", ...).</summary>
public static class AssetResolvers
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, (string Prefix, Func<string, object?> Resolve)> ByType = new();

    public static void Register(Type assetType, string prefix, Func<string, object?> resolve)
    {
        lock (Gate)
        {
            ByType[assetType] = (prefix, resolve);
        }
    }

    public static void Register<T>(string prefix, Func<string, T?> resolve)
        where T : class => Register(typeof(T), prefix, s => resolve(s));

    internal static bool TryGet(Type t, out string prefix, out Func<string, object?> resolve)
    {
        lock (Gate)
        {
            // The match is on the exact type: a resolver registered for a base class is not found
            // for a derived one.
            if (ByType.TryGetValue(t, out var r))
            {
                prefix = r.Prefix;
                resolve = r.Resolve;
                return true;
            }
        }

        prefix = string.Empty;
        resolve = null!;
        return false;
    }
}
