using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Scenes;

/// <summary>
/// Level 1's truck driven hard over the fuel forecourt's south-west edge in the shipped scene: across the cones on it,
/// in off the grass with a turn, into the yard fence beside it and over the kerb's end by the gate; it stays on its wheels.
/// </summary>
[Collection("LevelStatics")]
public class ForecourtEdgeTests
{
    // start (x, z), heading (degrees from +z toward +x), speed held (m/s), steering after half a second (1 D, -1 A, 0 none)
    [Theory]
    [InlineData(75f, -15f, -90f, 8f, 0)]    // west along the forecourt's south edge, over both cones
    [InlineData(75f, -15f, -90f, 12f, 0)]
    [InlineData(50f, -25f, 30f, 12f, 1)]    // in off the grass south of the corner, turning hard
    [InlineData(60f, -10f, -120f, 8f, 0)]   // into the yard's east fence at the corner
    [InlineData(60f, -10f, -150f, 10f, 1)]  // a full-lock turn on the corner
    [InlineData(40f, 8f, 120f, 9f, 1)]      // off the road over the kerb's end onto the forecourt
    public void The_truck_driven_hard_over_the_forecourt_s_south_west_edge_stays_on_its_wheels(float x, float z, float heading, float speed, int steer)
    {
        using var world = TestWorld.InShippedGame(1);
        Engine engine = world.Engine;
        GameManager gm = world.StartPlaying();
        VehicleController vc = gm.vc!;
        SceneObject body = vc.Body!.Object;
        float rad = heading * MathF.PI / 180f;
        body.Position = new Vector3(x, body.Position.Y + 0.05f, z);
        body.Rotation = Quaternion.CreateFromYawPitchRoll(rad, 0f, 0f);
        engine.Step(1f / 60f);
        vc.Body!.velocity = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * speed;

        float lowest = 1f;
        for (int i = 0; i < 300; i++)
        {
            engine.Input.BeginFrame();
            engine.Input.SetKey(Key.W, vc.Speed < speed);
            engine.Input.SetKey(Key.D, steer > 0 && i > 30);
            engine.Input.SetKey(Key.A, steer < 0 && i > 30);
            engine.Step(1f / 60f);
            lowest = MathF.Min(lowest, Vector3.Transform(Vector3.UnitY, body.Rotation).Y);
        }

        Assert.True(lowest > 0.8f, $"the truck leant over to {MathF.Acos(lowest) * 180f / MathF.PI:0} degrees (now at {body.Position})");
        Assert.True(world.Log!.ErrorCount == 0, world.LogText);
    }
}
