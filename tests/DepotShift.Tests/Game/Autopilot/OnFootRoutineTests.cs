using System.Numerics;
using DepotShift.Game.Autopilot;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Autopilot;

public class OnFootRoutineTests
{
    // the stick that walks a ground direction (x east, z north) for a camera looking along the given direction
    [Theory]
    [InlineData(0f, 1f, 1f, 0f, 1f, 0f)]   // camera north, walk east: stick right
    [InlineData(1f, 0f, 1f, 0f, 0f, 1f)]   // camera east, walk east: stick up
    [InlineData(0f, -1f, 1f, 0f, -1f, 0f)] // camera south, walk east: stick left
    [InlineData(-1f, 0f, 0f, 1f, 1f, 0f)]  // camera west, walk north: stick right
    [InlineData(0f, 1f, 0f, -1f, 0f, -1f)] // camera north, walk south: stick down
    public void The_stick_is_the_walk_direction_seen_from_the_camera(float camX, float camZ, float dirX, float dirZ, float h, float v)
    {
        Vector2 s = OnFootRoutine.ToStick(new Vector2(dirX, dirZ), new Vector2(camX, camZ));
        Assert.Equal(h, s.X, 3);
        Assert.Equal(v, s.Y, 3);
    }

    /// <summary>A person on a floor whose movement reads a stick, as ThirdPersonUserControl turns the stick into a walk.</summary>
    private sealed class Walker : IDisposable
    {
        public readonly TestWorld F = new TestWorld("physics-test").WithPhysics();
        public readonly SceneObject Man;
        private readonly AxisInput _stick;
        private readonly SceneObject _camera;

        public Walker(Vector3 at, float cameraYaw)
        {
            F.Ground();
            SceneObject stickObj = F.Obj("Joystick", Vector3.Zero);
            _stick = stickObj.AddComponent<AxisInput>();
            _camera = F.Obj("Camera", at + new Vector3(0, 3, 0));
            _camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, cameraYaw * MathF.PI / 180f);
            Man = new SceneObject("Person") { Tag = "ThirdPerson", Layer = Layers.IndexOf("ThirdPerson"), Position = at };
            Man.AddComponent(new ThirdPersonCharacter { buildRig = false });
            Man.AddComponent(new ThirdPersonMovement());
            ThirdPersonUserControl c = Man.AddComponent<ThirdPersonUserControl>();
            c.joystick = stickObj;
            c.cameraTransform = _camera;
            F.Engine.AddObject(Man);
            F.Step(0.2f);
        }

        public Vector2 At => new(Man.Position.X, Man.Position.Z);

        /// <summary>Walks until within 0.5 m of the goal or out of time; returns the seconds taken (or the limit).</summary>
        public float Walk(OnFootRoutine r, float limit)
        {
            const float dt = 1f / 60f;
            Vector3 f = _camera.Forward;
            for (float t = 0f; t < limit; t += dt)
            {
                if (Vector2.Distance(At, r.Goal) < 0.5f) return t;
                Vector2 s = r.Update(At, new Vector2(f.X, f.Z), dt);
                _stick.horizontal = s.X;
                _stick.vertical = s.Y;
                F.Engine.StepFrames(1, dt);
            }

            return limit;
        }

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(135f)]
    public void Walks_through_a_doorway_by_its_route_hints_whatever_the_camera(float cameraYaw)
    {
        using var w = new Walker(new Vector3(0, 0.05f, 0), cameraYaw);
        // a wall across the way with a 1.6 m doorway at x 6
        w.F.StaticBox("WallW", new Vector3(-2.2f, 1.5f, 5f), new Vector3(14f, 3f, 0.3f));
        w.F.StaticBox("WallE", new Vector3(12.2f, 1.5f, 5f), new Vector3(11f, 3f, 0.3f));
        var r = new OnFootRoutine();
        r.Begin(w.At, new[] { new Vector2(6f, 3.5f), new Vector2(6f, 6.5f) }, new Vector2(2f, 10f));
        float t = w.Walk(r, 20f);
        Assert.True(t < 10f, $"reached the goal in {t:F1} s, at {w.At}");
        Assert.Equal(0, r.Sidesteps);
    }

    [Fact]
    public void Route_points_behind_the_person_are_skipped()
    {
        var r = new OnFootRoutine();
        // already past the first two hints, standing beside the leg to the third
        r.Begin(new Vector2(5f, 0.3f), new[] { new Vector2(-5f, 0f), new Vector2(0f, 0f), new Vector2(10f, 0f) }, new Vector2(10f, 10f));
        Assert.Equal(new Vector2(10f, 0f), r.Heading);
    }

    [Fact]
    public void A_pillar_in_the_way_is_stepped_around()
    {
        using var w = new Walker(new Vector3(0, 0.05f, 0), 0f);
        w.F.StaticBox("Pillar", new Vector3(0f, 1.5f, 3f), new Vector3(1.2f, 3f, 1.2f));
        var r = new OnFootRoutine();
        r.Begin(w.At, null, new Vector2(0f, 7f));
        float t = w.Walk(r, 20f);
        Assert.True(t < 15f, $"reached the goal in {t:F1} s, at {w.At}");
        Assert.True(r.Sidesteps >= 1);
    }
}
