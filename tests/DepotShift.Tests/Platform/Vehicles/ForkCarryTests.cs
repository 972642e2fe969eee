using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Platform.Physics;

namespace DepotShift.Tests.Platform.Vehicles;

public class ForkCarryTests
{
    /// <summary>Forklift with a mast on the chassis and a kinematic lift part carrying two forks, toward −z.</summary>
    private static void AddLift(SceneObject root)
    {
        SceneObject mast = VehicleBuilder.Child(root, "Mast", new Vector3(0, 1.4f, -1.2f));
        mast.AddComponent(new BoxCollider { size = new Vector3(1.0f, 2.2f, 0.1f) });
        SceneObject lift = VehicleBuilder.Child(root, "Lift", new Vector3(0, 0.1f, -1.3f));
        lift.AddComponent(new RigidBody { isKinematic = true, friction = 1f, mass = 100f });
        foreach (float x in new[] { -0.3f, 0.3f })
        {
            SceneObject fork = VehicleBuilder.Child(lift, "Fork", new Vector3(x, 0f, -0.6f));
            fork.AddComponent(new BoxCollider { size = new Vector3(0.12f, 0.05f, 1.2f) });
        }
    }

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
        using var f = new PhysicsFixture();
        f.Ground(400f);
        var (truck, vc) = VehicleBuilder.Spawn(f, "forklift", Vector3.Zero, 0f, AddLift);
        SceneObject lift = truck.FindChild("Lift")!;
        f.Step(0.5f);
        SceneObject crate = f.DynamicBox("Crate", lift.TransformPoint(new Vector3(0, 0.53f, -0.65f)), Vector3.One, mass: 40f);
        crate.Tag = "Box";
        f.Step(1f);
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
        using var f = new PhysicsFixture();
        f.Ground(400f);
        var (truck, vc) = VehicleBuilder.Spawn(f, "forklift", Vector3.Zero, 0f, AddLift);
        SceneObject lift = truck.FindChild("Lift")!;
        lift.LocalPosition = new Vector3(0, 0.6f, -1.3f);
        f.Step(0.5f);
        SceneObject crate = f.DynamicBox("Crate", lift.TransformPoint(new Vector3(0, 0.53f, -0.65f)), Vector3.One, mass: 40f);
        f.Step(0.5f);
        while (lift.LocalPosition.Y > -0.04f)
        {
            lift.LocalPosition -= new Vector3(0, 0.01f, 0);
            f.Frames(1);
        }

        f.Step(0.5f);
        Vector3 placed = crate.Position;
        Assert.InRange(placed.Y, 0.45f, 0.56f);
        vc.throttleInput = 1f;   // away from the forks
        f.Step(1.5f);
        vc.throttleInput = 0f;
        vc.brakeInput = 1f;
        f.Step(1f);
        Assert.True(truck.Position.Z > 1.5f);
        Assert.True((crate.Position - placed).Length() < 0.3f, "the crate stays where it was put down");
    }
}
