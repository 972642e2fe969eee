using System.Numerics;
using DepotShift.Game.Autopilot;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Autopilot;

public class ForkliftRoutineTests
{
    private const float LeverMin = -1.2f;
    private const float LeverMax = 1.2f;

    /// <summary>Mast and lift as the game's forklift has them: the lift's local height runs over the lever's range, the lowest putting the forks just off the floor.</summary>
    private static void AddLift(SceneObject root)
    {
        SceneObject mast = TestWorld.Child(root, "Mast", new Vector3(0, 1.4f, -1.2f));
        mast.AddComponent(new BoxCollider { size = new Vector3(1.0f, 2.2f, 0.1f) });
        SceneObject mount = TestWorld.Child(root, "LiftMount", new Vector3(0, 1.2f, -1.12f));
        SceneObject lift = TestWorld.Child(mount, "Lift", new Vector3(0, LeverMin, 0));
        lift.AddComponent(new RigidBody { isKinematic = true, mass = 150f });
        SceneObject carriage = TestWorld.Child(lift, "Carriage", new Vector3(0, 0.55f, 0.02f));
        carriage.AddComponent(new BoxCollider { size = new Vector3(1.1f, 1.0f, 0.08f) });
        foreach (float x in new[] { -0.25f, 0.25f })
        {
            SceneObject fork = TestWorld.Child(lift, "Fork", new Vector3(x, 0.04f, -0.62f));
            fork.AddComponent(new BoxCollider { size = new Vector3(0.12f, 0.05f, 1.2f) });
        }
    }

    /// <summary>A crate on a pallet deck standing on four corner blocks, as the game's boxes are.</summary>
    private static SceneObject Box(DrivingFixture d, Vector2 at, float yaw)
    {
        SceneObject o = d.F.Obj("Box", new Vector3(at.X, 0.70f, at.Y));
        o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        o.Tag = "Box";
        o.AddComponent(new RigidBody { mass = 40f, friction = 0.9f, enableCcd = true });
        o.AddComponent(new BoxCollider { size = Vector3.One });
        o.AddComponent(new BoxCollider { center = new Vector3(0f, -0.52f, 0f), size = new Vector3(1.3f, 0.04f, 1.3f) });
        foreach (float x in new[] { -0.58f, 0.58f })
        {
            foreach (float z in new[] { -0.58f, 0.58f })
            {
                o.AddComponent(new BoxCollider { center = new Vector3(x, -0.62f, z), size = new Vector3(0.14f, 0.16f, 0.14f) });
            }
        }

        return o;
    }

    /// <summary>Moves the lift as the game does: in the physics steps, lever × 0.6 m/s, so a frame with no step or two
    /// steps does not make it jump and throw the box.</summary>
    private sealed class LiftDrive : Component
    {
        public float Lever;

        protected override void OnPhysicsStep()
        {
            if (Lever == 0f) return;
            Vector3 lp = Object.LocalPosition;
            lp.Y = Math.Clamp(lp.Y + (Lever * 0.6f * Time.FixedDeltaTime), LeverMin, LeverMax);
            Object.LocalPosition = lp;
        }
    }

    public static TheoryData<Vector2, float, Vector2, bool> Carries() => new()
    {
        { new Vector2(4f, -12f), 0f, new Vector2(-10f, -4f), false },
        { new Vector2(-6f, -10f), 90f, new Vector2(8f, -18f), false },
        { new Vector2(5f, -9f), 30f, new Vector2(-6f, -16f), true },
    };

    [Theory]
    [MemberData(nameof(Carries))]
    public void Carries_the_box_onto_the_spot_and_backs_away(Vector2 boxAt, float boxYaw, Vector2 spot, bool steerButtons)
    {
        using var d = new DrivingFixture("forklift", Vector3.Zero, 0f, AddLift);
        SceneObject lift = d.Root.FindChild("LiftMount/Lift")!;
        LiftDrive liftDrive = lift.AddComponent<LiftDrive>();
        SceneObject box = Box(d, boxAt, boxYaw);
        d.F.Engine.StepSeconds(0.5f, DrivingFixture.Dt);
        var routine = new ForkliftRoutine(new DriveBrain(DriveTuning.Forklift)) { Reach = 1.74f };
        var hands = new PlayerHands(steerButtons, inverted: true);
        routine.Begin();
        float maxBoxHeight = 0f;
        while (routine.State is not ForkliftRoutine.Phase.Done and not ForkliftRoutine.Phase.Failed && d.Seconds < 150f)
        {
            var s = new ForkliftSense
            {
                Vehicle = d.Sense,
                Box = VehicleSense.Flat(box.Position),
                BoxYaw = box.Yaw,
                BoxHeight = box.Position.Y,
                Spot = spot,
                LiftHeight = lift.LocalPosition.Y,
                LeverMin = LeverMin,
                LeverMax = LeverMax,
            };
            ForkliftOutput o = routine.Update(s, DrivingFixture.Dt);
            hands.Apply(d.Vc, o.Drive);
            // the lever: its value is the lift speed while it is held
            liftDrive.Lever = o.Lever;

            if (Environment.GetEnvironmentVariable("AP_TRACE") == "1" && ((int)(d.Seconds * 60)) % 15 == 0)
            {
                Console.WriteLine($"{d.Seconds:F2} {routine.State} fl={d.Root.Position} yaw={d.Root.Yaw:F1} v={d.Vc.Speed:F2} box={box.Position} lift={lift.LocalPosition.Y:F2} fork={lift.Position} try={routine.Parker.Attempts} g={routine.Brain.Steering.Gain:F2} o={o.Drive.Throttle:F2}/{o.Drive.Brake:F2}/{o.Drive.Steer:F2}");
            }

            maxBoxHeight = MathF.Max(maxBoxHeight, box.Position.Y);
            d.Frame();
        }

        string where = $"{routine.State} after {d.Seconds:F1}s: box at {box.Position}, forklift at {d.Root.Position}";
        Assert.True(routine.State == ForkliftRoutine.Phase.Done, where);
        Assert.True(maxBoxHeight > 0.8f, "the box was lifted: " + where);
        Assert.True(Vector2.Distance(VehicleSense.Flat(box.Position), spot) <= 0.5f, where);
        Assert.InRange(box.Position.Y, 0.62f, 0.78f);
        Assert.True(Vector2.Distance(d.Sense.Position, spot) > 4.5f, where);
        Assert.True(lift.LocalPosition.Y <= LeverMin + 0.01f, "forks lowered");
    }
}

public class ForkliftApproachTests
{
    /// <summary>Ground boxes (centre, half size) that block a line, as the line casts along the floor see them.</summary>
    private static Func<Vector2, Vector2, float, bool> ClearOf(params (Vector2 C, float H)[] boxes) => (from, dir, length) =>
    {
        foreach ((Vector2 c, float h) in boxes)
        {
            for (float s = 0f; s <= length; s += 0.05f)
            {
                Vector2 p = from + (dir * s);
                if (MathF.Abs(p.X - c.X) <= h && MathF.Abs(p.Y - c.Y) <= h) return false;
            }
        }

        return true;
    };

    [Theory]
    // a row of spots 6 m apart filled from the west: the box set down on the spot before stands on the straight way in
    [InlineData("free", false)]
    [InlineData("box on the spot behind", true)]
    public void The_way_into_a_spot_goes_round_a_box_already_set_down(string layout, bool blocked)
    {
        var routine = new ForkliftRoutine(new DriveBrain(DriveTuning.Forklift));
        var spot = new Vector2(-12f, -48f);
        var straight = new Vector2(-1f, 0f);
        (Vector2, float)[] boxes = blocked ? [(new Vector2(-18f, -48f), 0.65f)] : [];
        routine.IsClear = ClearOf(boxes);

        Vector2 b = routine.ClearApproach(spot, straight);

        Assert.Equal(1f, b.Length(), 3);
        if (!blocked)
        {
            Assert.Equal(straight, b);
            return;
        }

        Assert.NotEqual(straight, b);
        Assert.True(Vector2.Dot(b, straight) > 0.5f, "still comes in from the side the forklift is on");
        // the whole width of the carried box clears the delivered one all the way out
        Vector2 side = new(b.Y, -b.X);
        foreach (float off in new[] { -0.7f, 0f, 0.7f })
        {
            Assert.True(ClearOf(boxes)(spot + (side * off), b, 8f), "offset " + off);
        }
    }
}
