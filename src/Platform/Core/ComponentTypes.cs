using System.Reflection;

namespace DepotShift.Platform.Core;

/// <summary>Component classes by simple name, for scene files. The platform registers itself; the game and tests add their assemblies.</summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type?> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Registered = new();

    static ComponentTypes()
    {
        RegisterAssembly(typeof(Component).Assembly);
    }

    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Registered.Add(assembly))
            {
                return;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = Array.FindAll(ex.Types, t => t != null)!;
            }

            foreach (Type t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null)
                {
                    continue;
                }

                if (ByName.TryGetValue(t.Name, out Type? existing) && existing != t)
                {
                    ByName[t.Name] = null; // ambiguous
                }
                else
                {
                    ByName[t.Name] = t;
                }
            }
        }
    }

    /// <summary>The component class named <paramref name="name"/>, or null with a reason.</summary>
    public static Type? Find(string name, out string? error)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out Type? t))
            {
                error = t == null ? "component type '" + name + "' is ambiguous" : null;
                return t;
            }
        }

        error = "unknown component type '" + name + "'";
        return null;
    }
}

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
