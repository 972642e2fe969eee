using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Game.World;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Scenes;

/// <summary>
/// In the shipped game scene the van (level 3 starts in it) and the truck (level 1) are driven at the yard gate by a
/// simple keyboard driver that holds a straight line crossing the mouth off its centre and at an angle, at a steady
/// speed; they get through without being stopped by a post or a leaf.
/// </summary>
[Collection("LevelStatics")]
public class YardGateDriveThroughTests
{
    // the gate's mouth: its centre on the yard's north fence, the way out is +z
    private static readonly Vector3 Mouth = new(30f, 0f, 0f);

    private sealed class Driver
    {
        private readonly Engine _engine;
        private readonly VehicleController _vc;
        private readonly Vector3 _through, _dir;
        private readonly float _speed;

        public Driver(Engine engine, VehicleController vc, Vector3 through, Vector3 dir, float speed)
        {
            _engine = engine;
            _vc = vc;
            _through = through;
            _dir = dir;
            _speed = speed;
        }

        /// <summary>One frame: W held below the speed, and A or D towards a point on the line 8 m ahead.</summary>
        public void Frame()
        {
            SceneObject body = _vc.Body!.Object;
            Vector3 p = body.Position;
            float along = Vector3.Dot(p - _through, _dir);
            Vector3 aim = _through + (_dir * (along + 8f)) - p;
            Vector3 f = body.Forward;
            // positive: the aim point lies to the driver's right (clockwise seen from above, y up)
            float side = (f.Z * aim.X) - (f.X * aim.Z);
            float angle = MathF.Atan2(side, Vector3.Dot(new Vector3(f.X, 0f, f.Z), new Vector3(aim.X, 0f, aim.Z))) * 180f / MathF.PI;
            _engine.Input.BeginFrame();
            _engine.Input.SetKey(Key.W, _vc.Speed < _speed);
            _engine.Input.SetKey(Key.D, angle < -2f);
            _engine.Input.SetKey(Key.A, angle > 2f);
            _engine.Step(1f / 60f);
        }
    }

    // level (1 truck, 3 van), way across the gate's line, offset from the mouth's centre (m), angle off straight (degrees), speed (m/s)
    [Theory]
    [InlineData(3, 0f, 0f, 3f)]
    [InlineData(3, 1f, 15f, 6f)]
    [InlineData(3, 1.5f, 25f, 4.5f)]
    [InlineData(3, -1.5f, -25f, 6f)]
    [InlineData(3, 1.5f, -15f, 3f)]
    [InlineData(3, 3f, 0f, 4.5f)]
    [InlineData(3, 4f, 0f, 4.5f)]
    [InlineData(3, -4.5f, 10f, 6f)]
    [InlineData(1, 0f, 0f, 6f)]
    [InlineData(1, 1f, 15f, 4.5f)]
    [InlineData(1, -1.5f, -25f, 3f)]
    [InlineData(1, 1.5f, 25f, 6f)]
    [InlineData(1, 2.5f, 10f, 4.5f)]
    [InlineData(1, 4f, 10f, 4.5f)]
    [InlineData(1, -3.5f, 0f, 6f)]
    public void Driven_out_of_the_yard_off_centre_and_at_an_angle_the_vehicle_passes_the_gate_without_stopping(int level, float offset, float angle, float speed)
    {
        using var world = TestWorld.InShippedGame(level);
        Engine engine = world.Engine;
        GameManager gm = world.StartPlaying();
        VehicleController vc = gm.vc!;
        // the road beyond is kept clear: a passing traffic car is not the gate's doing
        foreach (TrafficAi car in engine.Scene.FindComponents<TrafficAi>())
        {
            car.Object.SetActive(false);
        }

        SceneObject body = vc.Body!.Object;

        float rad = angle * MathF.PI / 180f;
        var dir = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
        Vector3 through = Mouth + new Vector3(offset, 0f, 0f);
        // 16 m back along the line, already rolling at the speed: the gate is asked open from 9.5 m
        Vector3 start = through - (dir * 16f);
        body.Position = new Vector3(start.X, body.Position.Y + 0.05f, start.Z);
        body.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(dir.X, dir.Z), 0f, 0f);

        engine.Step(1f / 60f);
        vc.Body!.velocity = dir * speed;
        var driver = new Driver(engine, vc, through, dir, speed);
        float slowest = float.MaxValue, seconds = 0f;
        Vector3 slowAt = default;
        while (Vector3.Dot(body.Position - through, dir) < 10f && seconds < 12f)
        {
            driver.Frame();
            seconds += 1f / 60f;
            float along = Vector3.Dot(body.Position - through, dir);
            if (along > -6f)
            {
                // through the mouth: from just before the nose reaches the posts until the tail is out of the leaves' reach
                if (vc.Speed < slowest)
                {
                    slowest = vc.Speed;
                    slowAt = body.Position;
                }
            }
        }

        float past = Vector3.Dot(body.Position - through, dir);
        Assert.True(past >= 10f, $"the vehicle got only {past:0.0} m past the gate's line in {seconds:0.0} s (at {body.Position})");
        Assert.True(slowest > speed * 0.6f, $"the vehicle slowed to {slowest:0.00} m/s in the mouth at {slowAt}");
        Assert.True(Vector3.Transform(Vector3.UnitY, body.Rotation).Y > 0.9f, "the vehicle stays on its wheels");
        Assert.True(world.Log!.ErrorCount == 0, world.LogText);
    }
}
