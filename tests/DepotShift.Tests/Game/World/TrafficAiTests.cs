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
    [InlineData("Traffic", true)] // another traffic car: cars queue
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
        r.F.Frames(1 + 100); // 2 s: short of giving way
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

    // frame time, where the van goes once the car has backed off: a van that stops nose to nose with the car (it cannot
    // push a kinematic car) is not boxed in: the car backs off within 3 s, stays back while the van is still in its way,
    // and drives on 3 s after the van has gone, whether the van drives off or squeezes past its side
    [Theory]
    [InlineData(0.05f, "drives off")]
    [InlineData(1f / 60f, "passes it")]
    [InlineData(0.0069f, "drives off")]
    [InlineData(0.0069f, "passes it")]
    public void A_car_held_by_a_waiting_van_backs_off_and_drives_on_once_the_van_is_by(float dt, string how)
    {
        using var r = new Rig();
        SceneObject car = r.Mover.Object;
        SceneObject van = r.F.Body("Van", Away, layer: "Vehicles");
        r.F.Engine.StepSeconds(0.1f, dt);
        van.Position = Ahead;
        r.F.Engine.StepSeconds(2f, dt);
        Assert.True(r.Mover.IsPaused);
        Assert.Equal(0f, car.Position.Z, 3); // stopped where it met the van

        r.F.Engine.StepSeconds(1f, dt); // 3 s held
        Assert.True(car.Position.Z < -0.5f, "backing off by 3 s: " + car.Position.Z);
        Assert.True(r.Ai.GivingWay);

        r.F.Engine.StepSeconds(7f, dt);
        Assert.InRange(car.Position.Z, -TrafficAi.GiveWayDistance - 0.1f, -TrafficAi.GiveWayDistance + 0.1f);
        Assert.False(r.Ai.Holding); // the van is out of its volume now...
        Assert.True(r.Mover.IsPaused); // ...but still in its way 10 m ahead: it waits
        Assert.Equal(0f, car.Position.X, 3);

        if (how == "passes it")
        {
            van.Position = car.Position + new Vector3(2.5f, 1f, 0f); // alongside: not by yet
            r.F.Engine.StepSeconds(4f, dt);
            Assert.True(r.Mover.IsPaused);
            van.Position = car.Position + new Vector3(2.5f, 1f, -6f); // past its tail
        }
        else
        {
            van.Position = Away;
        }

        r.F.Engine.StepSeconds(2.8f, dt);
        Assert.True(r.Mover.IsPaused);
        r.F.Engine.StepSeconds(0.4f, dt);
        Assert.False(r.Mover.IsPaused);
        Assert.False(r.Ai.GivingWay);
    }

    // layer of what stands behind the car: backing off to give way, it stops short of a wall, a vehicle or another
    // traffic car behind it instead of shoving into them
    [Theory]
    [InlineData("Walls")]
    [InlineData("Vehicles")]
    [InlineData("Traffic")]
    public void A_car_giving_way_stops_short_of_what_is_behind_it(string layer)
    {
        using var r = new Rig();
        SceneObject car = r.Mover.Object;
        r.F.Body("Behind", new Vector3(0, 1, -5), layer: layer); // its near face at z -4.5
        SceneObject van = r.F.Body("Van", Away, layer: "Vehicles");
        r.F.Frames(2);
        van.Position = Ahead;
        r.F.Step(8f);
        Assert.True(r.Ai.GivingWay);
        Assert.False(r.Mover.IsBackingUp);
        Assert.InRange(car.Position.Z, -4.5f + TrafficAi.BackClearance - 0.2f, -0.3f);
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
