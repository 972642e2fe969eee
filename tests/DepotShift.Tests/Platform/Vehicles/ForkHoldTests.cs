using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.Vehicles;

/// <summary>
/// A pallet box taken the way keyboard drivers take it: a little off-centre, off a rack shelf, beside a neighbour pallet,
/// lifted only just clear; then a hard reverse with a turn and a full-brake stop at the window's slow frames and at 144 FPS.
/// The box must ride where it sits on the forks.
/// </summary>
public class ForkHoldTests
{
    public enum Near { Open, RackShelf, Neighbour }

    /// <summary>The shipped forklift's lift part: a kinematic carriage with two 0.12 m blades 0.5 m apart (outer edges
    /// 0.31 m from the middle), so a pallet box up to 0.2 m off-centre still takes them between its feet.</summary>
    private static void AddLift(SceneObject root)
    {
        SceneObject mast = TestWorld.Child(root, "Mast", new Vector3(0, 1.4f, -1.2f));
        mast.AddComponent(new BoxCollider { size = new Vector3(1.0f, 2.2f, 0.1f) });
        SceneObject lift = TestWorld.Child(root, "Lift", new Vector3(0, 0.1f, -1.3f));
        lift.AddComponent(new RigidBody { isKinematic = true, friction = 1f, mass = 150f });
        foreach (float x in new[] { -0.25f, 0.25f })
        {
            SceneObject fork = TestWorld.Child(lift, "Fork", new Vector3(x, 0f, -0.62f));
            fork.AddComponent(new BoxCollider { size = new Vector3(0.12f, 0.04f, 1.2f), friction = 1f });
        }
    }

    /// <summary>Moves the lift part by a step-sized amount in every physics step, as the lever does.</summary>
    private static void Lever(TestWorld f, SceneObject lift, ForkCarryTests.StepLift driver, float speed, float untilY, float dt)
    {
        driver.Speed = speed;
        int guard = 0;
        while ((speed > 0f ? lift.LocalPosition.Y < untilY : lift.LocalPosition.Y > untilY) && guard++ < 20000) f.Engine.Step(dt);
        driver.Speed = 0f;
    }

    [Theory]
    [InlineData(0f, Near.Open, 0.3f, 0.05f)]
    [InlineData(0f, Near.Open, 0.3f, 0.0069f)]
    [InlineData(0.2f, Near.Open, 0.3f, 0.05f)]
    [InlineData(-0.2f, Near.Open, 0.3f, 0.0069f)]
    [InlineData(0f, Near.Open, 0.16f, 0.05f)]
    [InlineData(0f, Near.RackShelf, 0.16f, 0.05f)]
    [InlineData(0.2f, Near.RackShelf, 0.16f, 0.0069f)]
    [InlineData(0f, Near.RackShelf, 0.3f, 0.0069f)]
    [InlineData(0f, Near.Neighbour, 0.3f, 0.05f)]
    [InlineData(0.2f, Near.Neighbour, 0.16f, 0.0069f)]
    public void A_lifted_box_rides_a_hard_reverse_with_a_turn_and_a_full_brake(float offCentre, Near near, float liftBy, float dt)
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground(400f);
        var (truck, vc) = VehicleBuilder.Spawn(f, "forklift", Vector3.Zero, 0f, AddLift);
        SceneObject lift = truck.FindChild("Lift")!;
        f.Engine.StepSeconds(0.5f, dt);
        // a rack shelf's top, or the floor, under the box
        float floor = near == Near.RackShelf ? 0.5f : 0f;
        Vector3 lp = lift.Position;
        lift.Position = new Vector3(lp.X, floor + 0.04f, lp.Z);
        Vector3 under = lift.TransformPoint(new Vector3(offCentre, 0, -0.65f));
        if (near == Near.RackShelf)
        {
            // the shelf's deck boards under the pallet's feet, front and back, with the forks going in between
            foreach (float dz in new[] { -0.58f, 0.58f })
            {
                f.StaticBox("Beam", new Vector3(under.X, floor - 0.05f, under.Z + dz), new Vector3(2.8f, 0.1f, 0.25f));
            }
        }

        SceneObject box = ForkCarryTests.PalletBox(f, new Vector3(under.X, floor + 0.71f, under.Z));
        SceneObject? neighbour = near == Near.Neighbour ? ForkCarryTests.PalletBox(f, new Vector3(under.X - 1.34f, floor + 0.71f, under.Z)) : null;
        f.Engine.StepSeconds(1f, dt);
        float lowest = lift.LocalPosition.Y;
        ForkCarryTests.StepLift driver = lift.AddComponent<ForkCarryTests.StepLift>();
        Lever(f, lift, driver, 0.72f, lowest + liftBy, dt);
        f.Engine.StepSeconds(0.3f, dt);
        Assert.True(box.Position.Y > floor + 0.74f, "lifted with the forks: " + box.Position.Y);
        Vector3 onForks = lift.InverseTransformPoint(box.Position);

        vc.throttleInput = 1f;   // reverse: away from the forks
        f.Engine.StepSeconds(1f, dt);
        vc.steerInput = 1f;
        f.Engine.StepSeconds(1.5f, dt);
        vc.throttleInput = 0f;
        vc.brakeInput = 1f;
        f.Engine.StepSeconds(1.5f, dt);
        vc.steerInput = 0f;
        f.Engine.StepSeconds(0.5f, dt);

        Assert.True(Vector3.Distance(truck.Position, Vector3.Zero) > 3f, "the forklift backed out, at " + truck.Position);
        Vector3 carried = lift.InverseTransformPoint(box.Position);
        Assert.True((carried - onForks).Length() < 0.1f, "the box moved on the forks from " + onForks + " to " + carried);
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, box.Rotation), Vector3.UnitY) > 0.99f, "the box stays flat");
        if (neighbour != null) Assert.True(Vector3.Distance(neighbour.Position, box.Position) > 2f, "the neighbour pallet stayed behind");
    }

    /// <summary>A forklift on open ground with a pallet box lifted 0.3 m on its forks and held there.</summary>
    private static (SceneObject Truck, VehicleController Vc, SceneObject Lift, SceneObject Box, ForkCarryTests.StepLift Driver) Loaded(TestWorld f, float dt)
    {
        f.Ground(400f);
        var (truck, vc) = VehicleBuilder.Spawn(f, "forklift", Vector3.Zero, 0f, AddLift);
        SceneObject lift = truck.FindChild("Lift")!;
        f.Engine.StepSeconds(0.5f, dt);
        Vector3 lp = lift.Position;
        lift.Position = new Vector3(lp.X, 0.04f, lp.Z);
        Vector3 under = lift.TransformPoint(new Vector3(0, 0, -0.65f));
        SceneObject box = ForkCarryTests.PalletBox(f, new Vector3(under.X, 0.71f, under.Z));
        f.Engine.StepSeconds(1f, dt);
        ForkCarryTests.StepLift driver = lift.AddComponent<ForkCarryTests.StepLift>();
        Lever(f, lift, driver, 0.72f, lift.LocalPosition.Y + 0.3f, dt);
        f.Engine.StepSeconds(0.5f, dt);
        return (truck, vc, lift, box, driver);
    }

    // A rack beam that comes to touch the pallet's feet from below while the forks still carry the box is only a touch;
    // once the forks come down onto it, the beam takes the box and the forks back out without it.
    [Theory]
    [InlineData(0f, true, 0.05f)]
    [InlineData(0f, true, 0.0069f)]
    [InlineData(0.12f, false, 0.05f)]
    [InlineData(0.12f, false, 0.0069f)]
    public void A_rack_beam_under_the_feet_takes_the_box_only_when_the_forks_come_down_onto_it(float lowerBy, bool carried, float dt)
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        var (truck, vc, lift, box, driver) = Loaded(f, dt);
        // a rack level's front and back beams, their tops a hair above the bottom of the pallet's feet
        Vector3 bp = box.Position;
        foreach (float dz in new[] { -0.58f, 0.58f })
        {
            f.StaticBox("Beam", new Vector3(bp.X, bp.Y - 0.70f + 0.003f - 0.05f, bp.Z + dz), new Vector3(2.8f, 0.1f, 0.2f));
        }

        f.Engine.StepSeconds(0.5f, dt);
        RigidBody boxBody = box.GetComponent<RigidBody>()!;
        Assert.True(boxBody.HeldBy != null, "a touch of the beam let go of the box");
        if (lowerBy > 0f)
        {
            Lever(f, lift, driver, -0.72f, lift.LocalPosition.Y - lowerBy, dt);
        }
        else
        {
            // lift clear of the beam before backing out
            Lever(f, lift, driver, 0.72f, lift.LocalPosition.Y + 0.1f, dt);
        }

        f.Engine.StepSeconds(0.5f, dt);
        Assert.Equal(carried, boxBody.HeldBy != null);
        Vector3 onForks = lift.InverseTransformPoint(box.Position);
        Vector3 before = box.Position;

        vc.throttleInput = 1f;   // back away from the beam
        f.Engine.StepSeconds(1.5f, dt);
        vc.throttleInput = 0f;
        vc.brakeInput = 1f;
        f.Engine.StepSeconds(1f, dt);

        Assert.True(truck.Position.Z > 2f, "the forklift backed away, at " + truck.Position);
        if (carried)
        {
            Vector3 carriedAt = lift.InverseTransformPoint(box.Position);
            Assert.True((carriedAt - onForks).Length() < 0.1f, "the box moved on the forks from " + onForks + " to " + carriedAt);
        }
        else
        {
            Assert.True(Vector3.Distance(box.Position, truck.Position) > 3.5f, "the forks backed out without the box");
        }

        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, box.Rotation), Vector3.UnitY) > 0.99f, "the box stays flat, moved from " + before + " to " + box.Position);
    }

    // Lowered while the forklift still rolls, the box comes down with the forks and lands flat on the floor, left behind
    // as the forklift goes on.
    [Theory]
    [InlineData(1f, 0.05f)]
    [InlineData(1f, 0.0069f)]
    [InlineData(-1f, 0.05f)]
    [InlineData(-1f, 0.0069f)]
    public void A_box_lowered_while_rolling_lands_flat(float throttle, float dt)
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        var (truck, vc, lift, box, driver) = Loaded(f, dt);
        float lowest = lift.LocalPosition.Y - 0.3f;
        vc.throttleInput = throttle;
        f.Engine.StepSeconds(0.6f, dt);
        vc.throttleInput = 0f;
        float speed = MathF.Abs(vc.Speed);
        Assert.True(speed > 0.8f, "rolling at " + speed);
        Lever(f, lift, driver, -0.72f, lowest, dt);
        vc.brakeInput = 1f;
        f.Engine.StepSeconds(1.5f, dt);
        Assert.InRange(box.Position.Y, 0.67f, 0.73f);
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, box.Rotation), Vector3.UnitY) > 0.99f, "the box landed tipped at " + box.Rotation);
    }
}
