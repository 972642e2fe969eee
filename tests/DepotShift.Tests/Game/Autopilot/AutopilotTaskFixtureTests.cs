using System.Numerics;
using DepotShift.Desktop.Host;
using DepotShift.Game;
using DepotShift.Game.Cargo;
using DepotShift.Game.Frontend;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.Physics;
using DepotShift.Platform.UI;
using GameTask = DepotShift.Game.LevelPlay.Task;

namespace DepotShift.Tests.Game.Autopilot;

/// <summary>
/// The autopilot plays task chains built in code on the shipped game scene's yard, through the player's controls only:
/// an on-foot rack chain, and a gift box carried into the truck followed by a task parking that the staff unload.
/// </summary>
[Collection("LevelStatics")]
public sealed class AutopilotTaskFixtureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "depotshift-apfix-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        LevelSelection.current_level = 0;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private readonly List<(SceneObject Tree, SceneObject Parent)> _attach = new();

    /// <summary>A new object tree to hang under <paramref name="parent"/> once it is built (the engine attaches it whole).</summary>
    private SceneObject Group(SceneObject parent, string name)
    {
        var g = new SceneObject(name);
        _attach.Add((g, parent));
        return g;
    }

    private static SceneObject Point(SceneObject parent, string name, Vector3 at, float yaw = 0f)
    {
        var p = new SceneObject(name);
        p.SetParent(parent, false);
        p.Position = at;
        p.Rotation = MathUtil.FromEuler(0, yaw, 0);
        return p;
    }

    /// <summary>An on-foot marker as the scene builds them: a trigger volume, a minimap marker, child 0 the mesh, child 1 the camera point.</summary>
    private static SceneObject Marker(SceneObject parent, string name, Vector3 at, float yaw)
    {
        SceneObject m = Point(parent, name, at, yaw);
        m.Layer = Layers.IndexOf("Markers");
        m.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(1.4f, 2f, 1.4f), center = new Vector3(0, 1f, 0) });
        m.AddComponent<MinimapMarker>();
        Point(m, "Mesh", at);
        Point(m, "CamPoint", at + new Vector3(0, 2, -3));
        m.SetActive(false);
        return m;
    }

    private static GameTask NewTask(CharacterState actor, TaskType type, SceneObject marker, SceneObject point) =>
        new() { vehical_index = (int)actor, type = type, finalDestination = marker, frinalDestinationPosition = new SceneObject?[] { point } };

    /// <summary>Runs level 0 of the shipped scene with its tasks replaced by <paramref name="build"/>, until the level ends.</summary>
    private (int Panel, int Levels, int Errors, float Seconds, string Status) Play(Func<TaskManager, GameManager, SceneObject, GameTask[]> build, int firstActor)
    {
        Directory.CreateDirectory(_dir);
        CommandLine opts = CommandLine.Parse(new[] { "--headless", "--autoplay", "--level", "0", "--data-dir", Path.Combine(_dir, "data"), "--set", "Levels=0" },
            GameBootstrap.KindOfSetting);
        using GameHost host = GameHost.Create(opts, headless: true);
        host.Log.ToStderr = false;
        Assert.True(host.LoadStartScene());
        Engine e = host.Engine;
        GameManager gm = e.Scene.FindWithTag("GameManager")!.GetComponent<GameManager>()!;
        TaskManager tm = gm.GetComponent<TaskManager>()!;
        SceneObject content = tm.Object.GetChild(0);
        tm.levels[0].tasks = build(tm, gm, content);
        foreach ((SceneObject tree, SceneObject parent) in _attach) e.AddObject(tree, parent);
        gm.lvl_info[0].user_object_index = new[] { firstActor };
        gm.lvl_info[0].level_time = 400f;
        gm.lvl_info[0].truck_fuel = tm.vehicals[1].maxFuel; // a full tank: no fuel stop here
        var pilot = (DepotShift.Game.Autopilot.Autopilot)GameBootstrap.CreateAutopilot(e, 1)!;
        int frames = 0;
        for (; frames < 60 * 300 && !(e.GetService<IGameStatus>() is { LevelOver: true }); frames++)
        {
            e.Input.BeginFrame();
            pilot.BeforeFrame(e);
            host.StepMeasured(HeadlessRunner.FrameTime);
        }

        e.StepFrames(10, HeadlessRunner.FrameTime);
        return (gm.ReportPanel, host.Settings.GetInt("Levels", 0), host.Log.ErrorCount, frames / 60f, pilot.Status);
    }

    [Fact]
    public void Walks_a_shelf_pick_up_to_the_rack_and_completes_the_level()
    {
        var r = Play((tm, gm, content) =>
        {
            // the person starts at (24, -30) on level 0; the goods wait by the HQ, the rack stands across the yard
            SceneObject g0 = Group(content, "Task0_Shelf");
            SceneObject pick = Marker(g0, "PickUp", new Vector3(28f, 0, -24f), 90f);
            SceneObject g1 = Group(content, "Task1_Rack");
            SceneObject rack = Marker(g1, "RackPlacement", new Vector3(16f, 0, -20f), 270f);
            SceneObject goods = Point(g1, "RackGoods", new Vector3(15f, 1.2f, -20f));
            Point(Group(g1, "Route"), "R0", new Vector3(22f, 0, -22f));
            ThirdPersonTaskPointer p = pick.AddComponent<ThirdPersonTaskPointer>();
            p.pointer_type = PointerType.Shelf;
            p.next_pointer = rack;
            rack.AddComponent(new ThirdPersonRackPlacement { rackItems = goods });
            return new[]
            {
                NewTask(CharacterState.character, TaskType.Rack, pick, Point(g0, "Point0", pick.Position, 90f)),
                NewTask(CharacterState.character, TaskType.Rack, rack, Point(g1, "Point0", rack.Position, 270f)),
            };
        }, (int)CharacterState.character);
        Assert.True(r.Panel == 3, $"panel {r.Panel} after {r.Seconds:F0} s: {r.Status}");
        Assert.Equal(1, r.Levels);
        Assert.Equal(0, r.Errors);
    }

    [Fact]
    public void Carries_a_gift_into_the_truck_then_parks_it_for_the_staff_to_unload()
    {
        var r = Play((tm, gm, content) =>
        {
            SceneObject truck = gm.user_input_character[1]!;
            // level 0 puts the truck in dock bay 1 at (14, -47) facing east; the person starts at (24, -30)
            SceneObject g0 = Group(content, "Task0_Gift");
            SceneObject pick = Marker(g0, "PickUp", new Vector3(22f, 0, -36f), 180f);
            SceneObject drop = Marker(g0, "DropIntoTruck", new Vector3(8.6f, 0, -47f), 90f);
            SceneObject inside = Group(truck, "GiftPlace");
            inside.LocalPosition = new Vector3(0f, 1.6f, -1f);
            ThirdPersonTaskPointer p = pick.AddComponent<ThirdPersonTaskPointer>();
            p.pointer_type = PointerType.GiftBox;
            p.next_pointer = drop;
            drop.AddComponent(new TPBoxDropInCargoVehicle { box_place_pos = inside });
            Point(Group(g0, "Route"), "R0", new Vector3(8.6f, 0, -42f));

            // a task parking 20 m further east, its four points in order, and the carrier's route from the truck's back
            SceneObject g1 = Group(content, "Task1_Dock");
            SceneObject spot = Point(g1, "TaskSpot", new Vector3(34f, 0, -47f), 90f);
            spot.Layer = Layers.IndexOf("Markers");
            spot.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(3.6f, 3f, 11f), center = new Vector3(0, 1.5f, 0) });
            spot.AddComponent<MinimapMarker>();
            Point(spot, "TruckDoor", new Vector3(28.8f, 0, -47f), 270f);
            Point(spot, "Driver", new Vector3(37f, 0, -45.4f), 270f);
            Point(spot, "InitialDoor", new Vector3(28.8f, 0, -45.4f), 270f);
            Point(spot, "CamPoint", new Vector3(30f, 6f, -38f));
            spot.AddComponent(new TruckParkingPointer { truck = truck, parkType = ParkingType.TaskParking });
            spot.SetActive(false);
            SceneObject route = Group(content, "CarrierRoute");
            route.Tag = "MeatPointer";
            route.AddComponent(new MeatPointerIndexing { index = 0 });
            Point(route, "W0", new Vector3(26f, 0, -44f));
            Point(route, "W1", new Vector3(22f, 0, -42f));
            return new[]
            {
                NewTask(CharacterState.character, TaskType.Rack, pick, Point(g0, "Point0", pick.Position, 180f)),
                NewTask(CharacterState.truck, TaskType.Park, spot, Point(g1, "Point0", spot.Position, 90f)),
            };
        }, (int)CharacterState.character);
        Assert.True(r.Panel == 3, $"panel {r.Panel} after {r.Seconds:F0} s: {r.Status}");
        Assert.Equal(1, r.Levels);
        Assert.Equal(0, r.Errors);
    }
}
