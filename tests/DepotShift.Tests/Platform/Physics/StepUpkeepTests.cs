using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.Physics;

/// <summary>The step's own bookkeeping: what it hands to the Jitter bodies, who hears trigger notices, and that the
/// trigger cycle of a moving body allocates nothing once warm.</summary>
public class StepUpkeepTests
{
    private sealed class Hears : Component
    {
        public int Notices;

        protected override void OnTriggerLeave(Collider other) => Notices++;
    }

    private sealed class Deaf : Component
    {
        protected override void OnUpdate()
        {
        }
    }

    private sealed class Counting : Component
    {
        public int Enters, Stays, Leaves;

        protected override void OnTriggerEnter(Collider other) => Enters++;

        protected override void OnTriggerStay(Collider other) => Stays++;

        protected override void OnTriggerLeave(Collider other) => Leaves++;
    }

    [Fact]
    public void Only_types_that_override_a_trigger_callback_hear_triggers()
    {
        Assert.True(new Hears().HearsTriggers);
        Assert.True(new Counting().HearsTriggers);
        Assert.True(new TriggerRecorder().HearsTriggers);
        Assert.False(new Deaf().HearsTriggers);
        Assert.False(new RigidBody().HearsTriggers);
    }

    [Fact]
    public void A_listener_beside_silent_components_still_gets_every_notice()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        SceneObject zone = f.StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        zone.AddComponent<Deaf>();
        Counting heard = zone.AddComponent<Counting>();
        SceneObject box = f.DynamicBox("Box", new Vector3(0, 1, 0), Vector3.One);
        box.GetComponent<RigidBody>()!.useGravity = false;
        f.Frames(3);
        box.Position = new Vector3(20, 1, 0);
        f.Frames(2);
        Assert.Equal(1, heard.Enters);
        Assert.True(heard.Stays >= 1);
        Assert.Equal(1, heard.Leaves);
    }

    [Fact]
    public void Settings_changed_in_play_reach_the_body_and_a_new_body_gets_them_all()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground();
        SceneObject o = f.DynamicBox("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        RigidBody rb = o.GetComponent<RigidBody>()!;
        rb.friction = 0.3f;
        rb.restitution = 0.2f;
        f.Frames(2);
        Assert.Equal(0.3f, rb.Body!.Friction, 4);

        rb.friction = 0.9f;
        rb.restitution = 0.6f;
        rb.drag = 1f;
        rb.allowSleep = false;
        f.Frames(1);
        Assert.Equal(0.9f, rb.Body!.Friction, 4);
        Assert.Equal(0.6f, rb.Body.Restitution, 4);
        Assert.Equal(0.02f, rb.Body.Damping.linear, 4);
        f.Step(3f);
        Assert.False(rb.IsSleeping, "a body that may not sleep stays awake at rest");

        // switched off and on: a fresh Jitter body, which must get every setting again, unchanged ones too
        rb.Enabled = false;
        f.Frames(1);
        rb.Enabled = true;
        f.Frames(1);
        Assert.Equal(0.9f, rb.Body!.Friction, 4);
        Assert.Equal(0.6f, rb.Body.Restitution, 4);
        Assert.Equal(0.02f, rb.Body.Damping.linear, 4);
        f.Step(3f);
        Assert.False(rb.IsSleeping, "the new body may not sleep either");

        rb.allowSleep = true;
        f.Step(3f);
        Assert.True(rb.IsSleeping, "allowed again, it falls asleep at rest");
    }

    [Fact]
    public void A_body_going_in_and_out_of_triggers_allocates_nothing_once_warm()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground();
        var zones = new List<Counting>();
        for (int i = 0; i < 4; i++)
        {
            zones.Add(f.StaticBox("Zone" + i, new Vector3(i * 3f, 1, 0), new Vector3(2, 2, 2), trigger: true).AddComponent<Counting>());
        }

        SceneObject box = f.DynamicBox("Box", new Vector3(-3f, 1f, 0), Vector3.One, kinematic: true);
        int frame = 0;
        void Cycle()
        {
            // across the row of zones and back, one zone every few frames
            for (int k = 0; k < 30; k++, frame++)
            {
                float x = -3f + (MathF.Abs((frame % 60) - 30) * 0.5f);
                box.Position = new Vector3(x, 1f, 0);
                f.Frames(1);
            }
        }

        Cycle();
        Cycle();

        // In a full, heavily loaded run one window has been seen to allocate once (7 KB) while the same test alone
        // never does; a steady per-frame cost shows in every window, so one clean window of the three is the check.
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 6; i++) Cycle();
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (windows[w] == 0)
            {
                break;
            }
        }

        Assert.True(zones[0].Enters >= 4 && zones[3].Leaves >= 4, "the box went through the zones");
        Assert.True(Array.IndexOf(windows, 0L) >= 0, "bytes per window of six cycles: " + string.Join(", ", windows));
    }
}
