using DepotShift.Tests.Kit;
using DepotShift.Game;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;
using DepotShift.SceneTool;

namespace DepotShift.Tests.Game.Level;

/// <summary>Each level starts the truck with its own fuel from the level table, never more than the tank holds.</summary>
[Collection("LevelStatics")]
public sealed class StartFuelTests
{
    static StartFuelTests()
    {
        TestWorld.RegisterGameTypes();
    }

    [Theory]
    [InlineData(40.0, 40f)]
    [InlineData(0.0, 0f)]
    [InlineData(1200.0, (float)Levels.TruckTank)] // more than the tank: a full tank
    [InlineData(-1.0, 110f)]  // negative: the vehicle list's own value
    public void TruckStartsWithTheLevelsFuel(double fuel, float expected)
    {
        const int level = 1;
        var table = Levels.All.Select((l, i) => i == level ? l with { TruckFuel = fuel } : l).ToList();
        string dir = Path.Combine(Path.GetTempPath(), "startfuel-" + Guid.NewGuid().ToString("N"));
        var log = Log.Silent();
        Content.Write(dir, Content.Generate(table));
        var engine = new Engine(log, Path.Combine(dir, "scenes"));
        engine.SetService(SettingsStore.InMemory(log));
        LevelSelection.current_level = level;
        try
        {
            Assert.True(engine.Scenes.LoadNow(4), string.Join("\n", log.Lines));
            engine.StepFrames(2);
            TaskManager tm = engine.Scene.FindWithTag("GameManager")!.GetComponent<TaskManager>()!;
            Assert.Equal(expected, tm.vehicals[1].currenFuelLevel);
            Assert.Equal(100f, tm.vehicals[0].currenFuelLevel); // the forklift keeps its own
        }
        finally
        {
            LevelSelection.current_level = 0;
            engine.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
