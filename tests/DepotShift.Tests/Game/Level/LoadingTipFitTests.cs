using DepotShift.SceneTool;

namespace DepotShift.Tests.Game.Level;

/// <summary>The loading tip fits the level: a truck level talks about fuel only when the tank starts low enough to need the station.</summary>
public sealed class LoadingTipFitTests
{
    public static TheoryData<int> TruckLevels()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < Levels.All.Count; i++)
        {
            if (Levels.All[i].Actors[0] == 1)
            {
                d.Add(i);
            }
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(TruckLevels))]
    public void A_truck_levels_tip_mentions_fuel_only_when_the_tank_starts_at_half_or_less(int level)
    {
        LevelRow row = Levels.All[level];
        bool needsFuel = (row.TruckFuel.IsInt ? row.TruckFuel.Int : row.TruckFuel.Float) <= Levels.TruckTank / 2.0; // the fuel spot shows at half a tank or less
        string tip = Levels.TipFor(row);
        Assert.Equal(needsFuel, tip.Contains("fuel", StringComparison.OrdinalIgnoreCase));
    }
}
