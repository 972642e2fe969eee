using DepotShift.Platform.Core;

namespace DepotShift.Platform.Physics;

/// <summary>Base of every collider. Trigger colliders report enter, stay and leave and never push.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports contacts and does not collide.</summary>
    public bool isTrigger;

    public SceneObject Parent => Object.Parent ?? Object;

    public SceneObject Root => Object.Root;

    public string Tag => Object.Tag;

    public int Layer => Object.Layer;
}
