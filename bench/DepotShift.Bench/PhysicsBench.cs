/*
 * Compares the cost of a physics step in the engine with the same kind of world run directly on
 * Jitter2. Run builds the scene with Box and Vehicle, warms it up for 300 steps, then alternates
 * blocks of 100 steps between the engine and a BarePhysics world. Counter components add up
 * trigger callbacks in one static total, which is reset after the warm-up. Sorted samples give the
 * percentiles, and the last line divides the engine's median frame by the bare median.
 */
using System.Diagnostics;
using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Bench;

/// <summary>
/// A world the size of the game scene: a ground, 60 static boxes, 30 crates, 4 vehicles driving circles on their
/// raycast wheels, 6 kinematic traffic cars on waypoint loops with sensing triggers, 12 static trigger volumes.
/// 300 warm-up steps, then 3,000 timed steps (one 0.02 s physics step per frame).
/// </summary>
internal static class PhysicsBench
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Shared by all sensors and zones, so the printed trigger_overlaps is the sum of their
        /// OnTriggerStay calls over the timed steps, not a number of distinct overlaps.
        /// </summary>
        public static int Total;

        protected override void OnTriggerStay(Collider other) => Total++;
    }

    /// <summary>
    /// Without a parent, the box is added to the engine here. With a parent, pos is relative to it
    /// and the box is not added separately; the caller adds the parent afterwards, which brings the
    /// child in.
    /// </summary>
    private static SceneObject Box(Engine e, string name, Vector3 pos, Vector3 size, bool trigger = false, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent, false);
        o.LocalPosition = pos;
        o.AddComponent(new BoxCollider { size = size, isTrigger = trigger });
        if (parent == null) e.AddObject(o);
        return o;
    }

    /// <summary>
    /// Builds the vehicle but leaves adding it to the caller, so that body, chassis, wheels and
    /// controller are complete when the engine first sees them. wb and track are the wheel spacing
    /// along z and x: the truck's 4.2 and 2 put wheels at z = ±2.1 and x = ±1, under a chassis box
    /// 2.2 wide and 5.4 long.
    /// </summary>
    private static SceneObject Vehicle(string preset, Vector3 pos, float mass, float wb, float track)
    {
        var root = new SceneObject(preset) { Layer = Layers.IndexOf("Vehicles") };
        root.LocalPosition = pos;
        root.AddComponent(new RigidBody { mass = mass, enableCcd = true });
        var chassis = new SceneObject("Chassis");
        chassis.SetParent(root, false);
        chassis.LocalPosition = new Vector3(0, 1.2f, 0);
        chassis.AddComponent(new BoxCollider { size = new Vector3(track + 0.2f, 1.2f, wb + 1.2f) });
        foreach (float z in new[] { wb / 2, -wb / 2 })
        {
            foreach (float x in new[] { -track / 2, track / 2 })
            {
                var w = new SceneObject("Wheel");
                w.SetParent(root, false);
                w.LocalPosition = new Vector3(x, 0.55f, z);
                w.AddComponent(new WheelCollider());
            }
        }

        // The forklift gets negative throttle and the others positive, all with the same steady
        // steering, so the vehicles keep moving in circles and their bodies stay awake.
        root.AddComponent(new VehicleController { preset = preset, throttleInput = preset == "forklift" ? -0.6f : 0.5f, steerInput = 0.6f });
        return root;
    }

    public static int Run()
    {
        var engine = new Engine();
        engine.NewScene("physics-bench");
        PhysicsWorld world = PhysicsWorld.Of(engine);
        // The ground box is 1 high and centred at -0.5, which puts its top surface at y = 0; the
        // other heights in this scene count from there.
        Box(engine, "Ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        for (int i = 0; i < 60; i++)
        {
            // 0.1047 is about 2π / 60, so the 60 racks form one full ring of radius 90.
            float a = i * 0.1047f;
            Box(engine, "Rack" + i, new Vector3(MathF.Cos(a) * 90f, 1.5f, MathF.Sin(a) * 90f), new Vector3(2, 3, 1));
        }

        for (int s = 0; s < 6; s++)
        {
            for (int k = 0; k < 5; k++)
            {
                var crate = new SceneObject("Crate") { Tag = "Box" };
                // Six stacks of five unit crates. The vertical pitch of 1.01 leaves a 0.01 gap
                // between crates, so they start without overlapping and settle during the warm-up.
                crate.LocalPosition = new Vector3(-30 + s * 3f, 0.5f + k * 1.01f, 40f);
                crate.AddComponent(new RigidBody { mass = 30f });
                crate.AddComponent(new BoxCollider { size = Vector3.One });
                engine.AddObject(crate);
            }
        }

        engine.AddObject(Vehicle("truck", new Vector3(-40, 0, -20), 6000f, 4.2f, 2f));
        engine.AddObject(Vehicle("van", new Vector3(40, 0, -20), 2200f, 3f, 1.7f));
        engine.AddObject(Vehicle("forklift", new Vector3(-20, 0, 20), 2500f, 1.4f, 1.1f));
        engine.AddObject(Vehicle("van", new Vector3(20, 0, 20), 2200f, 3f, 1.7f));

        for (int t = 0; t < 6; t++)
        {
            var path = new SceneObject("Route" + t);
            engine.AddObject(path);
            // Each route is an octagon of its own, with radii from 60 to 80 in steps of 4. The car
            // starts at (r, 0), directly above the first waypoint.
            float r = 60f + t * 4f;
            for (int p = 0; p < 8; p++)
            {
                float a = p * MathF.PI / 4f;
                var wp = new SceneObject("P");
                wp.SetParent(path, false);
                wp.LocalPosition = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            }

            var car = new SceneObject("Traffic" + t) { Layer = Layers.IndexOf("Traffic") };
            car.LocalPosition = new Vector3(r, 0.75f, 0);
            car.AddComponent(new RigidBody { isKinematic = true, mass = 1200f });
            car.AddComponent(new BoxCollider { size = new Vector3(1.8f, 1.5f, 4f) });
            car.AddComponent(new WaypointMover { path = path, speed = 7f });
            // The sensor is centred 4 ahead of the car and is 4 long, so it covers z from 2 to 6
            // and begins right at the car's front face.
            Box(engine, "Sensor", new Vector3(0, 0, 4f), new Vector3(2f, 1.5f, 4f), trigger: true, parent: car);
            car.AddComponent(new Counter());
            engine.AddObject(car);
        }

        for (int i = 0; i < 12; i++)
        {
            // The first six zones stand in the crate row at z = 40, x from -33 to -18, so five of
            // them enclose the bottom crate of a stack and report overlaps steadily. The other six
            // stand at z = 20.
            SceneObject z = Box(engine, "Zone" + i, new Vector3(-33 + (i % 6) * 3f, 0.5f, i < 6 ? 40f : 20f), new Vector3(2.5f, 1f, 2.5f), trigger: true);
            z.AddComponent(new Counter());
        }

        for (int i = 0; i < 300; i++) engine.Step(0.02f);
        // Drops the overlaps counted during the warm-up, so the total covers the 3,000 timed steps
        // alone.
        Counter.Total = 0;

        // the same world straight on Jitter2 beside ours, timed in alternating blocks so load changes hit both alike
        using BarePhysics bareWorld = BarePhysics.Create(world.SubstepCount, 300);
        const int n = 3000, block = 100;
        var physics = new double[n];
        var frame = new double[n];
        var bare = new double[n];
        long allocOurs = 0;
        int gc0 = GC.CollectionCount(0);
        for (int b = 0; b < n / block; b++)
        {
            // The allocation baseline is taken anew for each engine block, which keeps whatever
            // the bare world allocates out of our figure.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < block; k++)
            {
                int i = (b * block) + k;
                long t0 = Stopwatch.GetTimestamp();
                engine.Step(0.02f);
                frame[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
                // LastStepTicks has to be read right after the step it belongs to. It covers the
                // physics part only, whereas frame[i] covers the whole engine step with its
                // components.
                physics[i] = world.LastStepTicks * 1e6 / Stopwatch.Frequency;
            }

            allocOurs += GC.GetAllocatedBytesForCurrentThread() - a0;
            for (int k = 0; k < block; k++)
            {
                long t0 = Stopwatch.GetTimestamp();
                bareWorld.Step(0.02f);
                bare[(b * block) + k] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
        }

        long alloc = allocOurs;
        int gcs = GC.CollectionCount(0) - gc0;
        Array.Sort(physics);
        Array.Sort(frame);
        int awake = 0;
        // Static bodies are left out of the awake count, since the ground and racks would only
        // inflate it.
        foreach (Jitter2.Dynamics.RigidBody b in world.Jitter.RigidBodies) if (b.IsActive && b.MotionType != Jitter2.Dynamics.MotionType.Static) awake++;
        Console.WriteLine("bodies=" + world.Jitter.RigidBodies.Count + " awake=" + awake + " substeps=" + world.SubstepCount + " trigger_overlaps=" + Counter.Total);
        Console.WriteLine("physics_step_us_p95=" + physics[(int)(n * 0.95)].ToString("F1") + " p99=" + physics[(int)(n * 0.99)].ToString("F1") + " max=" + physics[n - 1].ToString("F1"));
        Console.WriteLine("frame_us_p50=" + frame[n / 2].ToString("F1") + " (components and physics, no drawing)");
        Console.WriteLine("alloc_bytes_per_step=" + (alloc / n) + " gen0_collections=" + gcs);
        Console.WriteLine("physics_step_us_p50=" + physics[n / 2].ToString("F1"));
        Array.Sort(bare);
        Console.WriteLine(bareWorld.Describe());
        Console.WriteLine("bare_step_us_p50=" + bare[n / 2].ToString("F1") + " (a plain Jitter2 world: same bodies, wheels and trigger polls)");
        // Uses the whole engine frame, not just its physics part, so the ratio includes component
        // work as well; 1.000 would mean the engine adds nothing over the bare world.
        Console.WriteLine("physics_vs_bare_ratio=" + (frame[n / 2] / bare[n / 2]).ToString("F3"));
        return 0;
    }
}
