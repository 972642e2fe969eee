/*
 * Maps simple class names to component types, so that text in a scene file can pick a class. The
 * static constructor registers the platform's assembly before the first lookup, and
 * RegisterAssembly adds others, each scanned once. Find reads the same table under the same lock
 * and returns an error text instead of throwing.
 */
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
                // When some types fail to load, the exception's array holds null in their places;
                // the rest are still registered.
                types = Array.FindAll(ex.Types, t => t != null)!;
            }

            foreach (Type t in types)
            {
                // Only concrete components with a public parameterless constructor are listed;
                // others are reported as unknown by Find.
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null)
                {
                    continue;
                }

                if (ByName.TryGetValue(t.Name, out Type? existing) && existing != t)
                {
                    // The key stays with a null value, so a third type of that name also differs
                    // from the stored null and the name remains ambiguous.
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
