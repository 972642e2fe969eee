using System.Numerics;
using DepotShift.Platform.Cameras;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Tests.Platform.Physics;

namespace DepotShift.Tests.Platform.Cameras;

public class VehicleCameraTests
{
    private const float Fps60 = 1f / 60f;

    private static (PhysicsFixture F, SceneObject Target, VehicleCamera Cam) Setup()
    {
        var f = new PhysicsFixture();
        SceneObject target = f.Obj("Truck", new Vector3(0, 0, 0));
        SceneObject camObj = f.Obj("Main Camera", new Vector3(0, 3, -7));
        VehicleCamera cam = camObj.AddComponent<VehicleCamera>();
        cam.followTarget = target;
        cam.cameraMode = 1;
        return (f, target, cam);
    }

    [Fact]
    public void Fixed_point_mode_takes_the_pose_of_the_fixed_point()
    {
        var (f, _, cam) = Setup();
        using (f)
        {
            SceneObject point = f.Obj("ForkCam", new Vector3(3, 2, 1));
            point.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
            cam.fixedPointTarget = point;
            cam.cameraMode = 0;
            f.Engine.StepFrames(1, Fps60);
            Assert.Equal(point.Position, cam.Object.Position);
            Assert.True(MathF.Abs(Quaternion.Dot(point.Rotation, cam.Object.Rotation)) > 0.99999f);
        }
    }

    [Fact]
    public void Smooth_follow_sits_behind_and_above_and_keeps_a_steady_distance_at_constant_speed()
    {
        var (f, target, cam) = Setup();
        using (f)
        {
            target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // facing east
            float prev = -1f, worst = 0f;
            for (int i = 0; i < 600; i++)
            {
                target.Position += new Vector3(12f * Fps60, 0, 0);
                f.Engine.StepFrames(1, Fps60);
                float d = Vector3.Distance(cam.Object.Position, target.Position);
                if (i > 120 && prev > 0f) worst = MathF.Max(worst, MathF.Abs(d - prev) / prev);
                prev = d;
            }

            Assert.True(worst < 0.02f, "distance changed by " + worst);
            Vector3 off = cam.Object.Position - target.Position;
            Assert.True(off.X < -3f, "behind an east-facing target");
            Assert.True(off.Y > 1f, "above it");
            Assert.True(Vector3.Dot(cam.Object.Forward, Vector3.Normalize(target.Position - cam.Object.Position)) > 0.95f, "looks at it");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pull_in_puts_the_camera_in_front_of_a_wall_unless_third_person(bool thirdPerson)
    {
        var (f, target, cam) = Setup();
        using (f)
        {
            SceneObject wall = f.StaticBox("Wall", new Vector3(0, 1.5f, -3f), new Vector3(10, 6, 0.3f));
            wall.Layer = Layers.IndexOf("Walls");
            cam.myLayerMask = Layers.Mask("Walls");
            cam.isThirdPerson = thirdPerson;
            cam.thirdPersonDistance = cam.distance;
            cam.thirdPersonHeight = cam.height;
            f.Engine.StepFrames(120, Fps60);
            float z = cam.Object.Position.Z;
            if (thirdPerson) Assert.True(z < -3.2f, "stays behind the wall: " + z);
            else Assert.InRange(z, -2.86f, -2.5f);
        }
    }

    [Fact]
    public void While_disabled_writes_change_nothing_until_enabled_again()
    {
        var (f, target, cam) = Setup();
        using (f)
        {
            f.Engine.StepFrames(30, Fps60);
            cam.Enabled = false;
            Vector3 before = cam.Object.Position;
            Quaternion rot = cam.Object.Rotation;
            SceneObject point = f.Obj("Fixed", new Vector3(20, 5, 20));
            cam.cameraMode = 0;
            cam.fixedPointTarget = point;
            target.Position = new Vector3(-10, 0, 0);
            f.Engine.StepFrames(30, Fps60);
            Assert.Equal(before, cam.Object.Position);
            Assert.Equal(rot, cam.Object.Rotation);
            cam.Enabled = true;
            f.Engine.StepFrames(1, Fps60);
            Assert.Equal(point.Position, cam.Object.Position);
        }
    }

    [Fact]
    public void Orbit_turns_around_the_target_with_the_right_stick_at_a_fixed_distance()
    {
        var (f, target, cam) = Setup();
        using (f)
        {
            cam.cameraMode = 2;
            f.Engine.StepFrames(2, Fps60);
            Vector3 a = cam.Object.Position - target.Position;
            f.Engine.Input.SetAxis(PadAxis.RightX, 1f);
            f.Engine.StepFrames(30, Fps60);
            f.Engine.Input.SetAxis(PadAxis.RightX, 0f);
            Vector3 b = cam.Object.Position - target.Position;
            float ang = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(new Vector2(a.X, a.Z)), Vector2.Normalize(new Vector2(b.X, b.Z))), -1f, 1f)) * 180f / MathF.PI;
            Assert.InRange(ang, 50f, 70f);   // 120°/s for half a second
            Assert.Equal(a.Length(), b.Length(), 2);
        }
    }
}
