/*
 * Drives simulated vehicles along short routes with the autopilot's driving code and checks where
 * and how they stop. Each frame takes the same path: the fixture's sensed state goes to the parker
 * or the brain, the output goes through PlayerHands to the vehicle controller, and then the world
 * steps. The loops end on a done, failed or arrived flag or on a limit of simulated seconds, so a
 * run that gets nowhere fails an assertion instead of looping forever.
 */
using System.Numerics;
using DepotShift.Game.Autopilot;

namespace DepotShift.Tests.Game.Autopilot;

public class DriveBrainTests
{
    /// <summary>Routes on flat ground: start pose, waypoints, goal pose, the direction the vehicle leads with.</summary>
    public static TheoryData<string, string, bool, bool> Routes()
    {
        var data = new TheoryData<string, string, bool, bool>();
        foreach (string preset in new[] { "truck", "van", "forklift" })
        {
            bool inverted = preset == "forklift";
            foreach (string route in new[] { "straight", "left", "right", "uturn", "scurve", "reverse" })
            {
                data.Add(preset, route, false, inverted);
            }

            // Six routes run with steerButtons false and two turning ones repeat with it true: 8
            // cases per preset, 24 in all.
            data.Add(preset, "left", true, inverted);
            data.Add(preset, "uturn", true, inverted);
        }

        return data;
    }

    /// <summary>
    /// Yaw 0 faces +Z and 90 faces +X, so "right" ends at positive x with yaw 90. The reverse route
    /// is the default arm: its goal lies behind the start and dir is -1, so yaw stays 0.
    /// </summary>
    private static (Vector2[] Via, Vector2 Goal, float Yaw, int Dir) RouteOf(string route, float scale)
    {
        float s = scale;
        return route switch
        {
            "straight" => (Array.Empty<Vector2>(), new Vector2(0, 40 * s), 0f, 1),
            "left" => (new[] { new Vector2(0, 20 * s), new Vector2(-4 * s, 28 * s) }, new Vector2(-30 * s, 30 * s), 270f, 1),
            "right" => (new[] { new Vector2(0, 20 * s), new Vector2(4 * s, 28 * s) }, new Vector2(30 * s, 30 * s), 90f, 1),
            "uturn" => (new[] { new Vector2(0, 25 * s), new Vector2(9 * s, 33 * s), new Vector2(18 * s, 25 * s) }, new Vector2(18 * s, 0), 180f, 1),
            "scurve" => (new[] { new Vector2(0, 15 * s), new Vector2(10 * s, 25 * s), new Vector2(10 * s, 35 * s) }, new Vector2(10 * s, 55 * s), 0f, 1),
            _ => (new[] { new Vector2(0, -8 * s) }, new Vector2(0, -18 * s), 0f, -1),
        };
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void Stops_on_the_goal_pose(string preset, string route, bool steerButtons, bool inverted)
    {
        // The forklift drives the same shapes at half size, so its straight goal is 20 m away
        // instead of 40.
        float scale = preset == "forklift" ? 0.5f : 1f;
        using var d = new DrivingFixture(preset, Vector3.Zero, 0f);
        var brain = new DriveBrain(DriveTuning.For(preset));
        // These tolerances are tighter than the 1 m and 3° asserted below, because the world steps
        // once more after the update that reports done.
        var parker = new PoseParker(brain) { PositionTolerance = 0.8f, YawTolerance = 2.5f };
        var hands = new PlayerHands(steerButtons, inverted);
        var (via, goal, yaw, dir) = RouteOf(route, scale);
        parker.Begin(d.Sense.Position, via, goal, yaw, dir);
        while (!parker.Done && !parker.Failed && d.Seconds < 90f)
        {
            DriveOutput o = parker.Update(d.Sense, DrivingFixture.Dt);
            hands.Apply(d.Vc, o);
            d.Frame();
        }

        VehicleSense s = d.Sense;
        string where = $"{preset} {route}: at {s.Position} yaw {s.YawDeg:F1} speed {s.Speed:F2} after {d.Seconds:F1}s, {parker.Attempts} tries, gain {brain.Steering.Gain:F3}";
        Console.WriteLine(where);
        Assert.True(parker.Done, where);
        Assert.True(Vector2.Distance(s.Position, goal) <= 1.0f, where);
        Assert.True(MathF.Abs(SteerResponse.DeltaAngle(yaw, s.YawDeg)) <= 3f, where);
        Assert.True(MathF.Abs(s.Speed) < 0.2f, where);
        // These two routes stay on x = 0, so they have no bend on which a steering sign must show.
        if (route is not "straight" and not "reverse")
        {
            // the sign was measured on the way, not assumed: the forklift's control reaches it inverted
            Assert.Equal(inverted ? -1 : 1, brain.Steering.Sign);
        }
    }

    [Fact]
    public void A_run_into_a_wall_ends_as_a_stall_instead_of_pushing_forever()
    {
        using var d = new DrivingFixture("truck", Vector3.Zero, 0f);
        d.F.StaticBox("Wall", new Vector3(0, 1.5f, 14f), new Vector3(20f, 3f, 1f));
        var brain = new DriveBrain(DriveTuning.Truck);
        var hands = new PlayerHands(steerButtons: false, inverted: false);
        // The goal at z = 40 lies behind the wall, whose near face is at 13.5, so Arrived can only
        // come from giving up; the stall count confirms it.
        brain.SetPath(d.Sense.Position, new[] { new Vector2(0, 40) }, 1, stop: true);
        while (!brain.Arrived && d.Seconds < 30f)
        {
            hands.Apply(d.Vc, brain.Update(d.Sense, DrivingFixture.Dt));
            d.Frame();
        }

        Assert.True(brain.Arrived);
        Assert.Equal(1, brain.Stalls);
        Assert.True(d.Root.Position.Z < 14f, "stopped at the wall");
    }
}
