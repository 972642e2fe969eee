using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Desktop.Host;

/// <summary>
/// Runs the physics' first contacts, islands and trigger overlaps once in a scratch world of its own, on a worker, while
/// the window opens. The collection and overlap code specialised for the physics library's own structs cannot be compiled
/// ahead of time, so without this the JIT compiles it in the frames right after a level starts (a 20-30 ms hitch on
/// the level's second frame). The scratch engine shares nothing with the game's and is gone when the task ends.
/// </summary>
public static class PhysicsWarmup
{
    /// <summary>Frames the scratch world is stepped: enough for bodies to land, rest, touch each other and sit in triggers.</summary>
    public const int Frames = 40;

    public static Task Start() => Task.Run(Run);

    /// <summary>Builds the scratch world and steps it; returns how many trigger notices its still triggers heard (all shape pairs meet).</summary>
    public static int Run()
    {
        using var engine = new Engine();
        engine.NewScene("physics-warm-up");
        PhysicsWorld.Of(engine);
        SceneObject ground = engine.CreateObject("Ground");
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.Layer = Layers.IndexOf("Ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);

        // one body of each shape, side by side, one box on another, all inside a trigger of each shape
        for (int i = 0; i < 4; i++)
        {
            SceneObject o = engine.CreateObject("Body" + i);
            o.Position = new Vector3((i * 1.5f) - 2.25f, 0.6f, 0f);
            o.AddComponent<RigidBody>().mass = 10f;
            AddShape(o, i, trigger: false);
        }

        SceneObject top = engine.CreateObject("Stacked");
        top.Position = new Vector3(-2.25f, 1.8f, 0f);
        top.AddComponent<RigidBody>().mass = 5f;
        AddShape(top, 0, trigger: false);

        // triggers carried by (kinematic) bodies, one of each shape: trigger against trigger for every pair of shapes
        for (int i = 0; i < 4; i++)
        {
            SceneObject k = engine.CreateObject("Carried" + i);
            k.Position = new Vector3((i * 1.2f) - 1.8f, 0.5f, 1f);
            k.AddComponent<RigidBody>().isKinematic = true;
            AddShape(k, i, trigger: true);
        }

        int notices = 0;
        for (int i = 0; i < 4; i++)
        {
            SceneObject t = engine.CreateObject("Trigger" + i);
            t.Position = new Vector3(0f, 0.5f, 0f);
            AddShape(t, i, trigger: true, scale: 8f);
            t.AddComponent<TriggerVolume>().Entered += _ => notices++;
        }

        for (int f = 0; f < Frames; f++)
        {
            engine.Step(1f / 60f);
        }

        Physics.LineCast(engine, new Vector3(0, 5, 0), new Vector3(0, -5, 0), ~0, out _);
        return notices;
    }

    private static void AddShape(SceneObject o, int shape, bool trigger, float scale = 1f)
    {
        Collider c;
        switch (shape)
        {
            case 0:
                var box = o.AddComponent<BoxCollider>();
                box.size = new Vector3(scale);
                c = box;
                break;
            case 1:
                var sphere = o.AddComponent<SphereCollider>();
                sphere.radius = 0.5f * scale;
                c = sphere;
                break;
            case 2:
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.radius = 0.3f * scale;
                capsule.height = 1.2f * scale;
                c = capsule;
                break;
            default:
                var cylinder = o.AddComponent<CylinderCollider>();
                cylinder.radius = 0.5f * scale;
                cylinder.height = 1f * scale;
                c = cylinder;
                break;
        }

        c.isTrigger = trigger;
    }
}
