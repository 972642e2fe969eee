/*
 * Checks that the game scene refuses to load when the selected level cannot be played, and loads
 * when it can. LevelSelection.current_level picks the level to be checked, so each test sets it
 * before loading. Scene builds a small two-level scene around the task JSON it is given, and the
 * tests load that text through SceneLoader or, from disk, through a running Engine. A final theory
 * loads the shipped scene once per level. Because the selection is static, Dispose puts it back to
 * 0 and the class sits in a named xUnit collection, whose tests do not run in parallel with one
 * another.
 */
using DepotShift.Game.Frontend;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Level;

/// <summary>An unplayable level is a load error of the game scene naming the level and the task, not a fault once it runs.</summary>
[Collection("LevelStatics")]
public sealed class LevelCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own path. Only the engine
    /// test creates the directory, which is why Dispose checks that it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ds-levelcheck-" + Guid.NewGuid().ToString("N"));

    static LevelCheckTests()
    {
        TestWorld.RegisterGameTypes();
    }

    public void Dispose()
    {
        LevelSelection.current_level = 0;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// A valid parking task: its goal "#spot" carries a TruckParkingPointer and it has one
    /// placement point. Scene substitutes it for FINE in level 0, then puts the caller's tasks in
    /// place of TASKS. Both replacements are case-sensitive, so the "tasks" keys and "TaskManager"
    /// stay intact.
    /// </summary>
    private const string Fine = """{"vehical_index": 1, "type": "Park", "finalDestination": "#spot", "frinalDestinationPosition": ["#p0"]}""";

    /// <summary>Level 0 plays; level 1 holds <paramref name="tasks"/>.</summary>
    private static string Scene(string tasks) => """
    [
      {"id": "gm", "name": "GameManager", "tag": "GameManager", "components": [
        {"type": "TaskManager", "levels": [ {"tasks": [FINE]}, {"tasks": [TASKS]} ],
         "vehicals": [{"vehical": "#a"}, {"vehical": "#a"}, {"vehical": "#a"}, {"vehical": "#a"}]}
      ], "children": [
        {"name": "Level0"},
        {"name": "Level1", "children": [
          {"name": "Goal", "children": [
            {"id": "spot", "name": "Spot", "components": [{"type": "TruckParkingPointer"}]},
            {"id": "drop", "name": "Drop", "components": [{"type": "BoxPointer"}]},
            {"id": "pick", "name": "Pick", "components": [{"type": "ThirdPersonTaskPointer"}]},
            {"id": "bare", "name": "Bare"},
            {"id": "p0", "name": "Point0"}, {"id": "p1", "name": "Point1"},
            {"id": "b0", "name": "Box0"}, {"id": "b1", "name": "Box1"}
          ]}
        ]}
      ]},
      {"id": "a", "name": "Actor"}
    ]
    """.Replace("FINE", Fine, StringComparison.Ordinal).Replace("TASKS", tasks, StringComparison.Ordinal);

    /// <summary>
    /// Each row pairs the tasks of level 1 with the message they must produce; levels, tasks, boxes
    /// and points count from 0. In the second row the valid task comes first, so the fault is
    /// reported as task 1. Two boxes with one point leave box 1 without point 1, and with four
    /// "vehicals" entries (0 to 3), actor 4 is the first index out of range.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels() => new()
    {
        { "", "level 1: has no tasks" },
        { Fine + """, {"vehical_index": 1, "type": "Park", "frinalDestinationPosition": ["#p0"]}""", "level 1 task 1 (Park): has no goal marker" },
        { """{"vehical_index": 1, "type": "Park", "finalDestination": "#bare", "frinalDestinationPosition": ["#p0"]}""", "level 1 task 0 (Park): goal marker 'GameManager/Level1/Goal/Bare' carries no parking spot" },
        { """{"vehical_index": 0, "type": "Box", "finalDestination": "#spot", "boxes": ["#b0"], "frinalDestinationPosition": ["#p0"]}""", "level 1 task 0 (Box): goal marker 'GameManager/Level1/Goal/Spot' carries no box drop-off" },
        { """{"vehical_index": 3, "type": "Rack", "finalDestination": "#drop", "frinalDestinationPosition": ["#p0"]}""", "level 1 task 0 (Rack): goal marker 'GameManager/Level1/Goal/Drop' carries no on-foot pointer" },
        { """{"vehical_index": 0, "type": "Box", "finalDestination": "#drop", "boxes": [], "frinalDestinationPosition": ["#p0"]}""", "level 1 task 0 (Box): has no boxes" },
        { """{"vehical_index": 0, "type": "Box", "finalDestination": "#drop", "boxes": ["#b0", null], "frinalDestinationPosition": ["#p0", "#p1"]}""", "level 1 task 0 (Box): box 1 is missing" },
        { """{"vehical_index": 0, "type": "Box", "finalDestination": "#drop", "boxes": ["#b0", "#b1"], "frinalDestinationPosition": ["#p0"]}""", "level 1 task 0 (Box): has 2 boxes but no placement point 1 for box 1" },
        { """{"vehical_index": 3, "type": "Rack", "finalDestination": "#pick", "frinalDestinationPosition": []}""", "level 1 task 0 (Rack): has no placement point 0" },
        { """{"vehical_index": 4, "type": "Park", "finalDestination": "#spot", "frinalDestinationPosition": ["#p0"]}""", "level 1 task 0 (Park): actor 4 is not one of the scene's actors" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void An_unplayable_selected_level_fails_the_load_naming_the_level_and_the_task(string tasks, string expected)
    {
        string json = Scene(tasks);
        LevelSelection.current_level = 0; // another level's fault does not stop this one
        // The resolver maps template names to paths; returning null is enough here because the
        // scene text refers to no templates.
        Assert.NotEmpty(new SceneLoader(_ => null).LoadString(json, "4-game.json").Roots);

        LevelSelection.current_level = 1;
        SceneLoadException ex = Assert.Throws<SceneLoadException>(() => new SceneLoader(_ => null).LoadString(json, "4-game.json"));
        // The prefix starts with the name passed to LoadString, so text loaded from memory is
        // still reported against a file.
        Assert.StartsWith("4-game.json: object 'GameManager' component TaskManager: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_playable_box_level_loads_and_a_missing_level_index_is_named()
    {
        LevelSelection.current_level = 1;
        // Two boxes matched by two points, the smallest change that makes the "no placement point
        // 1" row valid.
        string box = """{"vehical_index": 0, "type": "Box", "finalDestination": "#drop", "boxes": ["#b0", "#b1"], "frinalDestinationPosition": ["#p0", "#p1"]}""";
        Assert.NotEmpty(new SceneLoader(_ => null).LoadString(Scene(box + ", " + Fine), "4-game.json").Roots);

        // The scene has only levels 0 and 1, so this index lies past the end of the list.
        LevelSelection.current_level = 5;
        SceneLoadException ex = Assert.Throws<SceneLoadException>(() => new SceneLoader(_ => null).LoadString(Scene(Fine), "4-game.json"));
        Assert.Contains("level 5: no such level (the scene has 2)", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Starting_an_unplayable_level_reports_a_failed_load_and_throws_nothing()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "0-menu.json"), """[{"name": "Menu"}]""");
        // Empty task text leaves level 1 with "tasks": [].
        File.WriteAllText(Path.Combine(_dir, "4-game.json"), Scene(""));
        var log = Log.Silent();
        using var e = new Engine(log, _dir);
        string? failed = null;
        // Keeps only the first failure, so a later report cannot replace the message being
        // checked.
        e.Scenes.LoadFailed += m => failed ??= m;
        Assert.True(e.Scenes.LoadNow(0));
        // Must be set before the frames run, since level 0 of the same file is playable and would
        // load.
        LevelSelection.current_level = 1;
        e.Scenes.LoadScene(4);
        e.StepFrames(3);
        Assert.NotNull(failed);
        Assert.Contains("level 1: has no tasks", failed, StringComparison.Ordinal);
        // The menu is still the current scene after the failed load, and the zero exception count
        // below shows that the failure arrived through LoadFailed alone.
        Assert.NotNull(e.Scene.Find("Menu"));
        Assert.Equal(0, e.ExceptionCount);
    }

    public static TheoryData<int> AllLevels()
    {
        var d = new TheoryData<int>();
        // Yields levels 0 to 14 whatever ShippedLevels.Built is; the test itself skips those at or
        // above it.
        for (int i = 0; i < 15; i++) d.Add(i);
        return d;
    }

    [SkippableTheory]
    [MemberData(nameof(AllLevels))]
    public void Every_shipped_level_loads_with_its_tasks(int level)
    {
        Skip.If(level >= ShippedLevels.Built, "level " + level + "'s tasks are written once the world they play in is built");
        string scenes = TestWorld.ShippedScenes;
        LevelSelection.current_level = level;
        // Resolves a template name to its file under "templates", or to null when no such file
        // exists.
        LoadedScene s = new SceneLoader(n => File.Exists(Path.Combine(scenes, "templates", n + ".json")) ? Path.Combine(scenes, "templates", n + ".json") : null)
            .LoadFile(Path.Combine(scenes, "4-game.json"));
        TaskManager tm = s.Roots.First(o => o.Tag == "GameManager").GetComponent<TaskManager>()!;
        Assert.NotEmpty(tm.levels[level].tasks);
    }
}
