/*
 * Loads a small hand-written scene through the real loader and plays its one level from first
 * frame to reward. The JSON gives the game manager and task manager their data and references, and
 * the test then confirms the objective through the bound button, waits out the countdown and
 * completes the task. Cash and progress are read back from an in-memory settings store. Level
 * choice and the manager instance are static, so they are set before the world is built.
 */
using DepotShift.Game.Frontend;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Level;

/// <summary>The level controller and sequencer as a scene file writes them: field names, records, references, button bindings.</summary>
[Collection("LevelStatics")]
public sealed class SceneDataTests
{
    /// <summary>
    /// A value starting with "#" refers to the object with that id, wherever it stands in the text.
    /// Keys must match the field names letter for letter, odd spellings included. Index 1 picks the
    /// truck in the parallel lists: characters, control panels and vehicles. The van's controller
    /// sits on a child, unlike the other two vehicles.
    /// </summary>
    private const string Scene = """
    [
      {"id": "gm", "name": "GameManager", "tag": "GameManager", "components": [
        {"type": "GameManager",
         "panels": ["#p0", "#p1", "#p2", "#p3"],
         "game_timer_txt": "#timer", "gamePlayCash": "#cash",
         "lvl_info": [ {"user_object_index": [1], "level_time": 90.5, "cash": 700, "pointers_pos": []} ],
         "user_input_character": ["#fork", "#truck", "#van", "#person"],
         "user_ui_control_panel": ["#c0", "#c1", "#c2", "#c3"],
         "fuelFiller": "#fuel", "parking_pointer": "#fuelspot", "is_reward_loaded": false},
        {"type": "TaskManager",
         "levels": [ {"tasks": [
            {"vehical_index": 1, "type": "Park", "boxes": [], "finalDestination": "#spot", "frinalDestinationPosition": ["#spotPoint"]}
         ]} ],
         "vehicals": [
            {"vehical": "#fork", "maxFuel": 100, "currenFuelLevel": 100},
            {"vehical": "#truck", "maxFuel": 300, "currenFuelLevel": 300},
            {"vehical": "#van", "maxFuel": 100, "currenFuelLevel": 100},
            {"vehical": "#person", "maxFuel": 0, "currenFuelLevel": 0}
         ]}
      ], "children": [
        {"name": "Level0", "children": [
          {"name": "Goal", "children": [
            {"id": "spot", "name": "Spot", "active": false, "components": [{"type": "TruckParkingPointer", "parkType": "CasualParking"}]},
            {"id": "spotPoint", "name": "Point0", "position": [3, 0, 4], "rotation": [0, 90, 0]}
          ]}
        ]}
      ]},
      {"id": "fork", "name": "Forklift", "components": [{"type": "VehicleController"}]},
      {"id": "truck", "name": "SM_Truck_02", "components": [{"type": "VehicleController"}]},
      {"id": "van", "name": "Van", "children": [{"name": "VanBody", "components": [{"type": "VehicleController"}]}]},
      {"id": "person", "name": "Person", "tag": "ThirdPerson"},
      {"id": "fuelspot", "name": "FuelSpot", "active": false},
      {"name": "UI", "children": [
        {"id": "p0", "name": "Play"}, {"id": "p1", "name": "Pause"}, {"id": "p2", "name": "Failed"}, {"id": "p3", "name": "Complete"},
        {"id": "c0", "name": "ForkControls"}, {"id": "c1", "name": "TruckControls"}, {"id": "c2", "name": "VanControls"}, {"id": "c3", "name": "FootControls"},
        {"id": "timer", "name": "Timer", "components": [{"type": "Text"}]},
        {"id": "cash", "name": "Cash", "components": [{"type": "Text"}]},
        {"id": "fuel", "name": "Fuel", "components": [{"type": "Image"}]},
        {"id": "ok", "name": "OkButton", "components": [{"type": "Button", "onClick": [{"target": "#gm", "method": "btnEvents", "arg": "ObjectiveOk"}]}]}
      ]}
    ]
    """;

    [Fact]
    public void SceneFileBindsAndPlaysALevelToTheEnd()
    {
        LevelSelection.current_level = 0;
        GameManager.instance = null;
        using var world = new TestWorld("game").WithGame().WithSettings(SettingsStore.InMemory());
        Engine e = world.Engine;
        SettingsStore store = world.Settings!;
        // Stored before the scene loads, because the manager shows the saved cash in its first
        // frame.
        store.SetFloat("Cash", 250.5f);
        LoadedScene s = world.LoadScene(Scene, "game.json");

        e.Step(1f / 60f);
        // Roots follow the order of the JSON array, so the GameManager object must stay first.
        GameManager gm = s.Roots[0].GetComponent<GameManager>()!;
        TaskManager tm = s.Roots[0].GetComponent<TaskManager>()!;
        Assert.Equal("250.5", gm.gamePlayCash!.text);

        s.Ids["ok"].GetComponent<Button>()!.onClick.Invoke();
        // These 3.1 s cover the countdown and the start of play. The run-up is not charged to the
        // level: 90.5 - 3.1 would leave 87.4 s, yet the timer still reads 1:29.
        e.StepFrames(31, 0.1f);
        Assert.Equal("1:29", gm.game_timer_txt!.text);
        Assert.Same(s.Ids["truck"].GetComponent<VehicleController>(), gm.vc);
        Assert.True(s.Ids["spot"].ActiveSelf);
        // The spot began inactive with no position of its own, so (3, 0, 4) can only come from the
        // referenced Point0.
        Assert.Equal(new System.Numerics.Vector3(3, 0, 4), s.Ids["spot"].LocalPosition);
        Assert.True(tm.IsRepeating("fuelConsumption"));

        // The level has one task, so moving on completes it. The reward of 700 is added to the
        // stored 250.5, giving 950.5, and the level count goes from nothing to 1.
        tm.nextTask();
        Assert.Equal(3, gm.ReportPanel);
        Assert.Equal(950.5f, store.GetFloat("Cash"));
        Assert.Equal(1, store.GetInt("Levels"));
        Assert.Equal(0, e.ExceptionCount);
        GameManager.instance = null;
    }
}
