/*
 * Checks that a forklift can lift, carry, set down and leave a load in the physics simulation.
 * Each run starts in a fresh world: ground, forklift with a lift part added while it is spawned, a
 * pause to settle, then the load placed relative to the lift. The tests move the lift by its local
 * position and drive through the controller's inputs, where negative throttle goes toward the
 * forks. Slip is measured by comparing the load's position in the lift's own frame before and
 * after, which takes the truck's travel and turning out of the result.
 */
using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.Vehicles;

public class ForkCarryTests
{
    /// <summary>Forklift with a mast on the chassis and a kinematic lift part carrying two forks, toward −z.</summary>
    private static void AddLift(SceneObject root)
    {
        // The mast has a collider but no body of its own, while the lift gets a kinematic body, so
        // the lift can be moved by position without being pushed back by its load.
        SceneObject mast = TestWorld.Child(root, "Mast", new Vector3(0, 1.4f, -1.2f));
        mast.AddComponent(new BoxCollider { size = new Vector3(1.0f, 2.2f, 0.1f) });
        SceneObject lift = TestWorld.Child(root, "Lift", new Vector3(0, 0.1f, -1.3f));
        lift.AddComponent(new RigidBody { isKinematic = true, friction = 1f, mass = 100f });
        foreach (float x in new[] { -0.3f, 0.3f })
        {
            SceneObject fork = TestWorld.Child(lift, "Fork", new Vector3(x, 0f, -0.6f));
            // Each fork reaches from the lift's origin 1.2 m toward −z, and its top is 0.025 above
            // that origin. The heights at which loads are placed depend on this.
            fork.AddComponent(new BoxCollider { size = new Vector3(0.12f, 0.05f, 1.2f) });
        }
    }

    /// <summary>
    /// Signed turn from one yaw to another, in −180 to 180 degrees. The remainder keeps its sign
    /// and lies within ±360, so one correction is enough: from 170 to −170 gives −340, then 20.
    /// </summary>
    private static float YawDelta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    [Fact]
    public void A_crate_on_the_forks_stays_through_two_turns_and_a_stop()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground(400f);
        var (truck, vc) = VehicleBuilder.Spawn(f, "forklift", Vector3.Zero, 0f, AddLift);
        SceneObject lift = truck.FindChild("Lift")!;
        f.Step(0.5f);
        // The crate's half height of 0.5 plus the fork top at 0.025 makes 0.525, so 0.53 drops it
        // from 5 mm, near the middle of the forks.
        SceneObject crate = f.DynamicBox("Crate", lift.TransformPoint(new Vector3(0, 0.53f, -0.65f)), Vector3.One, mass: 40f);
        crate.Tag = "Box";
        f.Step(1f);
        // Taken after the crate has settled, so the small drop is not counted as slip.
        Vector3 start = lift.InverseTransformPoint(crate.Position);

        // Raise the forks as the lift lever does: a little every frame.
        while (lift.LocalPosition.Y < 0.6f)
        {
            lift.LocalPosition += new Vector3(0, 0.01f, 0);
            f.Frames(1);
        }

        Assert.True(crate.Position.Y > 1.05f, "lifted with the forks");
        vc.throttleInput = -1f;
        f.Step(4f);
        Assert.True(vc.Speed < -4f);
        for (int turn = 0; turn < 2; turn++)
        {
            float yaw0 = truck.Yaw;
            vc.steerInput = turn == 0 ? 0.5f : -0.5f;
            int guard = 0;
            while (MathF.Abs(YawDelta(yaw0, truck.Yaw)) < 90f && guard++ < 1000) f.Frames(1);
            vc.steerInput = 0f;
            // Driving straight for a while lets any sliding from the turn show before the next one
            // starts the other way.
            f.Step(2f);
        }

        vc.throttleInput = 0f;
        vc.brakeInput = 1f;
        f.Step(3f);
        Assert.True(MathF.Abs(vc.Speed) < 0.05f);
        Vector3 end = lift.InverseTransformPoint(crate.Position);
        Assert.True((end - start).Length() < 0.25f, "crate moved on the forks by " + (end - start));
        Assert.True(crate.Position.Y > 1.05f, "still up on the forks");
    }

    [Fact]
    public void Lowered_forks_set_the_crate_down_and_the_forklift_backs_out_without_it()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground(400f);
        var (truck, vc) = VehicleBuilder.Spawn(f, "forklift", Vector3.Zero, 0f, AddLift);
        SceneObject lift = truck.FindChild("Lift")!;
        // The lift is put at carrying height before the crate exists, so nothing is on the forks
        // when they jump.
        lift.LocalPosition = new Vector3(0, 0.6f, -1.3f);
        f.Step(0.5f);
        SceneObject crate = f.DynamicBox("Crate", lift.TransformPoint(new Vector3(0, 0.53f, -0.65f)), Vector3.One, mass: 40f);
        f.Step(0.5f);
        // Going down to −0.04 brings the fork tops to about −0.015, below the truck's origin, so
        // the floor and not the forks ends up carrying the crate.
        while (lift.LocalPosition.Y > -0.04f)
        {
            lift.LocalPosition -= new Vector3(0, 0.01f, 0);
            f.Frames(1);
        }

        f.Step(0.5f);
        Vector3 placed = crate.Position;
        // A 1 m crate standing on the floor has its centre at 0.5.
        Assert.InRange(placed.Y, 0.45f, 0.56f);
        vc.throttleInput = 1f;   // away from the forks
        f.Step(1.5f);
        vc.throttleInput = 0f;
        vc.brakeInput = 1f;
        f.Step(1f);
        Assert.True(truck.Position.Z > 1.5f);
        Assert.True((crate.Position - placed).Length() < 0.3f, "the crate stays where it was put down");
    }

    /// <summary>A forklift at <paramref name="yawDeg"/> with a crate settled on its forks, raised to carrying height.</summary>
    private static (SceneObject Truck, VehicleController Vc, SceneObject Lift, SceneObject Crate) LoadedForklift(TestWorld f, float yawDeg)
    {
        // The order matters: the truck settles before the crate is placed from the lift's pose,
        // and the crate settles before the lift rises in steps of 1 cm a frame.
        f.Ground(400f);
        var (truck, vc) = VehicleBuilder.Spawn(f, "forklift", Vector3.Zero, yawDeg, AddLift);
        SceneObject lift = truck.FindChild("Lift")!;
        f.Step(0.5f);
        SceneObject crate = f.DynamicBox("Crate", lift.TransformPoint(new Vector3(0, 0.53f, -0.65f)), Vector3.One, mass: 40f);
        f.Step(1f);
        while (lift.LocalPosition.Y < 0.6f)
        {
            lift.LocalPosition += new Vector3(0, 0.01f, 0);
            f.Frames(1);
        }

        return (truck, vc, lift, crate);
    }

    /// <summary>
    /// The headings and the mirrored first turn show that carrying doesn't depend on the world axes
    /// or on which way the truck steers first.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(90f, -0.5f)]
    [InlineData(-135f, 0.5f)]
    public void A_crate_rides_two_full_lock_turns_at_top_speed_and_a_full_brake_stop(float yawDeg, float firstSteer)
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        var (truck, vc, lift, crate) = LoadedForklift(f, yawDeg);
        Vector3 start = lift.InverseTransformPoint(crate.Position);
        vc.throttleInput = -1f;
        f.Step(4f);
        Assert.True(vc.Speed < -4f);
        for (int turn = 0; turn < 2; turn++)
        {
            float yaw0 = truck.Yaw;
            vc.steerInput = turn == 0 ? firstSteer : -firstSteer;
            int guard = 0;
            while (MathF.Abs(YawDelta(yaw0, truck.Yaw)) < 90f && guard++ < 1000) f.Frames(1);
            // A truck that never gets round would leave the loop through the guard, and the slip
            // check would then pass without a real turn.
            Assert.True(guard < 1000, "turned 90 degrees");
            vc.steerInput = 0f;
            f.Step(1f);
        }

        vc.throttleInput = 0f;
        vc.brakeInput = 1f;
        f.Step(3f);
        Assert.True(MathF.Abs(vc.Speed) < 0.05f);
        Vector3 end = lift.InverseTransformPoint(crate.Position);
        Assert.True((end - start).Length() < 0.1f, "crate moved on the forks by " + (end - start));
        // The dot product is the cosine of the tilt, so 0.99 allows about 8 degrees.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, crate.Rotation), Vector3.UnitY) > 0.99f, "crate stays upright");
    }

    [Fact]
    public void A_knocked_crate_is_let_go_instead_of_being_pulled_back_onto_the_forks()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        var (_, _, lift, crate) = LoadedForklift(f, 0f);
        f.Step(0.5f);
        Vector3 start = lift.InverseTransformPoint(crate.Position);
        // Setting the velocity imitates a blow: 4 m/s sideways, with a little lift to break
        // contact. Whatever keeps a load on the forks must give way to it.
        crate.GetComponent<RigidBody>()!.velocity = new Vector3(4f, 1f, 0f);
        f.Step(1.5f);
        Vector3 end = lift.InverseTransformPoint(crate.Position);
        Assert.True((end - start).Length() > 1f, "the knock carried the crate away, moved only " + (end - start));
        // Lying on the floor the crate's centre is near 0.5, well under its carried height.
        Assert.True(crate.Position.Y < 0.6f, "it fell to the floor");
    }

    /// <summary>Raise, drive off, turn and brake; the crate's final pose and the truck's.</summary>
    private static (Vector3 CratePos, Quaternion CrateRot, Vector3 TruckPos) ShortCarry()
    {
        // The world is disposed on return; the poses handed back are plain values and outlive it.
        using var f = new TestWorld("physics-test").WithPhysics();
        var (truck, vc, _, crate) = LoadedForklift(f, 30f);
        vc.throttleInput = -1f;
        f.Step(1.5f);
        vc.steerInput = 0.7f;
        f.Step(1f);
        vc.steerInput = 0f;
        vc.throttleInput = 0f;
        vc.brakeInput = 1f;
        f.Step(1f);
        return (crate.Position, crate.Rotation, truck.Position);
    }

    [Fact]
    public void The_same_drive_in_two_fresh_worlds_ends_with_the_crate_on_the_same_pose()
    {
        var a = ShortCarry();
        // Shift what differs from one process to the next: object hash codes and the engine's global body ids.
        for (int i = 0; i < 1000 + Environment.ProcessId % 997; i++) System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(new object());
        using (var spare = new TestWorld("physics-test").WithPhysics()) spare.DynamicBox("Spare", Vector3.Zero, Vector3.One);
        var b = ShortCarry();
        // Compared without tolerance, because the runs must repeat exactly; a result that depended
        // on hash order or body ids would show up as a small difference here.
        Assert.Equal(a.CratePos, b.CratePos);
        Assert.Equal(a.CrateRot, b.CrateRot);
        Assert.Equal(a.TruckPos, b.TruckPos);
    }
    /// <summary>The game's box: a 1 m crate on a pallet deck with four corner feet (the forks go in between them).</summary>
    internal static SceneObject PalletBox(TestWorld f, Vector3 pos)
    {
        // The origin is the crate's centre. The deck runs from 0.50 to 0.54 below it and the feet
        // from 0.54 to 0.70, so the box stands with its origin at 0.70. Between the feet is an
        // opening 1.02 wide and 0.16 high, enough for forks reaching 0.36 to either side.
        SceneObject o = f.Obj("Box", pos);
        o.Tag = "Box";
        o.AddComponent(new RigidBody { mass = 40f, friction = 0.9f, enableCcd = true });
        o.AddComponent(new BoxCollider { size = Vector3.One, friction = 0.9f });
        o.AddComponent(new BoxCollider { center = new Vector3(0, -0.52f, 0), size = new Vector3(1.3f, 0.04f, 1.3f), friction = 0.9f });
        foreach (float x in new[] { -0.58f, 0.58f })
        {
            foreach (float z in new[] { -0.58f, 0.58f })
            {
                o.AddComponent(new BoxCollider { center = new Vector3(x, -0.62f, z), size = new Vector3(0.14f, 0.16f, 0.14f), friction = 0.9f });
            }
        }

        return o;
    }

    /// <summary>Moves the lift part as the game's lever does: a step-sized move in every physics step.</summary>
    internal sealed class StepLift : Component
    {
        public float Speed;

        protected override void OnPhysicsStep()
        {
            // Moving by speed × step time in the physics step keeps the lift's pace the same
            // however many steps a frame holds. At zero speed the position is left untouched.
            if (Speed != 0f) Object.LocalPosition += new Vector3(0, Speed * Time.DeltaTime, 0);
        }
    }

    // The lever moves the forks at its value × 0.6 m a second at any frame time; a frame of 0.05 s holds two or three
    // physics steps, one of 0.0069 s mostly none.
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.0069f)]
    [InlineData(1f / 60f)]
    public void A_pallet_box_is_lifted_carried_through_two_turns_and_set_down_at_any_frame_time(float dt)
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground(400f);
        var (truck, vc) = VehicleBuilder.Spawn(f, "forklift", Vector3.Zero, 0f, AddLift);
        SceneObject lift = truck.FindChild("Lift")!;
        f.Engine.StepSeconds(0.5f, dt);
        // forks 4 cm off the floor, in under the deck of a box that stands on its feet around them
        Vector3 lp = lift.Position;
        // The fork tops are now at 0.065 and the deck's underside will be at 0.16, so the box
        // first stands on its feet with the forks clear of it.
        lift.Position = new Vector3(lp.X, 0.04f, lp.Z);
        float lowest = lift.LocalPosition.Y;
        Vector3 under = lift.TransformPoint(new Vector3(0, 0, -0.65f));
        SceneObject box = PalletBox(f, new Vector3(under.X, 0.71f, under.Z));
        f.Engine.StepSeconds(1f, dt);
        const float floorY = 0.70f;
        // Confirms that the box rests on the floor before the lift; otherwise the later height
        // checks would prove nothing.
        Assert.InRange(box.Position.Y, floorY - 0.02f, floorY + 0.02f);
        Vector3 picked = box.Position;

        RigidBody boxBody = box.GetComponent<RigidBody>()!;
        StepLift driver = lift.AddComponent<StepLift>();
        float fastestUp = 0f;
        // Runs the lift at value × 0.6 m/s until it passes the given local height, then stops it.
        // The sign of the value picks both direction and end test, and the guard ends the loop if
        // the height is never reached. The fastest upward speed of the box is noted on the way.
        void Lever(float value, float untilY)
        {
            driver.Speed = value * 0.6f;
            int guard = 0;
            while ((value > 0f ? lift.LocalPosition.Y < untilY : lift.LocalPosition.Y > untilY) && guard++ < 5000)
            {
                f.Engine.Step(dt);
                fastestUp = MathF.Max(fastestUp, boxBody.velocity.Y);
            }

            driver.Speed = 0f;
        }

        // Of the 0.3 m rise, about 0.095 closes the gap under the deck, so the box should go up by
        // roughly 0.2; the check asks for 0.15.
        Lever(1.2f, lowest + 0.3f);
        f.Engine.StepSeconds(0.3f, dt);
        Assert.True(box.Position.Y > floorY + 0.15f, "lifted with the forks: " + box.Position.Y);
        // the forks rise at 0.72 m/s: a box that goes up faster was thrown, not lifted
        Assert.True(fastestUp < 1f, "the box was kicked up at " + fastestUp + " m/s");
        Vector3 onForks = lift.InverseTransformPoint(box.Position);

        vc.throttleInput = -1f;
        f.Engine.StepSeconds(2f, dt);
        for (int turn = 0; turn < 2; turn++)
        {
            float yaw0 = truck.Yaw;
            vc.steerInput = turn == 0 ? 0.6f : -0.6f;
            // The limit counts frames, not seconds, so it has to be generous for the shortest
            // frame time.
            int guard = 0;
            while (MathF.Abs(YawDelta(yaw0, truck.Yaw)) < 90f && guard++ < 20000) f.Engine.Step(dt);
            Assert.True(guard < 20000, "turned 90 degrees");
            vc.steerInput = 0f;
            f.Engine.StepSeconds(1f, dt);
        }

        vc.throttleInput = 0f;
        vc.brakeInput = 1f;
        f.Engine.StepSeconds(2f, dt);
        Vector3 carried = lift.InverseTransformPoint(box.Position);
        Assert.True((carried - onForks).Length() < 0.15f, "the box moved on the forks by " + (carried - onForks));

        // Back at the starting height the forks are clear of the deck again, so the box stands on
        // its feet and the truck can pull out.
        Lever(-1.2f, lowest);
        f.Engine.StepSeconds(0.5f, dt);
        Vector3 setDown = box.Position;
        Assert.InRange(setDown.Y, floorY - 0.03f, floorY + 0.03f);
        // Height is zeroed on both points so that only travel over the floor counts.
        Assert.True(Vector3.Distance(new Vector3(setDown.X, 0, setDown.Z), new Vector3(picked.X, 0, picked.Z)) > 5f, "carried away from where it stood");
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, box.Rotation), Vector3.UnitY) > 0.99f, "the box stays upright");

        vc.brakeInput = 0f;
        vc.throttleInput = 1f; // away from the forks
        f.Engine.StepSeconds(1.5f, dt);
        vc.throttleInput = 0f;
        vc.brakeInput = 1f;
        f.Engine.StepSeconds(1f, dt);
        Assert.True((box.Position - setDown).Length() < 0.2f, "the box stays where it was set down, moved " + (box.Position - setDown));
        // The box sat about 2 m from the truck's origin while carried, so 3.5 m means the forks
        // have really moved out from under it.
        Assert.True(Vector3.Distance(truck.Position, box.Position) > 3.5f, "the forklift backed out without it");
    }
}
