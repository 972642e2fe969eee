using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Game.Cargo;

/// <summary>Physics pieces added to the level fixture's plain objects: bodies, colliders, trigger volumes.</summary>
internal static class CargoRig
{
    public const float Dt = 0.02f;

    /// <summary>A kinematic body with a solid 1 m box collider on the object itself.</summary>
    public static RigidBody KinematicBox(SceneObject o, Vector3? size = null)
    {
        RigidBody rb = o.AddComponent<RigidBody>();
        rb.isKinematic = true;
        o.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        return rb;
    }

    /// <summary>A trigger box on the object itself.</summary>
    public static BoxCollider Volume(SceneObject o, Vector3 size, Vector3 center = default)
    {
        BoxCollider c = o.AddComponent<BoxCollider>();
        c.isTrigger = true;
        c.size = size;
        c.center = center;
        return c;
    }

    /// <summary>A spot: trigger volume, visible mesh and minimap marker.</summary>
    public static SceneObject Spot(string name, Vector3 pos, float yaw, Vector3 size)
    {
        var o = new SceneObject(name) { Position = pos, Rotation = MathUtil.FromEuler(new Vector3(0, yaw, 0)) };
        Volume(o, size);
        o.AddComponent<MeshRenderer>();
        o.AddComponent<MinimapMarker>();
        return o;
    }

    public static SceneObject Child(SceneObject parent, string name, Vector3 localPos)
    {
        var c = new SceneObject(name);
        c.SetParent(parent, false);
        c.LocalPosition = localPos;
        return c;
    }
}
