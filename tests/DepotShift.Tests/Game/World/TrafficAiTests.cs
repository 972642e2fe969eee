using System.Numerics;
using DepotShift.Game;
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

        public Rig()
        {
            // a traffic car standing still (no path) with its stop volume ahead of it
            var car = new SceneObject("TrafficCar");
            car.Layer = Layers.IndexOf("Traffic");
            Mover = car.AddComponent<WaypointMover>();
            car.AddComponent<TrafficAi>();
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
    public void The_first_obstacle_to_leave_starts_the_resume_even_with_another_still_inside()
    {
        using var r = new Rig();
        SceneObject a = r.F.Body("Van", Away, layer: "Vehicles");
        SceneObject b = r.F.Body("Person", Away + new Vector3(5, 0, 0), layer: "ThirdPerson");
        r.F.Frames(1);
        a.Position = Ahead + new Vector3(-0.8f, 0, 0);
        b.Position = Ahead + new Vector3(0.8f, 0, 0);
        r.F.Frames(5);
        a.Position = Away;
        r.F.Frames(1 + 155);
        Assert.False(r.Mover.IsPaused); // b is still in the volume
    }
}
