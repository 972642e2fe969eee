using System.Numerics;
using DepotShift.Game.Cameras;
using DepotShift.Game.LevelPlay;
using DepotShift.Game.World;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Scenes;

/// <summary>
/// In the shipped game scene, the reset key and the pause panel's button put the forklift, tipped on its side off the
/// road, back on its wheels at a safe point for 5 s off the countdown; the reset is refused on foot, over another
/// panel and while the truck is parked for its delivery.
/// </summary>
[Collection("LevelStatics")]
public class ResetVehicleTests
{
    private static void Tip(VehicleController vc)
    {
        SceneObject body = vc.Body!.Object;
        body.Position += new Vector3(3f, 0.5f, 4f);
        body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f) * body.Rotation;
    }

    private static void TapKey(Engine engine, Key key)
    {
        engine.Input.SetKey(key, true);
        engine.StepFrames(1);
        engine.Input.SetKey(key, false);
        engine.StepFrames(1);
    }

    // the safe point faces the truck along the road: left in reverse, W after the reset backed it away from the goal
    [Fact]
    public void A_reset_in_reverse_leaves_the_truck_in_drive_so_W_drives_it_the_way_it_faces()
    {
        using var world = TestWorld.InShippedGame(level: 1);
        Engine engine = world.Engine;
        GameManager gm = world.StartPlaying();
        for (int i = 0; i < 4 && gm.gear != -1; i++)
        {
            TapKey(engine, Key.G);
        }

        Assert.Equal(-1, gm.gear);
        TapKey(engine, Key.Backspace);
        Assert.Equal(1, gm.ResetCount);
        Assert.Equal(1, gm.gear);

        VehicleController vc = gm.vc!;
        engine.StepSeconds(1f); // settle on the safe point
        engine.Input.SetKey(Key.W, true);
        engine.StepSeconds(2f);
        engine.Input.SetKey(Key.W, false);
        Assert.True(vc.Speed > 1f, "driving forward: " + vc.Speed);

        // the gear button goes on from drive as after any shift to it: neutral, then reverse
        TapKey(engine, Key.G);
        Assert.Equal(0, gm.gear);
        TapKey(engine, Key.G);
        Assert.Equal(-1, gm.gear);
    }

    private static SceneObject NearestSafePointObject(Engine engine, Vector3 at)
    {
        var points = new List<SceneObject>();
        engine.Scene.FindAllWithTag(PutBack.SafePointTag, points);
        Assert.NotEmpty(points);
        return points.MinBy(p => Vector2.Distance(new Vector2(p.Position.X, p.Position.Z), new Vector2(at.X, at.Z)))!;
    }

    private static float NearestSafePoint(Engine engine, Vector3 at)
    {
        var points = new List<SceneObject>();
        engine.Scene.FindAllWithTag(PutBack.SafePointTag, points);
        Assert.NotEmpty(points);
        float best = float.MaxValue;
        foreach (SceneObject p in points)
        {
            best = MathF.Min(best, Vector2.Distance(new Vector2(p.Position.X, p.Position.Z), new Vector2(at.X, at.Z)));
        }

        return best;
    }

    [Theory]
    [InlineData("key")]
    [InlineData("rebound key")]
    [InlineData("pause button")]
    public void A_reset_puts_the_tipped_vehicle_back_on_its_wheels_for_five_seconds(string how)
    {
        using var world = TestWorld.InShippedGame(level: 0);
        Engine engine = world.Engine;
        Log log = world.Log!;
        GameManager gm = world.StartPlaying();
        VehicleController vc = gm.vc!;
        Tip(vc);
        engine.StepFrames(2);
        SceneObject body = vc.Body!.Object;
        Assert.True(Vector3.Transform(Vector3.UnitY, body.Rotation).Y < 0.5f, "the fixture tips the forklift over");
        float before = gm.ReportLevelTime;

        switch (how)
        {
            case "key":
                TapKey(engine, Key.Backspace);
                break;
            case "rebound key":
                Assert.True(InputBindings.For(engine).TryRebind(InputAction.ResetVehicle, Key.M, out _));
                TapKey(engine, Key.Backspace);
                Assert.Equal(0, gm.ResetCount);
                TapKey(engine, Key.M);
                break;
            default:
                gm.btnEvents("Pause");
                engine.StepFrames(1);
                SceneObject button = engine.Scene.Find("HUD")!.FindChild("Panel1_Pause/Window/ResetVehicle")!;
                Assert.True(button.ActiveInHierarchy);
                button.GetComponent<Button>()!.onClick.Invoke();
                engine.StepFrames(1);
                Assert.Equal(0, gm.ReportPanel);
                Assert.Equal(1f, engine.Time.TimeScale);
                break;
        }

        Assert.Equal(1, gm.ResetCount);
        float taken = before - gm.ReportLevelTime;
        Assert.True(taken is >= 5f and <= 6f, "the reset took " + taken + " s off the countdown"); // a tick may fall in between
        Assert.True(gm.reset_penalty_obj!.ActiveSelf);
        Assert.Equal(gm.CountdownText(gm.ReportLevelTime), gm.game_timer_txt!.text);
        Assert.True(NearestSafePoint(engine, body.Position) < 0.5f, "put down at " + body.Position);

        engine.StepSeconds(2f);
        Assert.True(Vector3.Transform(Vector3.UnitY, body.Rotation).Y > 0.95f, "the forklift stands on its wheels");
        Assert.False(gm.reset_penalty_obj.ActiveSelf);
        Assert.True(log.ErrorCount == 0, string.Join("\n", log.Lines));
    }

    [Theory]
    [InlineData("on foot")]
    [InlineData("pause panel")]
    [InlineData("help panel")]
    [InlineData("parking hand-over")]
    public void No_reset_where_it_does_not_belong(string when)
    {
        using var world = TestWorld.InShippedGame(level: 0);
        Engine engine = world.Engine;
        try
        {
            GameManager gm = world.StartPlaying();
            VehicleController vc = gm.vc!;
            switch (when)
            {
                case "on foot":
                    gm.currentPlayer(gm.user_input_character.Length - 1);
                    break;
                case "pause panel":
                    gm.btnEvents("Pause");
                    break;
                case "help panel":
                    gm.activatePanel(4);
                    break;
                default:
                    gm.vehicle_camera!.GetComponent<TruckParkingCam>()!.Enabled = true;
                    break;
            }

            engine.StepFrames(2);
            Tip(vc);
            Vector3 at = vc.Body!.Object.Position;
            float before = gm.ReportLevelTime;
            TapKey(engine, Key.Backspace);

            Assert.False(gm.CanResetVehicle);
            Assert.False(gm.resetVehicle());
            Assert.Equal(0, gm.ResetCount);
            Assert.True(before - gm.ReportLevelTime <= 1f, "no penalty");
            Assert.False(gm.reset_penalty_obj!.ActiveSelf);
            Assert.True(Vector3.Distance(at, vc.Body.Object.Position) < 1f, "the forklift stayed where it lay");
        }
        finally
        {
            engine.Time.TimeScale = 1f;
        }
    }

    /// <summary>
    /// Where a reset sets the forklift down from a spot of the shipped world: inside the warehouse hall it stays in the
    /// hall near where it was, in the store hall it stays in the store, and beside a wall it stays on the wall's side.
    /// </summary>
    [Theory]
    [InlineData(-30f, -46f, "hall")]   // west half, by the inbound pallets
    [InlineData(-12f, -60f, "hall")]   // east half, in front of the back racks
    [InlineData(-20f, -52f, "hall")]   // middle aisle
    [InlineData(-15f, -33f, "yard")]   // just outside the hall's doorways
    [InlineData(14f, -52f, "yard")]    // in the company dock's truck bays, outside the east wall
    [InlineData(247.5f, -25f, "store")]
    [InlineData(236f, -33f, "store")]
    [InlineData(260f, -40f, "store")]  // in the stockroom behind the dock door
    [InlineData(247.5f, -52f, "service yard")] // at the store's dock door, behind its back wall
    [InlineData(4.5f, -67f, "dock")]   // tipped to (7.5, -63), outside the hall's east wall: the hall's point is nearer than the dock's
    [InlineData(219f, -34f, "road")]   // tipped to (222, -30), outside the store's west wall: its front point is nearer than the road's
    public void A_reset_keeps_the_vehicle_on_its_side_of_the_walls(float x, float z, string area)
    {
        using var world = TestWorld.InShippedGame(level: 0);
        Engine engine = world.Engine;
        GameManager gm = world.StartPlaying();
        SceneObject body = gm.vc!.Body!.Object;
        body.Position = new Vector3(x, 1f, z);
        Tip(gm.vc);
        Vector3 at = body.Position;
        engine.StepFrames(1);
        if (area is "dock" or "road")
        {
            // the fixture: the nearest point by straight distance lies behind the wall, inside the building
            Vector3 q = NearestSafePointObject(engine, at).Position;
            Assert.True(q.X is > -40f and < 5f && q.Z is > -66f and < -38f || q.X is > 225f and < 270f && q.Z is > -45f and < -13f,
                "the nearest point " + q + " is outside");
        }

        Assert.True(gm.resetVehicle());

        Vector3 p = body.Position;
        float moved = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z));
        bool inHall = p.X is > -40f and < 5f && p.Z is > -66f and < -38f;
        bool inStore = p.X is > 225f and < 270f && p.Z is > -45f and < -13f;
        switch (area)
        {
            case "hall":
                Assert.True(inHall && moved <= 15f, "put down at " + p + ", " + moved + " m from " + at);
                break;
            case "store":
                Assert.True(inStore && moved <= 15f, "put down at " + p + ", " + moved + " m from " + at);
                break;
            default:
                Assert.False(inHall || inStore, "put down at " + p + ", through a wall from " + at);
                break;
        }
    }
}
