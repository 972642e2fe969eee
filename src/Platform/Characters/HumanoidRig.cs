using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.Characters;

/// <summary>
/// Builds a humanoid of primitives about 1.8 units tall whose origin is at the feet, facing +z: limb pivots
/// "Hips", "Torso", "Head", "ArmL", "ArmR", "LegL", "LegR" (the joints the clips turn), each with a child
/// "&lt;limb&gt;Mesh" that draws a box, sphere or capsule (meshes from the engine's <see cref="AssetRegistry"/> service
/// when there is one). Colours are 0..1 RGB.
/// </summary>
public static class HumanoidRig
{
    private static readonly AssetRegistry Fallback = new();

    public static SceneObject Build(SceneObject root, Vector3 shirt, Vector3 trousers)
    {
        Vector3 skin = new(0.93f, 0.76f, 0.62f);
        SceneObject hips = Pivot(root, "Hips", new Vector3(0, 0.95f, 0));
        SceneObject torso = Pivot(hips, "Torso", new Vector3(0, 0.05f, 0));
        Part(torso, new Vector3(0, 0.3f, 0), "box", new Vector3(0.42f, 0.6f, 0.24f), shirt);
        SceneObject head = Pivot(torso, "Head", new Vector3(0, 0.62f, 0));
        Part(head, new Vector3(0, 0.13f, 0), "sphere", new Vector3(0.26f), skin);
        foreach ((string n, float x) in new[] { ("ArmL", -0.27f), ("ArmR", 0.27f) })
        {
            SceneObject arm = Pivot(torso, n, new Vector3(x, 0.55f, 0));
            Part(arm, new Vector3(0, -0.3f, 0), "capsule", new Vector3(0.11f, 0.6f, 0.11f), shirt);
        }

        foreach ((string n, float x) in new[] { ("LegL", -0.11f), ("LegR", 0.11f) })
        {
            SceneObject leg = Pivot(hips, n, new Vector3(x, 0f, 0));
            Part(leg, new Vector3(0, -0.47f, 0), "capsule", new Vector3(0.15f, 0.94f, 0.15f), trousers);
        }

        root.GetComponent<Animator>()?.Rebind();
        return hips;
    }

    public static SceneObject Build(SceneObject root) => Build(root, new Vector3(0.2f, 0.45f, 0.85f), new Vector3(0.2f, 0.22f, 0.3f));

    private static SceneObject New(SceneObject parent, string name)
    {
        if (parent.IsAttached && parent.Engine != null) return parent.Engine.CreateObject(name, parent);
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        return o;
    }

    private static SceneObject Pivot(SceneObject parent, string name, Vector3 local)
    {
        SceneObject o = New(parent, name);
        o.LocalPosition = local;
        o.Layer = parent.Layer;
        return o;
    }

    private static void Part(SceneObject limb, Vector3 local, string mesh, Vector3 size, Vector3 color)
    {
        SceneObject o = Pivot(limb, limb.Name + "Mesh", local);
        // Unit meshes: box 1, sphere 1 across, capsule 1 across and 2 tall.
        o.LocalScale = mesh == "capsule" ? new Vector3(size.X, size.Y * 0.5f, size.Z) : size;
        AssetRegistry assets = limb.Engine?.GetService<AssetRegistry>() ?? Fallback;
        o.AddComponent(new MeshRenderer { mesh = assets.GetMesh(mesh), material = new Material(new Rgba(color.X, color.Y, color.Z)) });
    }
}
