using System.Numerics;
using DepotShift.Desktop.Host;
using DepotShift.Desktop.Rendering;
using DepotShift.Game;
using DepotShift.Game.Cargo;
using DepotShift.Game.LevelPlay;
using DepotShift.Game.World;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Level;

/// <summary>Level 0 of the shipped game scene driven with keys, as a player at a keyboard does.</summary>
[Collection("LevelStatics")]
public class KeyboardDrivingTests
{
    internal sealed class Play : IDisposable
    {
        public readonly Engine E;
        private readonly TestWorld _world;
        public readonly Log Log;
        public readonly GameManager Gm;
        public readonly float Dt;

        public Play(int steerMode, float dt, int level = 0)
        {
            Dt = dt;
            _world = TestWorld.InShippedGame(level);
            E = _world.Engine;
            Log = _world.Log!;
            _world.Settings!.SetInt(GameKeys.Steer, steerMode);
            UiSystem.For(E);
            Assert.True(E.Scenes.LoadNow(4), _world.LogText);
            Frames(0.1f);
            E.Scene.Find("HUD")!.FindChild("Panel7_Objectives/Window/Ok")!.GetComponent<Button>()!.Click();
            Frames(3.5f);
            Gm = GameManager.instance!;
            Assert.Same(Gm.user_input_character[level == 1 ? 1 : 0]!.GetComponent<VehicleController>(), Gm.vc);
        }

        public VehicleController Vc => Gm.vc!;

        public SceneObject Forklift => Gm.user_input_character[0]!;

        public void Frame()
        {
            E.Input.BeginFrame();
            for (Key k = Key.None + 1; k < Key.Count; k++)
            {
                E.Input.SetKey(k, _held.Contains(k));
            }

            E.Step(Dt);
        }

        public void Frames(float seconds)
        {
            int n = (int)MathF.Round(seconds / Dt);
            for (int i = 0; i < n; i++)
            {
                Frame();
            }
        }

        private readonly HashSet<Key> _held = new();

        public void Hold(Key k) => _held.Add(k);

        public void Release(Key k) => _held.Remove(k);

        public void Tap(Key k)
        {
            Hold(k);
            Frame();
            Release(k);
            Frame();
        }

        public void Dispose() => _world.Dispose();
    }

    private static float YawDelta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    // steer mode (0 buttons, 1 wheel), key, frame time
    [Theory]
    [InlineData(0, Key.D, 0.05f)]
    [InlineData(0, Key.A, 1f / 60f)]
    [InlineData(0, Key.D, 0.0069f)]
    [InlineData(1, Key.A, 0.05f)]
    [InlineData(1, Key.D, 1f / 60f)]
    public void A_fifth_of_a_second_steering_tap_at_walking_pace_turns_the_forklift_by_ten_degrees_at_most(int mode, Key key, float dt)
    {
        using var p = new Play(mode, dt);
        p.Hold(Key.W);
        int guard = 0;
        while (MathF.Abs(p.Vc.Speed) < 1.8f && guard++ < (int)(10f / dt)) p.Frame();
        p.Release(Key.W);
        Assert.InRange(MathF.Abs(p.Vc.Speed), 1.5f, 2f);

        float yaw0 = p.Forklift.Yaw;
        p.Hold(key);
        p.Frames(0.2f);
        p.Release(key);
        p.Frames(1.5f);

        float turned = MathF.Abs(YawDelta(yaw0, p.Forklift.Yaw));
        Assert.True(turned > 0.3f, "the tap steers at all: " + turned);
        Assert.True(turned <= 10f, "a 0.2 s tap turned the forklift by " + turned + " degrees");
        Assert.True(p.Log.ErrorCount == 0, string.Join("\n", p.Log.Lines));
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.0069f)]
    public void A_held_steering_key_reaches_full_lock_in_about_0_4_s_and_lets_go_in_about_0_2_s(float dt)
    {
        using var p = new Play(0, dt);
        p.Hold(Key.D);
        p.Frames(0.2f);
        float half = MathF.Abs(p.Vc.steerInput);
        Assert.InRange(half, 0.4f, 0.6f);
        p.Frames(0.25f);
        Assert.Equal(1f, MathF.Abs(p.Vc.steerInput));
        p.Release(Key.D);
        p.Frames(0.1f);
        Assert.InRange(MathF.Abs(p.Vc.steerInput), 0.4f, 0.6f);
        p.Frames(0.15f);
        Assert.Equal(0f, p.Vc.steerInput);
    }

    [Fact]
    public void Tilt_steering_reaches_the_wheels_in_the_physics_of_the_same_frame()
    {
        using var p = new Play(2, 0.05f);
        var wheels = new List<WheelCollider>();
        p.Forklift.GetComponentsInChildren(wheels);
        float Steered() => wheels.Max(w => MathF.Abs(w.steerAngle));
        Assert.Equal(0f, Steered());
        p.E.Input.BeginFrame();
        p.E.Input.Acceleration = new System.Numerics.Vector3(1f, 0f, 0f);
        p.E.Step(0.05f);
        Assert.Equal(-1f, p.Vc.steerInput); // the forklift's tilt is mirrored
        Assert.True(Steered() > 1f, "the wheels turned in this frame's physics steps");
    }

    // value, target, seconds, expected: away from 0 at 2.5 a second, back toward 0 at 5 a second
    [Theory]
    [InlineData(0f, 1f, 0.2f, 0.5f)]
    [InlineData(0.9f, 1f, 0.2f, 1f)]
    [InlineData(1f, 0f, 0.1f, 0.5f)]
    [InlineData(0.3f, 0f, 0.1f, 0f)]
    [InlineData(1f, -1f, 0.1f, 0.5f)]
    [InlineData(-0.2f, 1f, 0.1f, 0f)]
    [InlineData(0.5f, 0.5f, 1f, 0.5f)]
    [InlineData(0.4f, 1f, 0f, 0.4f)]
    public void Key_ramp_moves_out_slowly_and_back_quickly(float value, float target, float seconds, float expected)
    {
        Assert.Equal(expected, GameManager.KeyRamp(value, target, seconds), 4);
    }

    [Fact]
    public void The_truck_driven_off_the_world_comes_back_at_the_nearest_safe_point_along_the_road()
    {
        using var p = new Play(0, 1f / 60f, level: 1);
        SceneObject truck = p.Gm.user_input_character[1]!;
        Assert.Same(truck.GetComponent<VehicleController>(), p.Gm.vc);
        truck.Position = new System.Numerics.Vector3(30f, -12f, 4f); // fell off south of the main road
        p.Frames(0.2f);
        var points = new List<SceneObject>();
        p.E.Scene.FindAllWithTag(PutBack.SafePointTag, points);
        Assert.NotEmpty(points);
        SceneObject nearest = points.MinBy(q => System.Numerics.Vector2.Distance(new(q.Position.X, q.Position.Z), new(30f, 4f)))!;
        Assert.True(System.Numerics.Vector2.Distance(new(truck.Position.X, truck.Position.Z), new(nearest.Position.X, nearest.Position.Z)) < 0.5f,
            "put back at " + truck.Position + ", nearest safe point " + nearest.Name + " at " + nearest.Position);
        float d = MathF.Abs(YawDelta(nearest.Yaw, truck.Yaw));
        Assert.True(d < 2f || d > 178f, "facing along the road: " + truck.Yaw + " vs " + nearest.Yaw);
        Assert.True(truck.Position.Y > -1f);
        Assert.True(p.Log.ErrorCount == 0, string.Join("\n", p.Log.Lines));
    }
    [Theory]
    [InlineData(0, Key.D, 1f)]
    [InlineData(0, Key.A, -1f)]
    [InlineData(1, Key.D, 1f)]
    [InlineData(1, Key.A, -1f)]
    public void The_truck_held_on_the_accelerator_turns_the_way_the_steering_key_says(int mode, Key key, float sign)
    {
        using var p = new Play(mode, 1f / 60f, level: 1);
        SceneObject truck = p.Gm.user_input_character[1]!;
        p.Hold(Key.W);
        p.Frames(1.5f);
        float yaw0 = truck.Yaw;
        p.Hold(key);
        p.Frames(1.5f);
        float turned = YawDelta(yaw0, truck.Yaw);
        // a right turn raises the yaw (north toward east)
        Assert.True(turned * sign > 5f, key + " in mode " + mode + " turned the truck by " + turned + " degrees");
        // the minimap's arrow turns the same way (east is on the right of a north-up map)
        var maps = p.E.Scene.Registry<Minimap>();
        Assert.NotEmpty(maps);
        int following = 0;
        foreach (Minimap map in maps)
        {
            if (map.target == truck && !map.rotateWithTarget)
            {
                following++;
                Assert.True(map.HeadingOnMap().X * sign > 0.05f, "map arrow " + map.HeadingOnMap() + " after " + key);
            }
        }

        Assert.True(following > 0, "no north-up map follows the truck");
    }

    // The forklift steers like a car in both gears: forward, D swings the forks to the right; in reverse ("Back", Q) the
    // wheels still turn to the driver's right, so the forks swing to the left as the counterweight end goes right. Each
    // case holds the accelerator first, at two frame times, so a gear or speed that flips the sense shows up.
    [Theory]
    [InlineData(false, Key.D, 1f, 1f / 60f)]
    [InlineData(false, Key.A, -1f, 1f / 60f)]
    [InlineData(true, Key.D, -1f, 1f / 60f)]
    [InlineData(true, Key.A, 1f, 1f / 60f)]
    [InlineData(false, Key.D, 1f, 0.05f)]
    [InlineData(true, Key.D, -1f, 0.05f)]
    [InlineData(true, Key.A, 1f, 0.0069f)]
    public void The_forklift_turns_one_way_for_each_gear_and_key(bool reverse, Key key, float sign, float dt)
    {
        using var p = new Play(0, dt);
        if (reverse)
        {
            p.Tap(Key.Q);
        }

        p.Hold(Key.W);
        p.Frames(1.2f);
        float yaw0 = p.Forklift.Yaw;
        p.Hold(key);
        p.Frames(0.6f);
        float early = YawDelta(yaw0, p.Forklift.Yaw);
        p.Frames(0.6f);
        float turned = YawDelta(yaw0, p.Forklift.Yaw);
        Assert.True(early * sign > 0.5f && turned * sign > 3f,
            (reverse ? "reverse" : "forward") + " + " + key + " turned the forklift by " + early + " then " + turned + " degrees");
        Assert.True(p.Log.ErrorCount == 0, string.Join("\n", p.Log.Lines));
    }

    // The window draws the follow camera's view through the renderer's flip across x; the map is north up with east on
    // the right. A point straight ahead of the truck before a turn ends on the side away from the turn, on the screen
    // and beside the map's arrow alike; at the start a point to the east is on the right of both.
    [Theory]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.A, -1f)]
    public void The_screen_and_the_map_show_a_turn_to_the_same_side(Key key, float sign)
    {
        using var p = new Play(0, 1f / 60f, level: 1);
        SceneObject truck = p.Gm.user_input_character[1]!;
        Minimap map = p.E.Scene.Registry<Minimap>().First(m => m.target == truck && !m.rotateWithTarget);
        var rect = new UiRect(0f, 0f, 200f, 200f);
        const float W = 1280f, H = 720f;

        float ScreenX(Vector3 world)
        {
            DepotShift.Platform.Rendering.Camera cam = DepotShift.Platform.Rendering.Camera.MainOf(p.E.Scene)!;
            ViewCamera view = WindowRunner.ViewOf(cam, W / H);
            Assert.True(view.WorldToScreen(world, W, H, Renderer.DefaultMirrorX, out Vector2 at), world + " is in front of the camera");
            return at.X - (W * 0.5f);
        }

        Vector3 start = truck.Position;
        Vector3 east = start + new Vector3(8f, 0f, 0f) + (truck.Forward * 20f);
        Vector3 west = start + new Vector3(-8f, 0f, 0f) + (truck.Forward * 20f);
        Assert.True(truck.Forward.Z > 0.9f, "level 1's truck starts facing north: " + truck.Forward);
        Assert.True(ScreenX(east) > 20f && ScreenX(west) < -20f, "east " + ScreenX(east) + ", west " + ScreenX(west));
        Assert.True(map.WorldToMap(east, rect, out _).X > rect.Center.X && map.WorldToMap(west, rect, out _).X < rect.Center.X);

        Vector3 ahead = start + (truck.Forward * 40f);
        p.Hold(Key.W);
        p.Frames(1f);
        p.Hold(key);
        p.Frames(1.5f);

        float onScreen = ScreenX(ahead);
        Assert.True(onScreen * sign < -20f, "after " + key + " the old way ahead shows at " + onScreen + " px from the centre");
        Vector2 h = map.HeadingOnMap();
        Vector2 v = map.WorldToMap(ahead, rect, out _) - rect.Center;
        float cross = (h.X * v.Y) - (h.Y * v.X); // y down: positive is clockwise of the arrow, its right
        Assert.True(cross * sign < 0f, "after " + key + " the old way ahead lies on the map at " + v + " from an arrow along " + h);
    }

    // A dart that is long for its width with a notched tail: its tip is the one point on its heading.
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-30f)]
    [InlineData(135f)]
    public void The_map_arrow_is_a_dart_that_points_one_way(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var c = new Vector2(100f, 100f);
        Span<Vector2> o = stackalloc Vector2[4];
        Minimap.ArrowOutline(c, d, 10f, o);
        var side = new Vector2(-d.Y, d.X);
        float along(Vector2 q) => Vector2.Dot(q - c, d);
        float across(Vector2 q) => Vector2.Dot(q - c, side);
        float length = along(o[0]) - MathF.Min(along(o[1]), along(o[3]));
        float width = across(o[1]) - across(o[3]);
        Assert.True(MathF.Abs(across(o[0])) < 1e-3f && along(o[0]) > 0f, "tip on the heading");
        Assert.True(length >= 2f * MathF.Abs(width), "length " + length + " for width " + width);
        Assert.True(along(o[2]) > along(o[1]) && along(o[2]) < along(o[0]), "the tail is notched");
        Assert.Equal(along(o[1]), along(o[3]), 3);
    }

    // level 1's truck starts on a sixth of a tank: the map points to the pumps until the tank is no longer low
    [Theory]
    [InlineData(-1f, true)] // as the level starts
    [InlineData(0.2f, true)]
    [InlineData(0.3f, false)] // the fuel spot still shows, but the tank reaches the goal
    [InlineData(1f, false)]
    public void On_a_low_tank_the_map_points_the_truck_to_the_fuel_spot_first(float fill, bool toFuel)
    {
        using var p = new Play(0, 1f / 60f, level: 1);
        if (fill >= 0f)
        {
            p.Gm.fuelValue(fill);
        }

        p.Frames(0.1f);
        SceneObject? goal = p.Gm.WantedGoal(); // the truck starts in the yard: the map itself shows the gate first
        Assert.NotNull(goal);
        Assert.Equal(toFuel, ReferenceEquals(goal, p.Gm.parking_pointer));
        Assert.Same(toFuel ? p.Gm.parking_pointer : p.Gm.CurrentGoal(), goal);
    }

    // truck position (x, z), the point the map leads it to on the way to its goal outside the yard (the fuel spot on level
    // 1's low tank): straight out through the gate where the way lines up with the mouth, else the point in front of the
    // mouth first; the goal itself once it is through the gate
    [Theory]
    [InlineData(22f, -52f, "exit")] // at the dock, where it starts
    [InlineData(30f, -3f, "exit")] // in the gate's mouth, still on the yard side
    [InlineData(-40f, -66f, "approach")] // the far corner of the yard: straight on would clip the west post
    [InlineData(40f, -3f, "approach")] // along the fence east of the gate, the way a driver heading east ends up
    [InlineData(30f, 5f, "goal")] // through the gate
    [InlineData(0f, 10f, "goal")] // on the road
    [InlineData(70f, -6f, "goal")] // at the pumps
    public void From_inside_the_yard_the_map_points_to_the_gate_before_a_goal_outside(float x, float z, string way)
    {
        using var p = new Play(0, 1f / 60f, level: 1);
        SceneObject truck = p.Gm.map_target!.target!;
        truck.Position = new Vector3(x, truck.Position.Y, z);
        p.Frame();
        SceneObject gate = p.E.Scene.Find("CompanyYard")!.FindChild("CompanyGate")!;
        SceneObject exit = gate.FindChild("YardExitPoint")!;
        SceneObject approach = gate.FindChild("YardGateApproach")!;
        Minimap map = p.Gm.map_target!;
        Assert.Same(p.Gm.parking_pointer, p.Gm.WantedGoal());
        Assert.Same(way switch { "exit" => exit, "approach" => approach, _ => p.Gm.parking_pointer }, map.goal);
        // shown on the map only while it is the way
        Assert.Equal(way == "exit", exit.ActiveInHierarchy);
        Assert.Equal(way == "approach", approach.ActiveInHierarchy);
    }

    // van position (x, z) on level 2's drive to the supermarket, and whether it is lined up with the gate's mouth: from
    // anywhere in the yard the map's goal is a point whose straight way from the van crosses the fence only inside the
    // mouth, so the edge arrow never points the van at the fence or into the corner behind the gatehouse
    [Theory]
    [InlineData(-36f, -22f, false)] // its start in the van bay
    [InlineData(42f, -22f, true)] // the corner by the gatehouse where a driver heading east along the hall ended up
    [InlineData(43f, -32f, true)] // behind the gatehouse, against the east fence
    [InlineData(0f, -36f, false)] // beside the hall's front
    [InlineData(-40f, -5f, false)] // along the north fence, far west of the gate
    [InlineData(30f, -9f, true)] // in front of the mouth
    public void On_level_2_the_vans_map_goal_leads_through_the_gate_from_anywhere_in_the_yard(float x, float z, bool linedUp)
    {
        using var p = new Play(0, 1f / 60f, level: 2);
        p.Gm.task_manager.nextTask(); // the box is delivered: the van's drive
        p.Frames(0.1f);
        SceneObject van = p.Gm.map_target!.target!;
        Assert.Same(p.Gm.user_input_character[(int)CharacterState.hinge]!.GetChild(0), van);
        van.Position = new Vector3(x, van.Position.Y, z);
        p.Frame();

        SceneObject gate = p.E.Scene.Find("CompanyYard")!.FindChild("CompanyGate")!;
        SceneObject? goal = p.Gm.map_target!.goal;
        Assert.NotNull(goal);
        Assert.Same(linedUp ? gate.FindChild("YardExitPoint") : gate.FindChild("YardGateApproach"), goal);
        Assert.True(goal!.ActiveInHierarchy, "shown on the map");

        // the straight way to it: inside the yard, or over the fence line (z 0) between the gate posts (x 25..35)
        Vector3 a = van.Position, b = goal.Position;
        if (b.Z > 0f)
        {
            float xAtFence = a.X + ((b.X - a.X) * (0f - a.Z) / (b.Z - a.Z));
            Assert.InRange(xAtFence, 26.5f, 33.5f);
        }
        else
        {
            Assert.InRange(b.X, -44f, 44f);
        }

        // and the map's arrow does point that way
        Vector2 toGoal = Vector2.Normalize(new Vector2(b.X - a.X, b.Z - a.Z));
        Assert.True(toGoal.Y > -0.2f, "never sends the van south, away from the gate: " + toGoal);
    }

    // level, frame time: a driver who lets go of the accelerator rolls to a stop instead of on across the yard (the
    // truck used to keep its speed, and gain a little, with nothing held)
    [Theory]
    [InlineData(1, 0.05f)]
    [InlineData(1, 0.0069f)]
    [InlineData(0, 1f / 60f)]
    public void A_vehicle_let_go_of_slows_down_and_stops(int level, float dt)
    {
        using var p = new Play(0, dt, level);
        p.Hold(Key.W);
        p.Frames(level == 1 ? 2f : 1.5f);
        p.Release(Key.W);
        p.Frames(level == 0 ? 0f : 0.3f); // past the key's ramp down (the forklift's drive brakes through it)
        float v0 = MathF.Abs(p.Vc.Speed);
        Assert.True(v0 > 1.5f, "moving when let go: " + v0);
        p.Frames(1.5f);
        float v1 = MathF.Abs(p.Vc.Speed);
        Assert.True(v1 < v0 - 0.6f, "1.5 s after letting go: " + v0 + " -> " + v1);
        p.Frames(6f);
        Assert.True(MathF.Abs(p.Vc.Speed) < 0.3f, "stopped: " + p.Vc.Speed);
    }

    private static void ParkOnThePumps(Play p)
    {
        SceneObject truck = p.Gm.user_input_character[(int)CharacterState.truck]!;
        SceneObject spot = p.Gm.parking_pointer!;
        Assert.True(spot.ActiveInHierarchy, "level 1 starts on a low tank, so the pumps' spot shows");
        truck.Rotation = spot.Rotation;
        truck.Position = new Vector3(spot.Position.X, truck.Position.Y + 0.05f, spot.Position.Z); // a teleport: the body stops
        p.Gm.task_manager.initialPos = truck.Position; // the jump is the test's, not a drive that burns fuel
        p.Frames(0.5f);
    }

    // a fill the driver waits out, and one cut short by a reset: either way the truck ends up let go, drivable, and the
    // tank resumes burning (a reset used to leave the truck held at its safe point until the tank would have been full)
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_pumps_the_truck_is_held_while_it_fills_says_so_and_is_let_go_however_the_fill_ends(bool resetDuringFill)
    {
        using var p = new Play(0, 1f / 30f, level: 1);
        ParkOnThePumps(p);
        Assert.True(p.Gm.IsRefilling, "the pumps took the truck");
        Assert.Equal(1f, p.Vc.handbrakeInput);
        Assert.True(p.Gm.fuelFiller!.Enabled, "the bar shows while it fills, even if the low-fuel blink had it hidden");

        // the guide says what the stop is, with the tank's level
        SpotGuide guide = p.E.Scene.FindComponent<SpotGuide>()!;
        Assert.True(guide.Showing && guide.Refuelling);
        Assert.Equal("Filling up, wait", guide.distance_text!.text);
        Assert.StartsWith("Tank ", guide.turn_text!.text);

        // W does nothing while the pumps hold the truck
        Vector3 at = p.Vc.Object.Position;
        p.Hold(Key.W);
        p.Frames(1f);
        p.Release(Key.W);
        Assert.True(Vector3.Distance(at, p.Vc.Object.Position) < 0.3f);

        if (resetDuringFill)
        {
            float fuel = p.Gm.TruckFuelFraction;
            p.Tap(Key.Backspace);
            Assert.True(p.Gm.ResetCount == 1, "the reset was taken");
            Assert.False(p.Gm.IsRefilling);
            Assert.True(p.Gm.TruckFuelFraction < 1f, "cut short before the tank was full");
            p.Frames(1.5f);
            Assert.Equal(fuel, p.Gm.TruckFuelFraction, 3); // the jump to the safe point burns no fuel
        }
        else
        {
            p.Frames(16f); // (900 - 220) / 50 a second
            Assert.False(p.Gm.IsRefilling);
            Assert.Equal(1f, p.Gm.TruckFuelFraction, 3);
        }

        Assert.Equal(0f, p.Vc.handbrakeInput);
        Assert.True(p.Gm.task_manager.IsRepeating("fuelConsumption"));
        p.Frames(0.2f);
        Assert.False(guide.Refuelling);

        at = p.Vc.Object.Position;
        p.Hold(Key.W);
        p.Frames(2f);
        p.Release(Key.W);
        Assert.True(Vector3.Distance(at, p.Vc.Object.Position) > 2f, "the truck drives off: " + Vector3.Distance(at, p.Vc.Object.Position));
        Assert.True(p.Log.ErrorCount == 0, string.Join("\n", p.Log.Lines));
    }

    private static SceneObject ReverseHint(Play p) => p.Gm.reverse_hint!;

    // frame time: the hint waits a second of braking at a standstill at any frame rate
    [Theory]
    [InlineData(0.05f)]
    [InlineData(1f / 60f)]
    [InlineData(0.0069f)]
    public void Braking_a_second_at_a_standstill_in_the_truck_tells_how_to_reverse(float dt)
    {
        using var p = new Play(0, dt, level: 1);
        Assert.Equal(1, p.Gm.gear);
        p.Hold(Key.S);
        p.Frames(0.8f);
        Assert.False(ReverseHint(p).ActiveSelf, "not before a second");
        p.Frames(0.4f);
        Assert.True(ReverseHint(p).ActiveSelf, "shown after a second");
        Assert.Equal("To reverse,\npress G twice", p.Gm.reverse_hint_text!.text);

        p.Tap(Key.G); // neutral: one press to go
        Assert.Equal(0, p.Gm.gear);
        Assert.Equal("To reverse,\npress G", p.Gm.reverse_hint_text.text);
        p.Tap(Key.G); // reverse: the hint has said its piece
        Assert.Equal(-1, p.Gm.gear);
        Assert.False(ReverseHint(p).ActiveSelf);

        // the driving rules are as they were: S brakes, reverse and W back the truck up
        p.Release(Key.S);
        Vector3 at = p.Vc.Object.Position;
        p.Hold(Key.W);
        p.Frames(1.5f);
        p.Release(Key.W);
        Assert.True(Vector3.Dot(p.Vc.Object.Position - at, p.Vc.Object.Forward) < -0.5f, "backs up in reverse");
        Assert.True(p.Log.ErrorCount == 0, string.Join("\n", p.Log.Lines));
    }

    [Fact]
    public void The_reverse_hint_names_the_gear_key_the_player_bound_and_goes_when_the_truck_drives_off()
    {
        using var p = new Play(0, 1f / 60f, level: 1);
        Assert.True(InputBindings.For(p.E).TryRebind(InputAction.Gear, Key.M, out _));
        p.Hold(Key.W);
        p.Frames(1f);
        p.Release(Key.W);
        p.Hold(Key.S); // braking while still rolling does not count until the truck stands
        int guard = 0;
        while (MathF.Abs(p.Vc.Speed) > GameManager.StandstillSpeed && guard++ < 600) p.Frame();
        p.Frames(0.5f);
        Assert.False(ReverseHint(p).ActiveSelf);
        p.Frames(0.7f);
        Assert.True(ReverseHint(p).ActiveSelf);
        Assert.Equal("To reverse,\npress M twice", p.Gm.reverse_hint_text!.text);
        p.E.Input.GamepadConnected = true; // with a pad, its button too
        p.Frame();
        Assert.Equal("To reverse,\npress M / Y twice", p.Gm.reverse_hint_text.text);
        p.E.Input.GamepadConnected = false;

        p.Release(Key.S); // let go, it stays while the truck stands; it goes once the truck drives off
        p.Frames(1f);
        Assert.True(ReverseHint(p).ActiveSelf);
        p.Hold(Key.W);
        p.Frames(1.5f);
        Assert.False(ReverseHint(p).ActiveSelf);
    }

    [Fact]
    public void The_forklift_braking_at_a_standstill_gets_no_reverse_hint()
    {
        using var p = new Play(0, 1f / 60f);
        p.Hold(Key.S);
        p.Frames(2f);
        Assert.False(ReverseHint(p).ActiveSelf);
    }
}

/// <summary>The truck's high view at the fuel station: the canopy over the pumps is drawn see-through while it hides the truck.</summary>
[Collection("LevelStatics")]
public class HighViewAtThePumpsTests
{
    private static void TapKey(Engine e, Key k)
    {
        e.Input.SetKey(k, true);
        e.StepFrames(1);
        e.Input.SetKey(k, false);
        e.StepFrames(1);
    }

    [Fact]
    public void The_high_view_sees_the_truck_through_the_canopy_and_the_follow_view_gives_it_back()
    {
        using var world = TestWorld.InShippedGame(level: 1);
        Engine e = world.Engine;
        GameManager gm = world.StartPlaying();
        SceneObject truck = gm.user_input_character[(int)CharacterState.truck]!;
        SceneObject spot = gm.parking_pointer!;
        // lined up in the lane, short of the spot: under the canopy, not yet taken by the pumps
        truck.Rotation = spot.Rotation;
        truck.Position = new Vector3(spot.Position.X - 4f, truck.Position.Y + 0.05f, spot.Position.Z);
        gm.task_manager.initialPos = truck.Position;
        e.StepFrames(30);
        DepotShift.Platform.Rendering.MeshRenderer canopy = Assert.Single(e.Scene.FindComponents<DepotShift.Platform.Rendering.MeshRenderer>(), r => r.Object.Parent?.Name == "FuelStation" && r.Object.Name == "Canopy");
        Assert.False(canopy.material!.Transparent, "the follow view sits under the canopy");

        TapKey(e, Key.Q);
        e.StepFrames(4);
        Assert.True(canopy.material!.Transparent, "the high view looks down through the canopy");

        TapKey(e, Key.C);
        e.StepFrames(30);
        Assert.False(canopy.material!.Transparent);
        Assert.True(world.Log!.ErrorCount == 0, world.LogText);
    }
}
