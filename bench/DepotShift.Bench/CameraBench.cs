using System.Diagnostics;
using System.Numerics;
using DepotShift.Platform.Cameras;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Bench;

/// <summary>
/// The follow camera in a hall the size of the warehouse: four walls with a doorway, two rows of racks (four colliders
/// each), and a forklift-sized body driven along a loop that backs it up to the walls, through the doorway and between
/// the racks. The same 20,000 frames run with the camera on and off; the difference is the camera's cost per frame.
/// Also prints its allocations per frame in steady state and how often it had to swing round.
/// </summary>
internal static class CameraBench
{
    private static SceneObject Box(Engine e, string name, string layer, Vector3 pos, Vector3 size)
    {
        var o = new SceneObject(name) { Layer = Layers.IndexOf(layer) };
        o.LocalPosition = pos;
        o.AddComponent(new BoxCollider { size = size });
        e.AddObject(o);
        return o;
    }

    private static (Engine Engine, VehicleCamera Cam, SceneObject Target) Build()
    {
        var engine = new Engine();
        engine.NewScene("camera-bench");
        Box(engine, "Ground", "Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        // a hall 45 × 28 m: x -22.5..22.5, z -14..14, a doorway 8 m wide in the north wall
        Box(engine, "South", "Walls", new Vector3(0, 4, -14), new Vector3(45, 8, 0.4f));
        Box(engine, "West", "Walls", new Vector3(-22.5f, 4, 0), new Vector3(0.4f, 8, 28));
        Box(engine, "East", "Walls", new Vector3(22.5f, 4, 0), new Vector3(0.4f, 8, 28));
        Box(engine, "NorthW", "Walls", new Vector3(-12.25f, 4, 14), new Vector3(20.5f, 8, 0.4f));
        Box(engine, "NorthE", "Walls", new Vector3(12.25f, 4, 14), new Vector3(20.5f, 8, 0.4f));
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < 8; i++)
            {
                var rack = new SceneObject("Rack") { Layer = Layers.IndexOf("Walls") };
                rack.LocalPosition = new Vector3(-18 + (3 * i), 0, row == 0 ? -12.2f : -4f);
                rack.AddComponent(new BoxCollider { size = new Vector3(0.12f, 4.6f, 1.1f), center = new Vector3(-1.4f, 2.3f, 0) });
                rack.AddComponent(new BoxCollider { size = new Vector3(0.12f, 4.6f, 1.1f), center = new Vector3(1.4f, 2.3f, 0) });
                rack.AddComponent(new BoxCollider { size = new Vector3(2.8f, 0.14f, 1.1f), center = new Vector3(0, 1.65f, 0) });
                rack.AddComponent(new BoxCollider { size = new Vector3(2.8f, 0.14f, 1.1f), center = new Vector3(0, 3.15f, 0) });
                engine.AddObject(rack);
            }
        }

        var target = new SceneObject("Forklift") { Layer = Layers.IndexOf("Vehicles") };
        target.AddComponent(new RigidBody { mass = 2600, isKinematic = true });
        var body = new SceneObject("Body") { Layer = Layers.IndexOf("Vehicles") };
        body.SetParent(target, false);
        body.LocalPosition = new Vector3(0, 0.8f, 0.2f);
        body.AddComponent(new BoxCollider { size = new Vector3(1.2f, 1f, 2.3f) });
        engine.AddObject(target);

        var camObj = new SceneObject("MainCamera");
        camObj.LocalPosition = new Vector3(0, 5, 10);
        VehicleCamera cam = camObj.AddComponent<VehicleCamera>();
        cam.followTarget = target;
        cam.myLayerMask = Layers.Mask("Walls", "Ground");
        cam.distance = 10f;
        cam.height = 4.2f;
        cam.roomMin = new Vector3(-22.3f, 0f, -13.8f);
        cam.roomMax = new Vector3(22.3f, 7.3f, 13.8f);
        engine.AddObject(camObj);
        return (engine, cam, target);
    }

    // a loop over the hall floor: along the walls, through the doorway and out, between the rack rows, the heading
    // swinging about so that the forklift's back meets the walls
    private static void Place(SceneObject target, int frame)
    {
        float t = frame / 60f;
        float x = 17f * MathF.Sin(t * 0.21f);
        float z = 4f + (9.5f * MathF.Sin(t * 0.13f));
        float yaw = (t * 23f) % 360f;
        target.SetPositionAndRotation(new Vector3(x, 0f, z), MathUtil.FromEuler(0f, yaw, 0f));
    }

    private static double[] Time(bool cameraOn, int frames, out long bytes, out int swung)
    {
        (Engine engine, VehicleCamera cam, SceneObject target) = Build();
        cam.Enabled = cameraOn;
        for (int i = 0; i < 600; i++)
        {
            Place(target, i);
            engine.Step(1f / 60f);
        }

        var us = new double[frames];
        swung = 0;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            Place(target, 600 + i);
            long t = Stopwatch.GetTimestamp();
            engine.Step(1f / 60f);
            us[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            if (MathF.Abs(cam.Swing) > 20f)
            {
                swung++;
            }
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(us);
        return us;
    }

    public static int Run()
    {
        // on and off taken in turns, three times each, and the quickest of each kept: the machine's other work only
        // ever adds time
        const int frames = 20000;
        double[]? on = null, off = null;
        long bytes = 0;
        int swung = 0;
        for (int round = 0; round < 3; round++)
        {
            double[] b = Time(false, frames, out _, out _);
            double[] a = Time(true, frames, out long made, out swung);
            bytes = Math.Max(bytes, made);
            if (off == null || b.Average() < off.Average()) off = b;
            if (on == null || a.Average() < on.Average()) on = a;
        }

        double[] withCam = on!, without = off!;
        static string P(double[] a, double q) => a[Math.Min(a.Length - 1, (int)(a.Length * q))].ToString("0.0");
        Console.WriteLine("follow camera in a hall: " + frames + " frames, boom swung round in " + (100.0 * swung / frames).ToString("0") + "% of them");
        Console.WriteLine("  frame us with camera:    p50 " + P(withCam, 0.5) + "  p99 " + P(withCam, 0.99) + "  mean " + withCam.Average().ToString("0.0"));
        Console.WriteLine("  frame us without camera: p50 " + P(without, 0.5) + "  p99 " + P(without, 0.99) + "  mean " + without.Average().ToString("0.0"));
        Console.WriteLine("  camera us per frame: mean " + (withCam.Average() - without.Average()).ToString("0.0") + ", p50 " + (withCam[frames / 2] - without[frames / 2]).ToString("0.0"));
        Console.WriteLine("  alloc bytes per frame with camera: " + ((double)bytes / frames).ToString("0.00"));
        return bytes == 0 ? 0 : 1;
    }
}
