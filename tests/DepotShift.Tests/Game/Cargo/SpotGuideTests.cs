using System.Numerics;
using DepotShift.Game.Cargo;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;
using DepotShift.Tests.Game.Level;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Cargo;

/// <summary>The lining-up guide reads a pose the way the spot judges it, and shows it only near a spot that still waits.</summary>
[Collection("LevelStatics")]
public sealed class SpotGuideTests
{
    private static readonly Vector3 SpotPos = new(20, 0, 0);

    // spot at (20, 0, 0); the vehicle's offset from it, its yaw, the spot's yaw, then what the guide reads
    [Theory]
    [InlineData(0f, 0f, 90f, 90f, 0f, 0, true, true)]
    [InlineData(1.5f, 0f, 92.9f, 90f, 1.5f, -2, true, true)]     // at the distance limit, a little right of the spot's way
    [InlineData(1.6f, 0f, 90f, 90f, 1.6f, 0, true, false)]       // lined up but too far
    [InlineData(0f, 1f, 95f, 90f, 1f, -5, false, false)]         // 5 degrees is outside the strict window
    [InlineData(0f, -3f, 80f, 90f, 3f, 10, false, false)]        // nose left of the spot's way: turn right
    [InlineData(0f, 0f, 350f, 10f, 0f, 20, false, false)]        // the error takes the short way across north
    [InlineData(0f, 0f, 10f, 350f, 0f, -20, false, false)]
    [InlineData(0f, 0f, 270f, 90f, 0f, 180, false, false)]       // facing the wrong way altogether
    [InlineData(0f, 0f, 358f, 2f, 0f, 4, false, false)]          // the spot does not wrap at north, so neither does "aligned"
    public void Reading_gives_distance_turn_and_whether_the_spot_would_take_it(float dx, float dz, float vehicleYaw, float spotYaw,
        float distance, int error, bool aligned, bool inPlace)
    {
        SpotReading r = SpotGuide.Read(SpotPos + new Vector3(dx, 0, dz), vehicleYaw, SpotPos, spotYaw, 5f);

        Assert.Equal(distance, r.Distance, 3);
        Assert.Equal(error, r.HeadingError);
        Assert.Equal(aligned, r.Aligned);
        Assert.Equal(inPlace, r.InPlace);
        Assert.Equal(error > 0, r.TurnRight);
    }

    // spot at (20, 0, 0); the vehicle's offset from it and its yaw, then how far the spot lies to its side (+ right, - left)
    [Theory]
    [InlineData(-6f, -1.2f, 90f, -1.2f)]   // heading east, south of the spot's line: the spot is to its left
    [InlineData(-6f, 1.2f, 90f, 1.2f)]     // north of it: to its right
    [InlineData(3f, 0f, 90f, 0f)]          // on the line, past the point
    [InlineData(0f, -5f, 0f, 0f)]          // heading north straight at it
    [InlineData(2f, -5f, 0f, -2f)]         // heading north, east of it: to its left
    [InlineData(6f, 1.2f, 270f, -1.2f)]    // heading west, north of its line: to its left
    public void Reading_tells_how_far_the_spot_lies_to_the_vehicles_side(float dx, float dz, float vehicleYaw, float side)
    {
        SpotReading r = SpotGuide.Read(SpotPos + new Vector3(dx, 0, dz), vehicleYaw, SpotPos, 90f, 5f);
        Assert.Equal(side, r.Side, 3);
    }

    // spot at (20, 0, 0) facing east; the vehicle's offset and yaw, its speed, the speed the spot takes it below, then the ask
    [Theory]
    [InlineData(-4f, 0f, 90f, 3.5f, 3f, SpotPace.SlowDown)]   // the truck rolling in lined up, 4 m out, above the spot's 3 m/s
    [InlineData(-4f, 0f, 90f, 2.9f, 3f, SpotPace.Steer)]      // slow enough: nothing to say about speed
    [InlineData(-4f, 0f, 270f, -3.5f, 3f, SpotPace.SlowDown)] // backing in just as fast
    [InlineData(0.3f, 0f, 90f, 2f, 2f, SpotPace.Stop)]        // the van on the point at the 2 m/s it is not taken at
    [InlineData(1.6f, 0f, 90f, 2.5f, 2f, SpotPace.SlowDown)]  // rolled past the point
    [InlineData(-7f, 0f, 90f, 6f, 3f, SpotPace.Steer)]        // still beyond 6 m
    [InlineData(-3f, 0f, 80f, 5f, 3f, SpotPace.Steer)]        // not lined up yet: the turn comes first
    [InlineData(-5f, -1.4f, 90f, 5f, 3f, SpotPace.Steer)]     // heading right but passing wide: which way the spot lies comes first
    public void Near_the_spot_lined_up_but_too_fast_for_it_the_guide_asks_to_slow_down_or_stop(float dx, float dz, float yaw, float speed,
        float limit, SpotPace pace)
    {
        SpotReading r = SpotGuide.Read(SpotPos + new Vector3(dx, 0, dz), yaw, SpotPos, yaw == 270f ? 270f : 90f, 5f);
        Assert.Equal(pace, SpotGuide.Pace(r, speed, limit, 6f, 0.6f));
    }

    private sealed class Rig : IDisposable
    {
        public readonly LevelFixture L;
        public SpotGuide Guide = null!;
        public SceneObject Spot = null!;
        public Text Distance = null!;
        public Text Turn = null!;
        public SceneObject Box = null!;
        public SceneObject Left = null!;
        public SceneObject Right = null!;

        public Rig(ParkingType type = ParkingType.CasualParking)
        {
            L = new LevelFixture(new[] { new TaskEntry(CharacterState.truck, TaskType.Park) }, configure: x =>
            {
                x.Truck.Enabled = false; // the test places the truck itself
                Spot = TestWorld.Spot("TruckSpot", SpotPos, 90f, new Vector3(4, 3, 11));
                Spot.GetComponent<MeshRenderer>()!.OwnMaterial().Color = Rgba.FromHex("#2E9BFF");
                TruckParkingPointer p = Spot.AddComponent<TruckParkingPointer>();
                p.parkType = type;
                p.truck = x.Truck.Object;
                x.E.AddObject(Spot);

                var holder = new SceneObject("SpotGuide");
                Guide = holder.AddComponent<SpotGuide>();
                Box = TestWorld.Child(holder, "Box", Vector3.Zero);
                Guide.panel = Box;
                Guide.background = Box.AddComponent<Image>();
                Distance = TestWorld.Child(Box, "Distance", Vector3.Zero).AddComponent<Text>();
                Turn = TestWorld.Child(Box, "Turn", Vector3.Zero).AddComponent<Text>();
                Left = TestWorld.Child(Box, "Left", Vector3.Zero);
                Right = TestWorld.Child(Box, "Right", Vector3.Zero);
                Guide.distance_text = Distance;
                Guide.turn_text = Turn;
                Guide.left_arrow = Left;
                Guide.right_arrow = Right;
                x.E.AddObject(holder);
            });
            L.Started();
        }

        public Rgba Outline => Spot.GetComponent<MeshRenderer>()!.OwnMaterial().Color;

        public void Place(Vector3 pos, float yaw)
        {
            L.Truck.Object.SetPositionAndRotation(pos, MathUtil.FromEuler(new Vector3(0, yaw, 0)));
            L.E.StepFrames(1, TestWorld.PhysicsDt);
        }

        public void Dispose() => L.Dispose();
    }

    [Fact]
    public void Guide_shows_near_the_spot_turns_its_outline_green_in_place_and_gives_the_colour_back()
    {
        using var r = new Rig();
        Rgba blue = r.Outline;

        r.Place(SpotPos + new Vector3(-20, 0, 0), 90f);
        Assert.False(r.Guide.Showing);
        Assert.False(r.Box.ActiveSelf);

        r.Place(SpotPos + new Vector3(-3, 0, 0), 80f);
        Assert.True(r.Box.ActiveSelf);
        Assert.Equal("3.0 m", r.Distance.text);
        Assert.Equal("Turn right 10\u00B0", r.Turn.text);
        Assert.True(r.Right.ActiveSelf);
        Assert.False(r.Left.ActiveSelf);
        Assert.Equal(blue, r.Outline);

        r.Place(SpotPos + new Vector3(0.4f, 0, 0), 91f);
        Assert.Equal("0.4 m", r.Distance.text);
        Assert.Equal("Heading OK", r.Turn.text);
        Assert.False(r.Right.ActiveSelf || r.Left.ActiveSelf);
        Assert.Equal(r.Guide.ready_color.R, r.Outline.R);
        Assert.Equal(r.Guide.ready_color.G, r.Outline.G);

        r.Place(SpotPos + new Vector3(0.4f, 0, 0), 100f);
        Assert.Equal("Turn left 10\u00B0", r.Turn.text);
        Assert.Equal(blue, r.Outline);

        // heading right but rolling in beside the spot's line: the guide says which way the spot lies, not "Heading OK"
        r.Place(SpotPos + new Vector3(-5, 0, -1.4f), 90f);
        Assert.Equal("Spot 1.4 m to the left", r.Turn.text);
        Assert.True(r.Left.ActiveSelf);
        Assert.False(r.Right.ActiveSelf);
        r.Place(SpotPos + new Vector3(-5, 0, 1.4f), 90f);
        Assert.Equal("Spot 1.4 m to the right", r.Turn.text);
        Assert.True(r.Right.ActiveSelf);
        r.Place(SpotPos + new Vector3(-5, 0, 0.3f), 90f);
        Assert.Equal("Heading OK", r.Turn.text);
        Assert.False(r.Right.ActiveSelf || r.Left.ActiveSelf);

        // a spot whose task is not up yet guides nobody, and a guide that goes away leaves the outline as it was
        r.Place(SpotPos, 90f);
        r.Spot.SetActive(false);
        r.L.E.StepFrames(1, TestWorld.PhysicsDt);
        Assert.False(r.Box.ActiveSelf);
        r.Spot.SetActive(true);
        r.Place(SpotPos + new Vector3(-20, 0, 0), 90f);
        Assert.Equal(blue, r.Outline);
    }

    // the fuel spot at (20, 0, 0) facing east, its approach point 10 m before it at (10, 0, 0); the truck's offset from the
    // spot and its yaw, then the guide's second line ("" for no guide, a distance for the spot's own guide)
    [Theory]
    [InlineData(-25f, 0f, 92f, "15 m, heading OK")]           // on the lane's line far back: straight on
    [InlineData(-20f, 12f, 180f, "16 m, heading OK")]          // coming south off the road well back: straight down to the line
    [InlineData(-8f, 14f, 180f, "14 m, turn right 45\u00B0")] // coming south just short of the canopy: back west to come in along the line
    [InlineData(-15f, -6f, 90f, "8 m, turn left 85\u00B0")]   // 6 m south of the line near the islands: across to it first
    [InlineData(-22f, 1f, 60f, "12 m, turn right 35\u00B0")]  // nearly on the line, nose too far left: along it
    [InlineData(12f, 6f, 270f, "23 m, turn left 15\u00B0")]   // beyond the pumps: back round to the approach point
    [InlineData(-6f, 0f, 90f, "Heading OK")]                  // within 8 m: the spot's own guide
    [InlineData(-35f, 0f, 90f, "")]                           // too far off for any guide
    public void Near_the_fuel_station_the_guide_leads_a_truck_low_on_fuel_onto_the_lane(float dx, float dz, float yaw, string bottom)
    {
        using var r = new Rig(ParkingType.FuelParking);
        r.L.Playing();
        Vehical tank = r.L.Tm.vehicals[(int)CharacterState.truck];
        tank.currenFuelLevel = tank.maxFuel * 0.4f;
        r.Place(SpotPos + new Vector3(dx, 0, dz), yaw);

        Assert.Equal(bottom.Length > 0, r.Box.ActiveSelf);
        if (bottom.Length == 0)
        {
            return;
        }

        Assert.Equal(bottom, r.Turn.text);
        bool approach = bottom.Contains(" m, ", StringComparison.Ordinal);
        Assert.Equal(approach, r.Guide.Approaching);
        if (approach)
        {
            Assert.Equal("Line up with the lane", r.Distance.text);
            Assert.Equal(bottom.Contains("left", StringComparison.Ordinal), r.Left.ActiveSelf);
            Assert.Equal(bottom.Contains("right", StringComparison.Ordinal), r.Right.ActiveSelf);
        }
    }

    [Fact]
    public void Lane_approach_is_for_the_driven_truck_low_on_fuel_only()
    {
        using var r = new Rig(ParkingType.FuelParking);
        r.L.Playing();
        Vehical tank = r.L.Tm.vehicals[(int)CharacterState.truck];
        Vector3 back = SpotPos + new Vector3(-25f, 0f, 0f);

        tank.currenFuelLevel = tank.maxFuel * 0.9f;
        r.Place(back, 90f);
        Assert.False(r.Guide.Showing, "tank over half");

        tank.currenFuelLevel = tank.maxFuel * 0.5f;
        r.Place(back, 90f);
        Assert.True(r.Guide.Approaching, "tank at half");

        // a casual spot is entered any way round: no lane approach
        r.Spot.GetComponent<TruckParkingPointer>()!.parkType = ParkingType.CasualParking;
        r.Place(back, 90f);
        Assert.False(r.Guide.Showing, "casual spot");
        r.Spot.GetComponent<TruckParkingPointer>()!.parkType = ParkingType.FuelParking;

        r.L.Gm.currentPlayer((int)CharacterState.fork);
        r.Place(back, 90f);
        Assert.False(r.Guide.Showing, "on the forklift");
    }
}
