using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.SceneTool;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Level;

/// <summary>Each level starts the truck with its own fuel from the level table, never more than the tank holds.</summary>
[Collection("LevelStatics")]
public sealed class StartFuelTests
{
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
        Content.Write(dir, Content.Generate(table));
        var world = TestWorld.InGame(Path.Combine(dir, "scenes"), level);
        Engine engine = world.Engine;
        try
        {
            Assert.True(engine.Scenes.LoadNow(4), world.LogText);
            engine.StepFrames(2);
            TaskManager tm = engine.Scene.FindWithTag("GameManager")!.GetComponent<TaskManager>()!;
            Assert.Equal(expected, tm.vehicals[1].currenFuelLevel);
            Assert.Equal(100f, tm.vehicals[0].currenFuelLevel); // the forklift keeps its own
        }
        finally
        {
            world.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
