using DepotShift.Game;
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
    private sealed class Play : IDisposable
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
}
