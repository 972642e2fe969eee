namespace DepotShift.Platform.Core;

/// <summary>
/// The loaded scene: its root objects in file order, lookups by tag and name (active objects only),
/// and per-scene registries that components use to find each other cheaply.
/// </summary>
public sealed class Scene
{
    private readonly Dictionary<Type, object> _registries = new();
    private readonly List<SceneObject> _roots = new();

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>Build index 0-4, or -1 for a scene built in code.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal List<SceneObject> RootList => _roots;

    /// <summary>A list of T kept for this scene (components add and remove themselves).</summary>
    public List<T> Registry<T>()
    {
        if (!_registries.TryGetValue(typeof(T), out object? list))
        {
            list = new List<T>();
            _registries[typeof(T)] = list;
        }

        return (List<T>)list;
    }

    /// <summary>
    /// Takes <paramref name="item"/> out of <paramref name="list"/> by reference. <see cref="List{T}.Remove"/> would go
    /// through the type's default equality comparer, which the runtime makes the first time it is asked for a type, so
    /// the first component of a kind to leave its registry in play (the minimap, when the level's end panel shows)
    /// would allocate in that frame.
    /// </summary>
    public static bool RemoveSame<T>(List<T> list, T item)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return true;
            }
        }

        return false;
    }

    /// <summary>The first active object with this tag, depth first in file order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject r in _roots)
        {
            SceneObject? f = FindTag(r, tag);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>Every active object with this tag, depth first in file order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (SceneObject r in _roots)
        {
            CollectTag(r, tag, results);
        }
    }

    /// <summary>The first active object with this name; a '/' path names a descendant chain from a root.</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/', StringComparison.Ordinal))
        {
            string first = name[..name.IndexOf('/', StringComparison.Ordinal)];
            foreach (SceneObject r in _roots)
            {
                if (r.Name == first && r.ActiveInHierarchy)
                {
                    SceneObject? c = r.FindChild(name[(first.Length + 1)..]);
                    if (c != null && c.ActiveInHierarchy)
                    {
                        return c;
                    }
                }
            }

            return null;
        }

        foreach (SceneObject r in _roots)
        {
            SceneObject? f = FindName(r, name);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>The first component of type T on any active object, depth first.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (SceneObject r in _roots)
        {
            T? c = r.GetComponentInChildren<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>All components of type T in the scene, inactive objects included when asked.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (SceneObject r in _roots)
        {
            r.GetComponentsInChildren(list, includeInactive);
        }

        return list;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        if (o.Tag == tag && !o.IsDestroyed)
        {
            return o;
        }

        // by index: a foreach over the read-only list would box an enumerator at every object
        for (int i = 0; i < o.ChildCount; i++)
        {
            SceneObject? f = FindTag(o.GetChild(i), tag);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> results)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        if (o.Tag == tag && !o.IsDestroyed)
        {
            results.Add(o);
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            CollectTag(o.GetChild(i), tag, results);
        }
    }

    private static SceneObject? FindName(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        if (o.Name == name && !o.IsDestroyed)
        {
            return o;
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            SceneObject? f = FindName(o.GetChild(i), name);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }
}
