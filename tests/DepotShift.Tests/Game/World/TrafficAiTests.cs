using System.Numerics;
using DepotShift.Game.World;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.World;

public class TrafficAiTests
{
    private static readonly Vector3 Ahead = new(0, 1, 4);
    private static readonly Vector3 Away = new(40, 1, 40);

    private sealed class Rig : IDisposable
    {
        public readonly TestWorld F = new TestWorld("world-test").WithGame().WithPhysics();
        public readonly WaypointMover Mover;
        public readonly TrafficAi Ai;

        public Rig()
        {
            // a traffic car standing still (no path) with its stop volume ahead of it
            var car = new SceneObject("TrafficCar");
            car.Layer = Layers.IndexOf("Traffic");
            Mover = car.AddComponent<WaypointMover>();
            Ai = car.AddComponent<TrafficAi>();
            BoxCollider volume = car.AddComponent<BoxCollider>();
            volume.isTrigger = true;
            volume.center = new Vector3(0, 1, 4);
            volume.size = new Vector3(3, 2, 4);
            F.Engine.AddObject(car);
            F.Frames(1);
        }

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData("Vehicles", true)]
    [InlineData("ThirdPerson", true)]
    [InlineData("Default", false)]
    [InlineData("Boxes", false)]
    public void Vehicles_and_people_stop_the_car_until_they_leave_then_it_drives_on_3_s_later(string layer, bool stops)
    {
        using var r = new Rig();
        SceneObject obstacle = r.F.Body("Obstacle", Away, layer: layer);
        r.F.Frames(2);
        obstacle.Position = Ahead;
        r.F.Frames(1);
        Assert.Equal(stops, r.Mover.IsPaused);
        if (!stops)
        {
            return;
        }

        r.F.Frames(500); // 10 s inside: still stopped
        Assert.True(r.Mover.IsPaused);

        obstacle.Position = Away;
        r.F.Frames(1);
        Assert.True(r.Mover.IsPaused);
        r.F.Frames(145); // 2.9 s after leaving
        Assert.True(r.Mover.IsPaused);
        r.F.Frames(10);
        Assert.False(r.Mover.IsPaused);
    }

    [Fact]
    public void A_second_obstacle_still_inside_keeps_the_car_stopped_after_the_first_leaves()
    {
        using var r = new Rig();
        SceneObject a = r.F.Body("Van", Away, layer: "Vehicles");
        SceneObject b = r.F.Body("Person", Away + new Vector3(5, 0, 0), layer: "ThirdPerson");
        r.F.Frames(1);
        a.Position = Ahead + new Vector3(-0.8f, 0, 0);
        b.Position = Ahead + new Vector3(0.8f, 0, 0);
        r.F.Frames(5);
        Assert.Equal(2, r.Ai.BodiesInside);
        a.Position = Away;
        r.F.Frames(1 + 500);
        Assert.True(r.Mover.IsPaused); // b is still in the volume

        b.Position = Away + new Vector3(5, 0, 0);
        r.F.Frames(1 + 145);
        Assert.True(r.Mover.IsPaused);
        r.F.Frames(10);
        Assert.False(r.Mover.IsPaused);
    }

    /// <summary>A truck of two parts, cab ahead and chassis behind, 3 m apart: one body with a collider on each part.</summary>
    private static SceneObject Truck(TestWorld f, Vector3 pos)
    {
        int vehicles = Layers.IndexOf("Vehicles");
        SceneObject truck = f.Engine.CreateObject("Truck");
        truck.Layer = vehicles;
        truck.Position = pos;
        truck.AddComponent<RigidBody>().isKinematic = true;
        foreach ((string name, float z) in new[] { ("Cab", 1.5f), ("Chassis", -1.5f) })
        {
            SceneObject part = f.Engine.CreateObject(name);
            part.Layer = vehicles;
            part.SetParent(truck);
            part.LocalPosition = new Vector3(0, 0, z);
            part.AddComponent<BoxCollider>().size = Vector3.One;
        }

        return truck;
    }

    [Fact]
    public void A_truck_whose_cab_has_left_holds_the_car_while_its_chassis_is_still_inside()
    {
        using var r = new Rig();
        SceneObject truck = Truck(r.F, Away);
        r.F.Frames(2);
        truck.Position = Ahead; // cab at z 5.5, chassis at z 2.5: both inside
        r.F.Frames(2);
        Assert.True(r.Mover.IsPaused);
        Assert.Equal(1, r.Ai.BodiesInside);

        truck.Position = Ahead + new Vector3(0, 0, 2.5f); // cab at z 8 is out, chassis at z 5 still in
        r.F.Frames(1 + 250);
        Assert.True(r.Mover.IsPaused);
        Assert.True(r.Ai.Holding);

        truck.Position = Ahead + new Vector3(0, 0, 9f); // all out
        r.F.Frames(1 + 145);
        Assert.True(r.Mover.IsPaused);
        r.F.Frames(10);
        Assert.False(r.Mover.IsPaused);
    }

    [Theory]
    [InlineData("destroy the truck")]
    [InlineData("destroy its chassis")]
    [InlineData("switch the truck off")]
    [InlineData("switch the chassis collider off")]
    [InlineData("chassis changes layer and drives out")]
    public void A_part_that_goes_away_inside_the_volume_does_not_hold_the_car_for_good(string how)
    {
        using var r = new Rig();
        SceneObject truck = Truck(r.F, Away);
        r.F.Frames(2);
        truck.Position = Ahead + new Vector3(0, 0, 2.5f); // only the chassis is inside
        r.F.Frames(2);
        Assert.True(r.Mover.IsPaused);

        SceneObject chassis = truck.GetChild(1);
        switch (how)
        {
            case "destroy the truck": r.F.Engine.Destroy(truck); break;
            case "destroy its chassis": r.F.Engine.Destroy(chassis); break;
            case "switch the truck off": truck.SetActive(false); break;
            case "switch the chassis collider off": chassis.GetComponent<BoxCollider>()!.Enabled = false; break;
            default:
                chassis.Layer = Layers.IndexOf("Default");
                truck.Position = Away;
                break;
        }

        r.F.Frames(1 + 145);
        Assert.False(r.Ai.Holding);
        Assert.True(r.Mover.IsPaused);
        r.F.Frames(10);
        Assert.False(r.Mover.IsPaused);
    }

    [Fact]
    public void A_car_switched_off_while_held_starts_afresh_when_it_comes_back()
    {
        using var r = new Rig();
        SceneObject van = r.F.Body("Van", Away, layer: "Vehicles");
        r.F.Frames(2);
        van.Position = Ahead;
        r.F.Frames(2);
        Assert.True(r.Mover.IsPaused);

        SceneObject car = r.Mover.Object;
        car.SetActive(false);
        r.F.Frames(2);
        van.Position = Away; // leaves while the car cannot hear it
        r.F.Frames(2);
        car.SetActive(true);
        r.F.Frames(200);
        Assert.False(r.Mover.IsPaused);

        van.Position = Ahead; // and it still stops for what comes next
        r.F.Frames(2);
        Assert.True(r.Mover.IsPaused);
    }
}
