using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Game.World;
using DepotShift.Platform.Core;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Scenes;

/// <summary>Level 2's van meets a traffic car of the shipped scene nose to nose on the main road.</summary>
[Collection("LevelStatics")]
public class TrafficGiveWayTests
{
    [Fact]
    public void A_traffic_car_that_stops_nose_to_nose_with_the_van_backs_off_without_shoving_it()
    {
        using var world = TestWorld.InShippedGame(level: 2);
        GameManager gm = world.StartPlaying();
        gm.task_manager.nextTask(); // the box is delivered: the van's drive
        world.Engine.StepSeconds(0.5f);

        TrafficAi ai = world.Engine.Scene.FindComponents<TrafficAi>().Single(t => t.Object.Name == "TrafficCarA0");
        SceneObject car = ai.Object;
        WaypointMover mover = car.GetComponent<WaypointMover>()!;
        SceneObject van = gm.user_input_character[(int)CharacterState.hinge]!.GetChild(0);

        // the van stands across the car's way, facing it, its nose inside the car's stop volume
        Vector3 fwd = Vector3.Normalize(car.Forward with { Y = 0f });
        van.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-fwd.X, -fwd.Z));
        van.Position = car.Position + (fwd * 7f) + new Vector3(0f, 0.6f, 0f);
        world.Engine.StepSeconds(1f);
        Assert.True(mover.IsPaused, "stops for the van");
        Vector3 stoppedAt = car.Position, vanAt = van.Position;

        world.Engine.StepSeconds(5f);
        float backed = Vector3.Dot(stoppedAt - car.Position, fwd);
        Assert.True(backed > 4f, "backed off to give way: " + backed + " m");
        Assert.True(mover.IsPaused, "and waits while the van is still in its way");
        Assert.True(Vector3.Distance(van.Position with { Y = 0f }, vanAt with { Y = 0f }) < 0.5f, "the van was not shoved");
        Assert.True(world.Log!.ErrorCount == 0, world.LogText);
    }
}
