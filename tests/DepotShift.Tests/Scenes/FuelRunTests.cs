using System.Numerics;
using DepotShift.SceneTool;

namespace DepotShift.Tests.Scenes;

/// <summary>The fuel run's start fuel against its routes: enough for a wide first try at the pumps, too little for the supermarket.</summary>
public sealed class FuelRunTests
{
    private const int FuelRun = 1;

    // the driving route to the pumps: north out of the gate to the road edge, then across the forecourt to the fuel spot
    private static readonly Vector2 GateOutside = new(30f, 6.5f);
    private static readonly Vector2 FuelSpot = new(80f, -5f);
    private static readonly Vector2 Supermarket = new(260f, -1f); // the casual spot in the car park

    private static Vector2 TruckStart()
    {
        Start s = Levels.All[FuelRun].Starts[1];
        return new Vector2((float)s.X.Float, (float)s.Z.Float);
    }

    private static float StartFuel => (float)Levels.All[FuelRun].TruckFuel.Float;

    [Fact]
    public void Start_fuel_covers_twice_the_driving_route_to_the_pumps()
    {
        Vector2 start = TruckStart();
        float route = Vector2.Distance(start, GateOutside) + Vector2.Distance(GateOutside, FuelSpot);
        Assert.True(StartFuel >= 2f * route, "start fuel " + StartFuel + " for a route of " + route + " m to the pumps");
    }

    // a first try in the window with real keys: out of the gate and across the narrow road onto the far verge, round to
    // the east, back across the road, past the pumps and round into the lane (about 145 m); with a fifth to spare for a
    // second go at the spot. 150 fuel ran dry there, short of the spot
    [Fact]
    public void Start_fuel_covers_a_first_try_that_overshoots_the_road_and_loops_back()
    {
        Vector2[] loop = [TruckStart(), new(30f, 32f), new(42f, 40f), new(62f, 36f), new(74f, 20f), new(74f, 3f), new(66f, -5f), FuelSpot];
        float metres = 0f;
        for (int i = 1; i < loop.Length; i++)
        {
            metres += Vector2.Distance(loop[i - 1], loop[i]);
        }

        Assert.True(StartFuel >= metres * 1.2f, "start fuel " + StartFuel + " for a " + metres + " m first try");
    }

    [Fact]
    public void Start_fuel_does_not_reach_the_supermarket_and_shows_the_fuel_spot_from_the_start()
    {
        float straight = Vector2.Distance(TruckStart(), GateOutside) + Vector2.Distance(GateOutside, Supermarket);
        Assert.True(StartFuel < straight, "start fuel " + StartFuel + " reaches the supermarket (" + straight + " m) without a stop");
        Assert.True(StartFuel <= Levels.TruckTank / 2f, "the fuel spot shows only at half a tank or less");
    }
}
