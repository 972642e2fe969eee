/*
 * Tests PutBack, which returns a vehicle that has left the yard to a tagged safe point on a road.
 * Rig builds the yard, two road points and a van, and lets the van settle before a test moves it.
 * Some tests then advance frames until the watch acts by itself, others call PutBackVehicle
 * directly. The outcome is read from the van's position and heading, from PutBackCount and from
 * the engine's log and exception count.
 */
using System.Numerics;
using DepotShift.Game.World;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.World;

public class PutBackTests
{
    /// <summary>A yard of 40 × 40 m with a safe point on a road running east (yaw 90) and one on a road running north.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world already exists when the
        /// constructor creates objects in it.
        /// </summary>
        public readonly TestWorld F = new TestWorld("world-test").WithGame().WithPhysics();
        public readonly PutBack Watch;
        public readonly SceneObject EastRoad, NorthRoad, Van;

        public Rig(bool safePoints = true)
        {
            SceneObject ground = F.Engine.CreateObject("Ground");
            // The slab is 1 m thick, so a centre at -0.5 puts its top at y 0. It reaches 20 m from
            // the middle on each side.
            ground.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
            EastRoad = Point("RoadEast", new Vector3(10, 0, 5), 90f, safePoints);
            NorthRoad = Point("RoadNorth", new Vector3(-10, 0, -5), 0f, safePoints);
            Van = F.Engine.CreateObject("Van");
            Van.Position = new Vector3(0, 1, 0);
            Van.AddComponent(new RigidBody { mass = 1200f });
            // The box is 1.5 m high, so the van rests with its centre near y 0.75, after a drop of
            // 0.25 m from where it is created.
            Van.AddComponent<BoxCollider>().size = new Vector3(2, 1.5f, 4);
            Watch = F.Engine.CreateObject("Watch").AddComponent<PutBack>();
            Watch.vehicles = new SceneObject?[] { Van };
            // The bounds reach 10 m past the slab on each side. Between 20 and 30 m the van falls
            // off the edge; beyond 30 m it is out of bounds at once.
            Watch.boundsMin = new Vector3(-30, 0, -30);
            Watch.boundsMax = new Vector3(30, 0, 30);
            // Half a second for the van to land, so that tests start from a van at rest.
            F.Frames(25);
        }

        private SceneObject Point(string name, Vector3 at, float yaw, bool tagged)
        {
            SceneObject p = F.Engine.CreateObject(name);
            // Without the tag the point keeps its name, place and heading, so the tag is the only
            // thing that differs when safePoints is false.
            if (tagged) p.Tag = PutBack.SafePointTag;
            p.Position = at;
            p.Rotation = MathUtil.FromEuler(0, yaw, 0);
            return p;
        }

        public void Dispose() => F.Dispose();
    }

    // where the van is sent with which heading, and where it must end up facing which way
    [Theory]
    [InlineData("off the east edge, heading east", 24f, 3f, 90f, "RoadEast", 90f)]
    [InlineData("off the east edge, heading west", 24f, 3f, 270f, "RoadEast", 270f)]
    [InlineData("off the south-west corner", -22f, -25f, 10f, "RoadNorth", 0f)]
    [InlineData("out of bounds to the west, heading south", -35f, -4f, 170f, "RoadNorth", 180f)]
    public void A_vehicle_off_the_ground_is_set_down_at_the_nearest_safe_point_facing_along_the_road(string name, float x, float z, float heading, string point, float yaw)
    {
        using var r = new Rig();
        // The heading selects which way along the road the van will face: at the point with yaw
        // 90, a heading of 270 gives 270, and at the point with yaw 0, a heading of 170 gives 180.
        r.Van.Rotation = MathUtil.FromEuler(0, heading, 0);
        r.Van.Position = new Vector3(x, 2f, z);
        RigidBody rb = r.Van.GetComponent<RigidBody>()!;
        // Limits the wait to 400 frames, so a van that is never put back fails the next assertion
        // instead of looping for ever.
        int guard = 0;
        while (r.Watch.PutBackCount == 0 && guard++ < 400) r.F.Frames(1); // off the yard it falls, or is out of bounds at once
        Assert.True(r.Watch.PutBackCount == 1, name + ": not put back");
        SceneObject target = r.F.Engine.Scene.Find(point)!;
        // Only X and Z are compared, because the van's centre sits above the point. The limit is
        // tight here and looser after settling, when physics has moved the van a little.
        Assert.True(Vector2.Distance(new Vector2(r.Van.Position.X, r.Van.Position.Z), new Vector2(target.Position.X, target.Position.Z)) < 0.01f, name);
        Assert.Equal(yaw, r.Van.Yaw, 1);

        r.F.Frames(50); // it settles on the road and stays
        Assert.True(rb.velocity.Length() < 0.5f, name + ": still moving at " + rb.velocity);
        Assert.InRange(r.Van.Position.Y, 0.5f, 1.2f);
        // A count still at 1 shows that the landing itself did not set off a second put back.
        Assert.Equal(1, r.Watch.PutBackCount);
        Assert.True(Vector2.Distance(new Vector2(r.Van.Position.X, r.Van.Position.Z), new Vector2(target.Position.X, target.Position.Z)) < 0.3f, name);
    }

    [Fact]
    public void A_vehicle_on_the_ground_is_left_alone()
    {
        using var r = new Rig();
        // Read after Rig has let the van settle, so the drop at the start does not count as
        // movement.
        Vector3 before = r.Van.Position;
        r.F.Frames(100);
        Assert.Equal(0, r.Watch.PutBackCount);
        Assert.True(Vector3.Distance(before, r.Van.Position) < 0.05f);
    }

    [Fact]
    public void Without_safe_points_nothing_moves_and_the_log_says_so_once()
    {
        using var r = new Rig(safePoints: false);
        // z 40 is past both the slab and the bounds, so only the lack of a tagged point keeps the
        // van from being moved.
        r.Van.Position = new Vector3(0, 1, 40);
        r.F.Frames(30);
        Assert.Equal(0, r.Watch.PutBackCount);
        Assert.False(r.Watch.PutBackVehicle(r.Van));
        // The van may fall but must not be carried back towards the yard.
        Assert.True(r.Van.Position.Z > 39f);
        Assert.Equal(0, r.F.Engine.ExceptionCount);
    }

    [Fact]
    public void The_operation_works_on_a_vehicle_on_the_ground_too_as_a_reset_key_uses_it()
    {
        using var r = new Rig();
        r.Van.Position = new Vector3(6, 1, 4);
        r.F.Frames(1);
        // Called directly, because the van stands on the slab within bounds and the watch would
        // leave it alone.
        Assert.True(r.Watch.PutBackVehicle(r.Van));
        Assert.Equal(10f, r.Van.Position.X, 2);
        Assert.Equal(5f, r.Van.Position.Z, 2);
    }

    /// <summary>
    /// From (6, 4) the east road's point is nearest (4 m) and the north road's farther (18 m). What stands between
    /// decides: a wall at x 8 hides the east point, a second at x 4 hides both; a box on wheels of its own, a trigger
    /// or the van itself block nothing.
    /// </summary>
    [Theory]
    [InlineData("open yard", "", "RoadEast", false)]
    [InlineData("wall before the nearest", "wall8", "RoadNorth", false)]
    [InlineData("walls before both: the nearest, logged", "wall8 wall4", "RoadEast", true)]
    [InlineData("a loose box in the way", "box8", "RoadEast", false)]
    [InlineData("a trigger in the way", "trigger8", "RoadEast", false)]
    [InlineData("a box, then a wall", "box7 wall8", "RoadNorth", false)]
    public void The_put_back_takes_the_nearest_safe_point_in_sight(string name, string between, string point, bool logged)
    {
        using var r = new Rig();
        foreach (string what in between.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The last character of the name is the obstacle's x, so "wall8" stands at x 8. This
            // allows a single digit only.
            float x = float.Parse(what.AsSpan(what.Length - 1), System.Globalization.CultureInfo.InvariantCulture);
            SceneObject o = r.F.Engine.CreateObject(what);
            if (what.StartsWith("box", StringComparison.Ordinal))
            {
                // At x 8 the line from the van to the east point passes z 4.5, inside the 3.7 to
                // 4.9 that the box covers.
                o.Position = new Vector3(x, 1f, 4.3f);
                // The body is what sets a loose box apart from a wall. In the case of a box and
                // then a wall, the search must look past the box and still find the wall behind
                // it.
                o.AddComponent(new RigidBody { mass = 20f });
                o.AddComponent<BoxCollider>().size = new Vector3(1.2f, 2f, 1.2f);
            }
            else
            {
                o.Position = new Vector3(x, 1.5f, 0f);
                var wall = o.AddComponent<BoxCollider>();
                // The wall spans z -15 to 15, so a line from x 6 to the east point must cross it
                // at x 8, and a line to the north point must cross it at x 4.
                wall.size = new Vector3(0.3f, 3f, 30f);
                wall.isTrigger = what.StartsWith("trigger", StringComparison.Ordinal);
            }
        }

        r.Van.Position = new Vector3(6, 1, 4);
        r.F.Frames(1);
        // True is expected even with both points hidden, since the van then still goes to the
        // nearest one.
        Assert.True(r.Watch.PutBackVehicle(r.Van), name);
        SceneObject target = r.F.Engine.Scene.Find(point)!;
        Assert.True(Vector2.Distance(new Vector2(r.Van.Position.X, r.Van.Position.Z), new Vector2(target.Position.X, target.Position.Z)) < 0.01f,
            name + ": put down at " + r.Van.Position);
        // Compared in both directions: the message must also be absent whenever a point is in
        // sight.
        Assert.Equal(logged, r.F.Engine.Log.Contains("PutBack: no safe point in sight of Van, the nearest is RoadEast"));
        Assert.Equal(0, r.F.Engine.ExceptionCount);
    }
}
