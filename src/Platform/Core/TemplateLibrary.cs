namespace DepotShift.Platform.Core;

/// <summary>Creates objects from the named templates in scenes/templates/, each a fresh copy.</summary>
public sealed class TemplateLibrary
{
    private readonly Engine _engine;

    internal TemplateLibrary(Engine engine)
    {
        _engine = engine;
    }

    // copies built ahead by Prepare, detached and inert until an Instantiate hands them out
    private readonly Dictionary<string, SceneObject> _ready = new(StringComparer.Ordinal);

    public bool Exists(string name) => _ready.ContainsKey(name) || _engine.Scenes.TemplatePath(name) != null;

    /// <summary>
    /// Builds one copy of template <paramref name="name"/> now (while a level loads), so that the next
    /// <see cref="Instantiate(string, System.Numerics.Vector3, System.Numerics.Quaternion, SceneObject?)"/> of it hands that
    /// copy out instead of reading and building the file in play. Nothing when a copy is already waiting or there is no
    /// such template; a template that does not build is logged and left for Instantiate to report.
    /// </summary>
    public void Prepare(string name)
    {
        if (_ready.ContainsKey(name) || _engine.Scenes.TemplatePath(name) == null)
        {
            return;
        }

        try
        {
            SceneObject copy = new SceneLoader(_engine.Scenes.TemplatePath).BuildTemplate(name);
            LearnTypes(copy);
            _ready[name] = copy;
        }
        catch (SceneLoadException ex)
        {
            _engine.Log.Warn("template '" + name + "' not built ahead: " + ex.Message);
        }
    }

    // what the engine learns about a component type by reflection the first time it registers one is learnt here,
    // so the copy's first registration in play finds it cached
    private static void LearnTypes(SceneObject o)
    {
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            ComponentTypeInfo.Of(comps[i].GetType());
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            LearnTypes(o.GetChild(i));
        }
    }

    /// <summary>Builds template <paramref name="name"/> (or takes the copy <see cref="Prepare"/> built) and adds it to the
    /// running scene at the given pose; created and enabled run now.</summary>
    public SceneObject Instantiate(string name, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null)
    {
        SceneObject o = _ready.Remove(name, out SceneObject? waiting) ? waiting : new SceneLoader(_engine.Scenes.TemplatePath).BuildTemplate(name);
        if (parent != null)
        {
            parent.AddChildRaw(o);
        }

        o.SetPositionAndRotation(position, rotation);
        if (parent != null)
        {
            parent.RemoveChildRaw(o);
        }

        _engine.AddObject(o, parent);
        return o;
    }

    public SceneObject Instantiate(string name) => Instantiate(name, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
}
