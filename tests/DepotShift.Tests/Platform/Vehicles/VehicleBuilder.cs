/*
 * Assembles a vehicle tree of root body, chassis collider, four wheels and controller, with sizes
 * picked by preset name. Build attaches the tree to an engine only as its last step, and only if
 * given one, so a caller can still change pose or inputs first. Spawn is the short way for tests
 * that need no such change.
 */
using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.Vehicles;

/// <summary>Builds test vehicles the way a scene file would: the whole tree with its fields, then attached at once.</summary>
internal static class VehicleBuilder
{
    public sealed record Shape(float Mass, float WheelBase, float Track, Vector3 Chassis);

    /// <summary>
    /// A name other than "forklift" or "truck" gets the van's dimensions without an error.
    /// </summary>
    public static Shape ShapeOf(string preset) => preset switch
    {
        "forklift" => new Shape(2500f, 1.4f, 1.1f, new Vector3(1.1f, 1.2f, 2.2f)),
        "truck" => new Shape(6000f, 4.2f, 2.0f, new Vector3(2.3f, 2.2f, 6.5f)),
        _ => new Shape(2200f, 3.0f, 1.7f, new Vector3(1.9f, 1.6f, 4.6f)),
    };

    /// <summary>A vehicle whose origin is at ground level; +z forward.</summary>
    public static SceneObject Build(string preset, Vector3 pos, float yawDeg = 0f, Action<SceneObject>? extra = null, Engine? attachTo = null)
    {
        Shape s = ShapeOf(preset);
        var root = new SceneObject(preset);
        root.Layer = Layers.IndexOf("Vehicles");
        root.LocalPosition = pos;
        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
        var rb = new RigidBody { mass = s.Mass, enableCcd = true };
        root.AddComponent(rb);
        // Puts the chassis underside 0.55 m above the origin, level with the wheel objects: the
        // 1.2 m high forklift box is centred at 0.55 + 0.6 = 1.15 m.
        SceneObject chassis = TestWorld.Child(root, "Chassis", new Vector3(0, 0.55f + s.Chassis.Y / 2f, 0));
        chassis.Layer = root.Layer;
        chassis.AddComponent(new BoxCollider { size = s.Chassis });
        int n = 0;
        // Front axle (+z) first and -x before +x, so Wheel0 and Wheel1 are the front pair.
        foreach (float z in new[] { s.WheelBase / 2f, -s.WheelBase / 2f })
        {
            foreach (float x in new[] { -s.Track / 2f, s.Track / 2f })
            {
                SceneObject w = TestWorld.Child(root, "Wheel" + n++, new Vector3(x, 0.55f, z));
                w.AddComponent(new WheelCollider { radius = 0.4f, suspensionDistance = 0.3f });
            }
        }

        root.AddComponent(new VehicleController { preset = preset });
        // Extra parts must be added before the attach below, so that they enter the engine
        // together with the body they belong to.
        extra?.Invoke(root);
        attachTo?.AddObject(root);
        return root;
    }

    public static (SceneObject Root, VehicleController Vc) Spawn(TestWorld f, string preset, Vector3 pos, float yawDeg = 0f, Action<SceneObject>? extra = null)
    {
        SceneObject root = Build(preset, pos, yawDeg, extra, f.Engine);
        return (root, root.GetComponent<VehicleController>()!);
    }
}
