using System.Numerics;
using DepotShift.Game.Autopilot;

namespace DepotShift.Tests.Game.Autopilot;

public class BackInParkTests
{
    [Theory]
    [InlineData(0.5f, 10f, true)]   // the last hint stands ahead of the spot: back in
    [InlineData(0.5f, -12f, false)] // behind it: drive in
    [InlineData(12f, -1f, false)]   // beside it
    public void A_spot_is_backed_into_when_the_route_ends_ahead_of_it(float x, float z, bool backIn)
    {
        // a spot at (0, 0) facing 10° east of north, the route's last hint at (x, z)
        Assert.Equal(backIn, BackInPark.FromAhead(new Vector2(x, z), Vector2.Zero, 10f));
    }

    [Fact]
    public void The_truck_backs_up_to_a_dock_door_from_the_yard_it_drives_into()
    {
        // a store wall to the north; the dock spot in front of its door faces south, so the truck's back is at the door
        using var d = new DrivingFixture("truck", new Vector3(205, 0, -62), 90f);
        d.F.StaticBox("StoreWall", new Vector3(247.5f, 2f, -45.3f), new Vector3(45f, 4f, 0.4f));
        var goal = new Vector2(247.5f, -52f);
        var route = new[] { new Vector2(222, -60), new Vector2(234, -52), new Vector2(241, -51), new Vector2(246.5f, -56), new Vector2(247.5f, -66) };
        var park = new BackInPark(new DriveBrain(DriveTuning.Truck));
        var hands = new PlayerHands(steerButtons: false, inverted: false);
        park.Begin(d.Sense.Position, route, goal, 180f);
        Assert.True(park.BacksIn);
        while (!park.Done && !park.Failed && d.Seconds < 120f)
        {
            hands.Apply(d.Vc, park.Update(d.Sense, DrivingFixture.Dt));
            d.Frame();
        }

        VehicleSense s = d.Sense;
        string where = $"at {s.Position} yaw {s.YawDeg:F1} after {d.Seconds:F1}s, {park.Parker.Attempts} tries";
        Assert.True(park.Done, where);
        Assert.True(Vector2.Distance(s.Position, goal) <= 1.0f, where);
        Assert.True(MathF.Abs(SteerResponse.DeltaAngle(180f, s.YawDeg)) <= 3f, where);
    }
}
