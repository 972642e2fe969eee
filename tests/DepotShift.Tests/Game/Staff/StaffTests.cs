/*
 * Checks the two walkers of a delivery one at a time, with frame times chosen to expose their
 * movement rules. Rig recreates the state a parking spot leaves behind: door open, handbrake on,
 * parking camera active. Tests then add a route and place either a salesman or a carrier. The
 * salesman covers a fraction of the remaining way each frame, waits after arrival and is replaced
 * by a carrier. The carrier takes the tagged container with the lowest index, follows its children
 * and finishes the delivery, which moves the level from task 0 to task 1.
 */
using System.Numerics;
using DepotShift.Game.Cameras;
using DepotShift.Game.Cargo;
using DepotShift.Game.LevelPlay;
using DepotShift.Game.World;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Tests.Game.Level;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Staff;

/// <summary>The salesman and the box carrier in a game scene that reads the shipped staff templates.</summary>
[Collection("LevelStatics")]
public class StaffTests
{
    private static readonly TaskEntry[] Tasks = { new(CharacterState.truck, TaskType.Park), new(CharacterState.truck, TaskType.Park), new(CharacterState.fork, TaskType.Park) };

    /// <summary>
    /// Owns the level fixture and disposes it with the test. Routes must be added before the
    /// carrier's first frame, because that is when it looks for one.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly LevelFixture L;
        public CompanyGateOpenClose Gate = null!;
        public TruckParkingCam ParkCam = null!;
        public readonly List<SceneObject> Routes = new();

        public Rig(Action<Rig>? configure = null)
        {
            L = new LevelFixture(Tasks, scenesDir: TestWorld.ShippedScenes, configure: x =>
            {
                var gate = new SceneObject("RearDoor") { Tag = "TruckGate" };
                Gate = gate.AddComponent<CompanyGateOpenClose>();
                Gate.gateOpen = true;
                x.E.AddObject(gate);
                ParkCam = x.Cam.Object.AddComponent<TruckParkingCam>();
            });
            // Runs once the fixture exists but before the level starts, so whatever it adds is
            // there in the first frame.
            configure?.Invoke(this);
            L.E.Time.MaxDeltaTime = 5f;
            L.Started();
            L.Truck.handbrakeInput = 1f;
            // The gate's own start sets gateOpen to false, so the value written in the configure
            // callback does not survive Started and has to be written again.
            Gate.gateOpen = true; // the parking spot opened it
            L.Cam.Enabled = false;
            ParkCam.Enabled = true;
        }

        /// <summary>A route container with a marker index and waypoints at the given positions.</summary>
        public SceneObject Route(int index, params Vector3[] points)
        {
            // Children are added in argument order, which is the order the carrier walks them.
            // Without points the container stays empty, a case the carrier has to handle.
            var c = new SceneObject("Route" + Routes.Count) { Tag = "MeatPointer" };
            c.AddComponent<MeatPointerIndexing>().index = index;
            foreach (Vector3 p in points)
            {
                var w = new SceneObject("W");
                w.SetParent(c, false);
                w.Position = p;
            }

            L.E.AddObject(c);
            Routes.Add(c);
            return c;
        }

        public ManWalkWithBox Carrier(Vector3 at)
        {
            SceneObject o = L.E.Templates.Instantiate("ManWalkWithBoxes", at, Quaternion.Identity);
            return o.GetComponent<ManWalkWithBox>()!;
        }

        public SimpleSalesMan SalesMan(Vector3 at, SceneObject firstGoal, SceneObject door)
        {
            // The template comes with its script disabled. Enabling it last lets it start with
            // both goals set; note that destination_point2 is the first leg and destination_point,
            // the door, the second.
            SceneObject o = L.E.Templates.Instantiate("SimpleSalesMan", at, Quaternion.Identity);
            SimpleSalesMan s = o.GetComponent<SimpleSalesMan>()!;
            Assert.False(s.Enabled); // the parking spot writes the goals first
            s.destination_point = door;
            s.destination_point2 = firstGoal;
            s.Enabled = true;
            return s;
        }

        public SceneObject Point(Vector3 at, float yaw = 0f)
        {
            var p = new SceneObject("Point") { Position = at, Rotation = MathUtil.FromEuler(0, yaw, 0) };
            L.E.AddObject(p);
            return p;
        }

        public void Dispose() => L.Dispose();
    }

    /// <summary>
    /// Returns null while no carrier is in the scene, which the tests use to tell whether the
    /// salesman has been replaced yet.
    /// </summary>
    private static ManWalkWithBox? FindCarrier(LevelFixture l) => l.E.Scene.FindComponent<ManWalkWithBox>();

    [Fact]
    public void The_salesman_walks_both_legs_closes_the_door_and_becomes_a_carrier_half_a_second_later()
    {
        using var r = new Rig();
        // A distant route keeps the new carrier walking while it is inspected. With no route it
        // would end the delivery in its first frame.
        r.Route(0, new Vector3(50, 0, 50));
        SceneObject first = r.Point(new Vector3(4, 0, 0));
        SceneObject door = r.Point(new Vector3(4, 0, 6), 90f);
        SimpleSalesMan s = r.SalesMan(Vector3.Zero, first, door);
        Animator anim = s.Object.GetComponent<Animator>()!;
        Assert.True(anim.GetBool("SimpleSalesManWalk"));
        Assert.Same(r.Gate.Object, s.Object.Scene!.FindWithTag("TruckGate"));

        // The step is the frame time as a fraction of the remaining way: 0.5 of 4 m gives x = 2.
        r.L.Frames(1, 0.5f); // half way in x, orientation untouched on the first leg
        Assert.Equal(new Vector3(2, 0, 0), s.Object.Position);
        Assert.True(Quaternion.Dot(Quaternion.Identity, s.Object.Rotation) > 0.9999f);
        Assert.False(s.FirstLegDone);

        int frames = 0;
        while (!s.FirstLegDone && frames++ < 100)
        {
            // Each further frame halves the rest, 2 m, 1 m, 0.5 m, so the goal itself is only
            // approached and the leg ends at a small distance from it.
            r.L.Frames(1, 0.5f);
        }

        Assert.True(s.SecondLeg);
        Assert.False(s.Arrived);
        Assert.True(r.Gate.gateOpen);
        frames = 0;
        // The door must stay open through the whole first leg and shut only on arrival at the
        // second goal.
        while (!s.Arrived && frames++ < 100)
        {
            r.L.Frames(1, 0.5f);
        }

        Assert.False(r.Gate.gateOpen);
        Assert.False(anim.GetBool("SimpleSalesManWalk"));
        Assert.True(Quaternion.Dot(door.Rotation, s.Object.Rotation) > 0.9999f);
        Vector3 atArrival = s.Object.Position;
        Assert.True(Vector3.Distance(atArrival, door.Position) < 0.2f);

        r.L.Frames(4, 0.1f); // 0.4 s of the wait: it still closes in on the door
        Assert.False(s.IsDestroyed);
        Assert.True(Vector3.Distance(s.Object.Position, door.Position) < Vector3.Distance(atArrival, door.Position));
        Assert.Null(FindCarrier(r.L));
        ManWalkWithBox? c = null;
        // 0.4 s of the half-second wait are over. Up to three more frames leave room for rounding
        // and for the frame in which the replacement takes place.
        for (int i = 0; i < 3 && c == null; i++)
        {
            r.L.Frames(1, 0.1f);
            c = FindCarrier(r.L);
        }

        Assert.NotNull(c); // created where the salesman stood, facing as he did; it starts walking next frame
        Assert.True(s.IsDestroyed);
        Assert.True(Vector3.Distance(c!.Object.Position, door.Position) < 0.2f);
        Assert.True(Quaternion.Dot(door.Rotation, c.Object.Rotation) > 0.9999f);
        Assert.True(c.simpleBox!.ActiveSelf); // "BoxType" never written: the plain box
        Assert.False(c.giftBox!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_carrier_holds_the_box_kind_stored_by_the_pick_up(int boxType, bool gift)
    {
        using var r = new Rig();
        // Stored before the salesman exists, because the carrier he turns into picks its model
        // from this setting.
        r.L.Settings.SetInt("BoxType", boxType);
        r.Route(0, new Vector3(50, 0, 50));
        // With both goals where he stands, the legs take no time, and 0.8 s of frames cover the
        // half-second wait.
        SimpleSalesMan s = r.SalesMan(Vector3.Zero, r.Point(Vector3.Zero), r.Point(Vector3.Zero));
        r.L.Frames(8, 0.1f);
        ManWalkWithBox c = FindCarrier(r.L)!;
        Assert.Equal(gift, c.giftBox!.ActiveSelf);
        Assert.Equal(!gift, c.simpleBox!.ActiveSelf);
        Assert.True(s.IsDestroyed);
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    [InlineData(-1, false, false)]
    public void ActivateBox_shows_one_model_per_known_kind(int kind, bool plain, bool gift)
    {
        using var r = new Rig();
        r.Route(0, new Vector3(50, 0, 50));
        ManWalkWithBox c = r.Carrier(Vector3.Zero);
        // The kind decides both models: 0 shows the plain box, 1 the gift, and any other value,
        // negative included, hides both, even the one shown before.
        c.activateBox(kind);
        Assert.Equal(plain, c.simpleBox!.ActiveSelf);
        Assert.Equal(gift, c.giftBox!.ActiveSelf);
    }

    [Fact]
    public void A_frame_of_a_second_or_more_lands_the_salesman_on_each_goal_and_a_pause_holds_him()
    {
        using var r = new Rig();
        r.Route(0, new Vector3(50, 0, 50));
        SceneObject first = r.Point(new Vector3(4, 0, 0));
        SceneObject door = r.Point(new Vector3(4, 0, 9), 180f);
        SimpleSalesMan s = r.SalesMan(Vector3.Zero, first, door);

        r.L.E.Time.TimeScale = 0f;
        // At time scale 0 the fraction moved is 0, however many frames pass.
        r.L.Frames(20, 0.1f);
        Assert.Equal(Vector3.Zero, s.Object.Position);

        r.L.E.Time.MaxDeltaTime = 5f;
        r.L.E.Time.TimeScale = 1f;
        // A fraction above 1 is held at 1, so 1.5 s lands exactly on the goal and not beyond it;
        // that is why the positions can be compared for equality.
        r.L.Frames(1, 1.5f); // both legs in one frame: the second starts the frame the first ends
        Assert.Equal(door.Position, s.Object.Position);
        Assert.True(s.Arrived);

        r.L.E.Time.TimeScale = 0f;
        r.L.Frames(30, 0.1f);
        Assert.False(s.IsDestroyed); // the half-second wait is frozen too
        r.L.E.Time.TimeScale = 1f;
        // 0.6 s of running time are enough to finish the half-second wait, of which the pause used
        // up nothing.
        r.L.Frames(6, 0.1f);
        Assert.True(s.IsDestroyed);
    }

    [Fact]
    public void At_the_end_of_its_route_the_carrier_releases_the_truck_gives_back_the_camera_and_starts_the_next_task()
    {
        using var r = new Rig();
        SceneObject route = r.Route(0, new Vector3(0, 0, 2), new Vector3(0, 0, 4), new Vector3(3, 0, 4));
        ManWalkWithBox c = r.Carrier(Vector3.Zero);
        Animator anim = c.Object.GetComponent<Animator>()!;
        // This one frame makes the carrier choose its container, read the waypoints and turn to
        // the first one.
        r.L.Frames(1, 0.01f);
        Assert.Same(route, c.waypoint_container);
        Assert.Equal(3, c.waypoints.Length);
        Assert.Same(route.GetChild(2), c.waypoints[2]);
        // faces its waypoint with world up
        Assert.True(Vector3.Dot(c.Object.Forward, Vector3.UnitZ) > 0.999f);
        Assert.True(Vector3.Dot(c.Object.Up, Vector3.UnitY) > 0.999f);

        int frames = 0;
        while (!c.Done && frames++ < 500)
        {
            r.L.Frames(1, 0.25f);
        }

        Assert.True(c.Done);
        // The index stays on the last waypoint, 2 of three, and never runs past the array.
        Assert.Equal(2, c.Index);
        Assert.Equal(0f, r.L.Truck.handbrakeInput);
        Assert.False(r.ParkCam.Enabled);
        Assert.True(r.L.Cam.Enabled);
        Assert.True(anim.GetBool("Idle"));
        Assert.Equal(1, r.L.Tm.currentTaskIndex);
        Assert.True(c.IsDestroyed);
        Assert.True(route.IsDestroyed);
    }

    // one waypoint a frame at 60 FPS: in 0.5 s it passes about thirty waypoints it already stands on, at any frame rate
    [Theory]
    [InlineData(0.05f)]
    [InlineData(1f / 60f)]
    [InlineData(0.0069f)]
    public void The_carrier_passes_waypoints_at_sixty_a_second_whatever_the_frame_time(float dt)
    {
        using var r = new Rig();
        // The first 49 waypoints lie at the origin, where the carrier stands, so only the pass
        // rate limits it. The last is 20 m away, which keeps the route from ending during the
        // test.
        var points = new Vector3[50];
        points[^1] = new Vector3(0, 0, 20);
        r.Route(0, points);
        ManWalkWithBox c = r.Carrier(Vector3.Zero);
        // Half a second is 10, 30 or 72 frames here. At 0.05 s a frame has to pass three
        // waypoints, at 0.0069 s fewer than one on average; the range allows for rounding.
        r.L.Frames((int)MathF.Round(0.5f / dt), dt);
        Assert.InRange(c.Index, 28, 31);
        Assert.False(c.Done);
    }

    [Fact]
    public void A_route_of_one_waypoint_ends_there_with_the_index_at_zero()
    {
        using var r = new Rig();
        r.Route(0, new Vector3(0, 0, 3));
        ManWalkWithBox c = r.Carrier(Vector3.Zero);
        int frames = 0;
        while (!c.Done && frames++ < 500)
        {
            r.L.Frames(1, 0.25f);
            // With one waypoint the first is also the last, so there is nothing to advance to.
            Assert.Equal(0, c.Index);
        }

        Assert.True(c.Done);
        Assert.Equal(1, r.L.Tm.currentTaskIndex);
    }

    [Fact]
    public void A_carrier_starting_at_the_last_waypoint_ends_its_route_in_its_first_frame()
    {
        using var r = new Rig();
        // The last waypoint is 0.1 m from the start and the first 10 m away. Being close to the
        // last one ends the route, whichever waypoint is current.
        r.Route(0, new Vector3(0, 0, 10), new Vector3(0.1f, 0, 0));
        ManWalkWithBox c = r.Carrier(Vector3.Zero);
        r.L.Frames(1, 0.01f);
        Assert.True(c.Done);
        Assert.Equal(1, r.L.Tm.currentTaskIndex);
        Assert.Equal(0, c.Index); // the waypoint walked to was still the first
    }

    [Fact]
    public void Containers_are_used_smallest_index_first_and_the_first_found_wins_a_tie()
    {
        using var r = new Rig();
        // The highest index is added first, so choosing by order of creation would fail. Each
        // waypoint is only 0.1 m away, so a carrier finishes quickly.
        SceneObject b = r.Route(5, new Vector3(0, 0, 0.1f));
        SceneObject tieFirst = r.Route(2, new Vector3(0, 0, 0.1f));
        SceneObject tieSecond = r.Route(2, new Vector3(0, 0, 0.1f));
        ManWalkWithBox first = r.Carrier(Vector3.Zero);
        r.L.Frames(1, 0.01f);
        Assert.Same(tieFirst, first.waypoint_container);
        // The used container has to be gone before the next carrier looks, or that one would
        // choose it again.
        r.L.Frames(1, 0.01f);
        Assert.True(tieFirst.IsDestroyed);

        ManWalkWithBox second = r.Carrier(Vector3.Zero);
        r.L.Frames(1, 0.01f);
        Assert.Same(tieSecond, second.waypoint_container);
        r.L.Frames(1, 0.01f);
        ManWalkWithBox third = r.Carrier(Vector3.Zero);
        r.L.Frames(1, 0.01f);
        Assert.Same(b, third.waypoint_container);
    }

    [Fact]
    public void A_large_frame_lands_the_carrier_on_its_waypoint_and_a_pause_freezes_it()
    {
        using var r = new Rig();
        r.Route(0, new Vector3(0, 0, 6), new Vector3(8, 0, 6));
        ManWalkWithBox c = r.Carrier(Vector3.Zero);
        r.L.Frames(1, 0.01f);
        r.L.E.Time.TimeScale = 0f;
        Vector3 p = c.Object.Position;
        r.L.Frames(10, 0.1f);
        Assert.Equal(p, c.Object.Position);
        r.L.E.Time.TimeScale = 1f;
        r.L.E.Time.MaxDeltaTime = 5f;
        // The 2 s step stops on the first waypoint. Unlike the salesman, who does both legs in one
        // long frame, the carrier doesn't go on to (8, 0, 6) in the same frame.
        r.L.Frames(1, 2f);
        Assert.Equal(new Vector3(0, 0, 6), c.Object.Position);
        Assert.False(c.Done);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_usable_route_the_delivery_ends_at_once_with_a_warning(bool emptyContainer)
    {
        using var r = new Rig();
        // Covers both ways to have no route: no tagged container at all, and a container without
        // children.
        if (emptyContainer)
        {
            r.Route(0);
        }

        ManWalkWithBox c = r.Carrier(Vector3.Zero);
        r.L.Frames(1, 0.01f);
        Assert.True(c.Done);
        Assert.Equal(0f, r.L.Truck.handbrakeInput);
        Assert.True(r.L.Cam.Enabled);
        Assert.Equal(1, r.L.Tm.currentTaskIndex);
        Assert.True(r.L.E.Log.Contains("MeatPointer"));
        // Further frames must not finish the delivery a second time, which would push the task
        // index to 2.
        r.L.Frames(3, 0.1f);
        Assert.Equal(1, r.L.Tm.currentTaskIndex);
    }
}
