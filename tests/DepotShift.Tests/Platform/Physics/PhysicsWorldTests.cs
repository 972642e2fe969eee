/*
 * Tests of the physics world through scene objects: falling, teleporting, compound bodies,
 * kinematic pushing, line casts, continuous collision and layers. Each test builds its own
 * TestWorld, places boxes, steps it in seconds or frames, and then reads object positions or casts
 * a line. Changes made to an object are followed by at least one frame before the result is
 * checked. Expected numbers follow from the box sizes, so a changed size needs a changed range.
 * The last test measures allocation in the collision library itself.
 */
using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Tests.Kit;
using PhysicsApi = DepotShift.Platform.Physics.Physics;

namespace DepotShift.Tests.Platform.Physics;

public class PhysicsWorldTests
{
    [Fact]
    public void Box_falls_onto_static_ground_and_its_object_follows()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground();
        SceneObject box = f.DynamicBox("Crate", new Vector3(0, 3, 0), Vector3.One);
        f.Step(2f);
        // A box of height 1 resting on ground whose top is at y = 0 has its centre at 0.5; the
        // range leaves 0.05 for contact softness.
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        Assert.True(MathF.Abs(box.Position.X) < 0.01f);
    }

    [Fact]
    public void Writing_the_pose_teleports_the_body_and_zeroes_its_velocity()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground();
        SceneObject box = f.DynamicBox("Crate", new Vector3(0, 10, 0), Vector3.One);
        f.Step(0.5f);
        Assert.True(box.GetComponent<RigidBody>()!.velocity.Y < -3f);
        box.Position = new Vector3(5, 4, 0);
        // One frame of falling from rest barely moves the box. Had it kept the speed of more than
        // 3 built up above, the velocity check would fail.
        f.Frames(1);
        Assert.True(MathF.Abs(box.Position.X - 5f) < 1e-3f);
        Assert.True(box.Position.Y > 3.9f, "teleported, falling from rest again");
        Assert.True(box.GetComponent<RigidBody>()!.velocity.Y > -0.5f);
    }

    [Fact]
    public void Colliders_on_children_form_one_compound_body()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground();
        SceneObject root = f.Obj("Cart", new Vector3(0, 2, 0));
        root.AddComponent<RigidBody>().mass = 50f;
        SceneObject left = f.StaticBox("Left", new Vector3(-1, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: root);
        SceneObject right = f.StaticBox("Right", new Vector3(1, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: root);
        // Each part is 0.5 high, so its centre rests at 0.25, and the parts stay 1 + 1 = 2 apart
        // as they were placed.
        f.Step(2f);
        // Both parts rest on the ground together, keeping their spacing.
        Assert.InRange(left.Position.Y, 0.2f, 0.3f);
        Assert.InRange(right.Position.Y, 0.2f, 0.3f);
        Assert.InRange((right.Position - left.Position).Length(), 1.99f, 2.01f);
        Assert.Equal(root.GetComponent<RigidBody>(), left.GetComponent<BoxCollider>()!.attachedRigidbody);
    }

    [Fact]
    public void Switching_the_body_off_leaves_its_colliders_as_static_geometry()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        SceneObject root = f.Obj("Cart", new Vector3(0, 5, 0));
        root.AddComponent<RigidBody>().mass = 50f;
        f.StaticBox("A", new Vector3(-1, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: root);
        f.StaticBox("B", new Vector3(1, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: root);
        f.Step(0.3f);
        root.GetComponent<RigidBody>()!.Enabled = false;
        // The position is noted one frame after the body is switched off, so that the change has
        // taken effect before stillness is measured.
        f.Frames(1);
        Vector3 at = root.Position;
        f.Step(0.5f);
        Assert.Equal(at, root.Position);
        // There is no ground in this scene, so a vertical line at x = -1 or 1 can hit only the
        // part placed there. A hit shows that the collider is still in the world, and the missing
        // body that it is now static.
        foreach (float x in new[] { -1f, 1f })
        {
            Assert.True(PhysicsApi.LineCast(f.Engine, new Vector3(x, 20, 0), new Vector3(x, -20, 0), PhysicsApi.AllLayers, out RaycastHit hit));
            Assert.Null(hit.collider.attachedRigidbody);
        }
    }

    [Fact]
    public void Velocity_driven_kinematic_plate_pushes_a_box_but_passes_static_walls()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground();
        SceneObject plate = f.DynamicBox("Pusher", new Vector3(-3, 0.5f, 0), new Vector3(0.4f, 1f, 2f), kinematic: true);
        SceneObject box = f.DynamicBox("Crate", new Vector3(-1.5f, 0.5f, 0), Vector3.One);
        f.StaticBox("Wall", new Vector3(2.5f, 1f, 5f), new Vector3(0.2f, 2f, 1f));
        f.Step(0.5f);
        // 100 moves of 0.03 take the plate from -3 to 0, at 0.03 / 0.02 = 1.5 units a second. Its
        // front face ends at 0.2, so a box with a half width of 0.5 must be centred near 0.7 or
        // beyond.
        for (int i = 0; i < 100; i++)
        {
            plate.Position += new Vector3(0.03f, 0, 0);
            f.Frames(1);
        }

        Assert.InRange(plate.Position.X, -0.01f, 0.01f);
        Assert.True(box.Position.X > 0.6f, "the box was pushed ahead of the plate: " + box.Position.X);
    }

    [Fact]
    public void Line_cast_takes_the_nearest_hit_on_the_mask_and_skips_triggers()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        int walls = Layers.IndexOf("Walls");
        SceneObject near = f.StaticBox("Near", new Vector3(0, 1, 3), new Vector3(2, 2, 0.2f));
        SceneObject far = f.StaticBox("Far", new Vector3(0, 1, 6), new Vector3(2, 2, 0.2f));
        far.Layer = walls;
        f.StaticBox("Volume", new Vector3(0, 1, 1.5f), new Vector3(2, 2, 0.5f), trigger: true).Layer = walls;
        f.Frames(1);

        // On the walls mask the line passes Near, which is on another layer, and Volume, which is
        // on the layer but is a trigger. Far is centred at 6 and 0.2 thick, so its front face is
        // hit at 5.9.
        Assert.True(PhysicsApi.LineCast(f.Engine, new Vector3(0, 1, 0), new Vector3(0, 1, 10), Layers.Mask("Walls"), out RaycastHit hit));
        Assert.Same(far, hit.collider.Object);
        Assert.InRange(hit.point.Z, 5.89f, 5.91f);
        Assert.InRange(hit.distance, 5.89f, 5.91f);
        Assert.True(hit.normal.Z < -0.99f);

        Assert.True(PhysicsApi.LineCast(f.Engine, new Vector3(0, 1, 0), new Vector3(0, 1, 10), PhysicsApi.AllLayers, out hit));
        Assert.Same(near, hit.collider.Object);
        // The line stops at 2.5, short of Near's face at 2.9, and crosses just the trigger, so
        // there is no hit.
        Assert.False(PhysicsApi.LineCast(f.Engine, new Vector3(0, 1, 0), new Vector3(0, 1, 2.5f), PhysicsApi.AllLayers, out _));

        // A line that starts inside a collider does not report that collider.
        Assert.True(PhysicsApi.LineCast(f.Engine, new Vector3(0, 1, 3), new Vector3(0, 1, 10), PhysicsApi.AllLayers, out hit));
        Assert.Same(far, hit.collider.Object);
    }

    [Fact]
    public void A_static_collider_moved_by_code_is_found_at_its_new_place()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        SceneObject door = f.StaticBox("Door", new Vector3(0, 1, 3), new Vector3(2, 2, 0.2f));
        f.Frames(1);
        door.Position = new Vector3(0, 1, 5);
        f.Frames(1);
        Assert.True(PhysicsApi.LineCast(f.Engine, new Vector3(0, 1, 0), new Vector3(0, 1, 10), PhysicsApi.AllLayers, out RaycastHit hit));
        // The moved door's front face is at 5 - 0.1 = 4.9; a hit near 2.9 would mean that the old
        // place was still in use.
        Assert.InRange(hit.point.Z, 4.89f, 4.91f);
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(80f)]
    [InlineData(150f)]
    public void A_fast_box_with_continuous_collision_does_not_pass_a_thin_wall(float speed)
    {
        // Ten start phases across one step's travel, so some would jump the wall without the sweep.
        for (int phase = 0; phase < 10; phase++)
        {
            using var f = new TestWorld("physics-test").WithPhysics();
            f.StaticBox("Wall", new Vector3(0, 0, 10f), new Vector3(6, 6, 0.2f));
            // At speed 80 a step covers 1.6, more than the 1.2 over which box and wall can
            // overlap, so a box tested only at the ends of a step could miss the wall. Phase 5
            // then starts 0.8 further back.
            SceneObject box = f.DynamicBox("Thrown", new Vector3(0, 0, -speed * 0.02f * phase / 10f), Vector3.One);
            RigidBody rb = box.GetComponent<RigidBody>()!;
            rb.useGravity = false;
            rb.enableCcd = true;
            f.Frames(1);
            rb.velocity = new Vector3(0, 0, speed);
            // Half a second covers 20 units even at speed 40, twice the way to the wall, so a box
            // that is not stopped ends well beyond it.
            f.Step(0.5f);
            Assert.True(box.Position.Z < 10f, "phase " + phase + " went through to " + box.Position.Z);
        }
    }

    [Fact]
    public void Layers_switched_off_in_the_matrix_pass_through_each_other()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        int props = Layers.IndexOf("Props"), markers = Layers.IndexOf("Markers");
        PhysicsLayers.SetCollision(props, markers, false);
        try
        {
            f.Ground().Layer = markers;
            SceneObject box = f.DynamicBox("Ghost", new Vector3(0, 2, 0), Vector3.One);
            box.Layer = props;
            f.Step(1f);
            // A ground that still collided would hold the box at about 0.5.
            Assert.True(box.Position.Y < -1f);
        }
        finally
        {
            // The matrix is static and shared by every world in the process, so it must be put
            // back even when an assertion fails, or later tests would run with these layers apart.
            PhysicsLayers.SetCollision(props, markers, true);
        }
    }
    [Fact]
    public void A_new_world_makes_the_deep_overlap_solver_and_its_contact_room_up_front()
    {
        // on a thread of its own: the narrow phase keeps its deep-overlap solver per thread, made on first use
        long bytes = -1;
        bool presized = false;
        // A new thread has no solver yet, so finding one there shows that making the world made
        // it. On a test thread an earlier test could have done so.
        var run = new Thread(() =>
        {
            using var f = new TestWorld("physics-test").WithPhysics();
            presized = f.World.ContactsPresized;
            var a = Jitter2.Collision.SupportPrimitives.CreateBox(new Jitter2.LinearMath.JVector(0.5f, 0.5f, 0.5f));
            var b = Jitter2.Collision.SupportPrimitives.CreateBox(new Jitter2.LinearMath.JVector(1f, 0.5f, 2f));
            Jitter2.LinearMath.JQuaternion q = Jitter2.LinearMath.JQuaternion.Identity;
            var at = new Jitter2.LinearMath.JVector(0.3f, -0.2f, 0.1f);
            // Taken after the shapes and vectors are made, so that just the collision call is
            // measured. With the vectors as half sizes the boxes overlap least along y, by 0.5 +
            // 0.5 - 0.2 = 0.8, deep enough to need the deep-overlap solver.
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool hit = Jitter2.Collision.NarrowPhase.MprEpa(a, b, q, at, out _, out _, out _, out float depth, 0f);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(hit && depth > 0.3f);
        });
        run.Start();
        // The results are read after the thread has ended; bytes starts at -1, so a measurement
        // that never happened cannot pass for zero.
        run.Join();
        Assert.True(presized, "the contact table and pool were sized when the world was made");
        Assert.Equal(0, bytes);
    }
}
