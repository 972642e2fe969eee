using System.Numerics;
using DepotShift.Platform.Cameras;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.Cameras;

public class VehicleCameraTests
{
    private const float Fps60 = 1f / 60f;

    private static (TestWorld F, SceneObject Target, VehicleCamera Cam) Setup()
    {
        var f = new TestWorld("physics-test").WithPhysics();
        SceneObject target = f.Obj("Truck", new Vector3(0, 0, 0));
        SceneObject camObj = f.Obj("Main Camera", new Vector3(0, 3, -7));
        VehicleCamera cam = camObj.AddComponent<VehicleCamera>();
        cam.followTarget = target;
        cam.cameraMode = 1;
        return (f, target, cam);
    }

    [Fact]
    public void Jump_to_target_puts_the_camera_behind_a_far_target_in_one_frame_then_eases_again()
    {
        var (f, target, cam) = Setup();
        using (f)
        {
            f.Engine.StepFrames(1, Fps60);
            target.Position = new Vector3(120f, 0f, 80f);
            target.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
            cam.JumpToTarget();
            f.Engine.StepFrames(1, Fps60);
            Vector3 behind = target.Position - (target.Forward * cam.distance) + (Vector3.UnitY * cam.height);
            Assert.True(Vector3.Distance(behind, cam.Object.Position) < 1e-3f, "camera at " + cam.Object.Position);

            // one jump only: the next move of the target is eased
            target.Position += new Vector3(0f, 0f, 20f);
            f.Engine.StepFrames(1, Fps60);
            Vector3 now = target.Position - (target.Forward * cam.distance) + (Vector3.UnitY * cam.height);
            Assert.True(Vector3.Distance(now, cam.Object.Position) > 15f, "camera at " + cam.Object.Position);
        }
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

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(215f)]
    public void Close_view_rides_with_the_target_and_looks_at_the_forks(float yaw)
    {
        var (f, target, cam) = Setup();
        using (f)
        {
            target.Position = new Vector3(4f, 0f, -3f);
            target.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
            SceneObject lift = f.Obj("Lift", Vector3.Zero);
            lift.SetParent(target, false);
            lift.LocalPosition = new Vector3(0f, 0.6f, -1.1f);
            cam.closeViewTarget = lift;
            cam.closeOffset = new Vector3(2f, 2.5f, 0.5f);
            cam.closeLookOffset = new Vector3(0f, 0.3f, -0.8f);
            cam.cameraMode = 3;
            f.Engine.StepFrames(1, Fps60);

            Assert.True(Vector3.Distance(target.TransformPoint(cam.closeOffset), cam.Object.Position) < 1e-3f);
            Vector3 look = lift.Position + Vector3.Transform(cam.closeLookOffset, target.Rotation);
            Vector3 toLook = Vector3.Normalize(look - cam.Object.Position);
            Assert.True(Vector3.Dot(toLook, cam.Object.Forward) > 0.9999f);

            // the view follows the lift up
            lift.LocalPosition += new Vector3(0f, 1f, 0f);
            f.Engine.StepFrames(1, Fps60);
            Vector3 raised = Vector3.Normalize(lift.Position + Vector3.Transform(cam.closeLookOffset, target.Rotation) - cam.Object.Position);
            Assert.True(Vector3.Dot(raised, cam.Object.Forward) > 0.9999f);
        }
    }

    private static DepotShift.Platform.Rendering.MeshRenderer Block(TestWorld f, string name, string layer, Vector3 pos, Vector3 size, bool underParent = false)
    {
        SceneObject o = f.Obj(name, pos);
        o.Layer = Layers.IndexOf(layer);
        SceneObject meshObj = o;
        if (underParent)
        {
            // a template's mesh child keeps the "Default" layer; its root's layer counts
            meshObj = f.Obj("Mesh", Vector3.Zero, o);
        }

        meshObj.LocalScale = size;
        var r = meshObj.AddComponent<DepotShift.Platform.Rendering.MeshRenderer>();
        r.mesh = new DepotShift.Platform.Rendering.MeshAsset("box", DepotShift.Platform.Rendering.MeshShape.Box, Vector3.One);
        r.material = new DepotShift.Platform.Rendering.Material(new DepotShift.Platform.Rendering.Rgba(0.2f, 0.6f, 0.2f, 1f));
        return r;
    }

    [Theory]
    [InlineData("Props", false, true)] // a tree's crown between the camera and the truck
    [InlineData("Walls", true, true)] // a rack's mesh child
    [InlineData("Vehicles", false, false)] // another vehicle is not faded
    public void What_stands_between_the_camera_and_the_target_is_drawn_see_through(string layer, bool child, bool fades)
    {
        var (f, _, cam) = Setup();
        using (f)
        {
            cam.distance = 8f;
            cam.height = 3f;
            cam.fadeEvery = 1;
            f.Engine.StepFrames(120, Fps60); // settled 8 m behind (south of) the north-facing target
            var r = Block(f, "Thing", layer, new Vector3(0f, 2.5f, -4f), new Vector3(3f, 3f, 1f), child);
            var aside = Block(f, "Aside", layer, new Vector3(12f, 2.5f, -4f), new Vector3(3f, 3f, 1f), child);
            f.Engine.StepFrames(1, Fps60);
            Assert.Equal(fades, r.material!.Transparent);
            Assert.Equal(fades ? 0.25f : 1f, r.material.Color.A, 3);
            Assert.False(aside.material!.Transparent);

            // clear again: its own look comes back
            r.Object.Position += new Vector3(30f, 0f, 0f);
            f.Engine.StepFrames(1, Fps60);
            Assert.False(r.material.Transparent);
            Assert.Equal(1f, r.material.Color.A, 3);
            Assert.Equal(0, cam.Fade.FadedCount);
        }
    }

    // a roof between a fixed view riding above and behind the target (the truck's high view) and the target fades; the
    // fixed view with no point to sit at fades nothing
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_fixed_view_above_the_target_sees_it_through_a_roof(bool withPoint, bool fades)
    {
        var (f, target, cam) = Setup();
        using (f)
        {
            cam.fadeEvery = 1;
            SceneObject high = f.Obj("HighView", new Vector3(0f, 10f, -16f));
            high.SetParent(target, true);
            cam.fixedPointTarget = withPoint ? high : null;
            cam.cameraMode = 0;
            var roof = Block(f, "Canopy", "Props", new Vector3(0f, 5.2f, -2f), new Vector3(16f, 0.6f, 12f));
            f.Engine.StepFrames(2, Fps60);
            Assert.Equal(fades, roof.material!.Transparent);

            // back to the follow view, below the roof: its own look comes back
            cam.cameraMode = 1;
            cam.height = 2f;
            f.Engine.StepFrames(120, Fps60);
            Assert.False(roof.material.Transparent);
        }
    }

    [Fact]
    public void Meshes_the_view_may_fade_get_their_own_materials_at_start_so_fading_one_in_play_makes_nothing()
    {
        var (f, _, cam) = Setup();
        using (f)
        {
            cam.distance = 8f;
            cam.height = 3f;
            cam.fadeEvery = 1;
            var shared = new DepotShift.Platform.Rendering.Material(new DepotShift.Platform.Rendering.Rgba(0.2f, 0.6f, 0.2f, 1f));
            var wall = Block(f, "Wall", "Walls", new Vector3(30f, 2.5f, -4f), new Vector3(3f, 3f, 1f));
            var car = Block(f, "Car", "Vehicles", new Vector3(40f, 2.5f, -4f), new Vector3(3f, 3f, 1f));
            wall.material = shared;
            car.material = shared;
            f.Engine.StepFrames(120, Fps60);
            Assert.NotSame(shared, wall.material);
            Assert.Same(shared, car.material);

            // into the view and out again: faded, given its look back, and not a byte made for it
            long before = GC.GetAllocatedBytesForCurrentThread();
            wall.Object.Position = new Vector3(0f, 2.5f, -4f);
            f.Engine.StepFrames(1, Fps60);
            bool faded = wall.material!.Transparent;
            wall.Object.Position = new Vector3(30f, 2.5f, -4f);
            f.Engine.StepFrames(1, Fps60);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(faded);
            Assert.False(wall.material.Transparent);
            Assert.True(wall.material.LooksLike(shared));
            Assert.Equal(0, bytes);
        }
    }

    [Fact]
    public void The_way_ahead_of_the_truck_is_kept_clear_too()
    {
        var (f, _, cam) = Setup();
        using (f)
        {
            cam.fadeEvery = 1;
            f.Engine.StepFrames(120, Fps60);
            // a sign beside the road ahead, beyond the truck, across the line to the road ahead only
            var sign = Block(f, "Sign", "Props", new Vector3(0f, 1.95f, 3f), new Vector3(2f, 0.4f, 0.2f));
            f.Engine.StepFrames(1, Fps60);
            Assert.True(sign.material!.Transparent);
            cam.clearAhead = 0f;
            f.Engine.StepFrames(1, Fps60);
            Assert.False(sign.material.Transparent);
        }
    }

    // a tree standing in the truck's path: the line to the road ahead passes its crown, which once faded to a ghost, and
    // a first-time driver ran the truck into a tree they could not see; a decoration with nothing to bump into still fades
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void What_stands_in_the_vehicles_path_ahead_stays_in_sight(bool solid, bool fades)
    {
        var (f, _, cam) = Setup();
        using (f)
        {
            cam.fadeEvery = 1;
            f.Engine.StepFrames(120, Fps60);
            var crown = Block(f, "Tree", "Props", new Vector3(0f, 1.95f, 3f), new Vector3(2f, 0.4f, 0.2f), underParent: true);
            if (solid)
            {
                var trunk = crown.Object.Parent!.AddComponent<DepotShift.Platform.Physics.BoxCollider>();
                trunk.size = new Vector3(0.5f, 3f, 0.5f);
            }

            f.Engine.StepFrames(1, Fps60);
            Assert.Equal(fades, crown.material!.Transparent);

            // the same tree between the camera and the truck fades all the same
            crown.Object.Parent!.Position = new Vector3(0f, 1.95f, -3.5f);
            f.Engine.StepFrames(1, Fps60);
            Assert.True(crown.material.Transparent, "between the camera and the truck");
        }
    }

    // a tree's crown (3 m across, from 2 m up) where the camera would sit 10 m behind a north-facing truck: the camera stops
    // in front of it on the boom; a box just behind a van, so that in front of it is in the van: the camera goes over its
    // top; a post 6 m tall there: too far to climb, the camera stays in it and the post is drawn see-through
    [Theory]
    [InlineData(-10f, 2f, 3.4f, 3f, "in front")]
    [InlineData(-4.5f, 0f, 4.5f, 3f, "over")]
    [InlineData(-3f, 0f, 6f, 0.3f, "stays")]
    public void The_follow_camera_keeps_out_of_a_mesh_it_would_sit_in(float z, float bottom, float height, float width, string expect)
    {
        var (f, target, cam) = Setup();
        using (f)
        {
            cam.distance = 10f;
            cam.height = 4.2f;
            cam.fadeEvery = 1;
            if (expect != "in front")
            {
                // a van's body, 2 m wide and 4.9 m long: in front of the box is in it
                f.StaticBox("Body", new Vector3(0f, 1.2f, 0f), new Vector3(2f, 2.4f, 4.9f), parent: target).Layer = Layers.IndexOf("Vehicles");
                cam.distance = expect == "over" ? 5f : 3f;
                cam.height = 3f;
            }

            var thing = Block(f, "Thing", "Props", new Vector3(0f, bottom + (height / 2f), z), new Vector3(width, height, width));
            f.Engine.StepSeconds(2f, Fps60);
            Vector3 c = cam.Object.Position;
            Vector3 l = thing.Object.InverseTransformPoint(c);
            bool inside = MathF.Abs(l.X) < 0.5f && MathF.Abs(l.Y) < 0.5f && MathF.Abs(l.Z) < 0.5f;
            Vector3 eye = Vector3.UnitY * cam.lookHeight;
            switch (expect)
            {
                case "in front":
                    Assert.True(c.Z > z + (width / 2f) && c.Z < z + (width / 2f) + 0.3f, "just in front of it: " + c);
                    Assert.True(Vector3.Cross(Vector3.Normalize(c - eye), Vector3.Normalize(new Vector3(0f, cam.height, -cam.distance) - eye)).Length() < 0.01f, "on the boom: " + c);
                    break;
                case "over":
                    Assert.False(inside, "out of it: " + c);
                    Assert.True(c.Y >= bottom + height && c.Y < bottom + height + 0.3f, "just over its top: " + c);
                    break;
                default:
                    Assert.True(inside, "left in the post: " + c);
                    Assert.True(thing.material!.Transparent, "the post it is in is see-through");
                    break;
            }
        }
    }

    // held in front of a thin board while the truck stands, the camera is not stuck there as the truck drives on away
    // from it: it passes the board and ends straight behind the truck again, the same at 20 and 144 frames a second, and
    // the hold makes nothing
    [Theory]
    [InlineData(0.05f)]
    [InlineData(1f / 144f)]
    public void A_camera_held_in_front_of_a_sign_passes_it_as_the_vehicle_drives_away(float dt)
    {
        var (f, target, cam) = Setup();
        using (f)
        {
            cam.distance = 10f;
            cam.height = 4.2f;
            Block(f, "Board", "Props", new Vector3(0f, 4f, -10f), new Vector3(2.4f, 1.2f, 0.4f));
            f.Engine.StepSeconds(2f, dt);
            Assert.True(cam.Object.Position.Z > -9.7f, "held in front of the board: " + cam.Object.Position);

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (float time = 0f; time < 1f; time += dt)
            {
                target.Position += new Vector3(0f, 0f, 8f * dt);
                f.Engine.StepFrames(1, dt);
            }

            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            f.Engine.StepSeconds(2f, dt);
            Vector3 behind = target.Position + new Vector3(0f, cam.height, -cam.distance);
            Assert.True(Vector3.Distance(behind, cam.Object.Position) < 0.05f, "straight behind again: " + cam.Object.Position + " against " + behind);
            Assert.Equal(0f, cam.MeshPull, 3);
            Assert.Equal(0, bytes);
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
        var (f, _, cam) = Setup();
        using (f)
        {
            SceneObject wall = f.StaticBox("Wall", new Vector3(0, 1.5f, -3f), new Vector3(10, 6, 0.3f));
            wall.Layer = Layers.IndexOf("Walls");
            cam.myLayerMask = Layers.Mask("Walls");
            cam.isThirdPerson = thirdPerson;
            cam.thirdPersonDistance = cam.distance;
            cam.thirdPersonHeight = cam.height;
            f.Engine.StepFrames(120, Fps60);
            Vector3 c = cam.Object.Position;
            if (thirdPerson)
            {
                Assert.True(c.Z < -3.2f, "stays behind the wall: " + c);
            }
            else
            {
                // in front of the wall (swung aside along it, where there is room), with nothing between it and the target
                Assert.True(c.Z > -2.86f, "in front of the wall: " + c);
                Vector3 eye = Vector3.UnitY * cam.lookHeight;
                Assert.False(DepotShift.Platform.Physics.Physics.LineCast(f.Engine, c, eye, cam.myLayerMask, out _), "a clear view from " + c);
            }
        }
    }

    [Fact]
    public void Pull_in_ignores_the_ground_under_the_target()
    {
        var (f, target, cam) = Setup();
        using (f)
        {
            SceneObject ground = f.StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            ground.Layer = Layers.IndexOf("Ground");
            cam.myLayerMask = Layers.Mask("Ground", "Walls");
            f.Engine.StepFrames(120, Fps60);
            Assert.InRange(Vector3.Distance(cam.Object.Position, target.Position), 6.5f, 8f);
        }
    }

    [Fact]
    public void A_wall_right_behind_the_vehicle_keeps_the_camera_out_of_the_vehicle()
    {
        var (f, target, cam) = Setup();
        using (f)
        {
            SceneObject wall = f.StaticBox("Wall", new Vector3(0, 1.5f, -0.8f), new Vector3(10, 6, 0.3f));
            wall.Layer = Layers.IndexOf("Walls");
            cam.myLayerMask = Layers.Mask("Walls");
            f.Engine.StepFrames(120, Fps60);
            Vector3 eye = target.Position + (Vector3.UnitY * cam.lookHeight);
            Vector3 c = cam.Object.Position;
            Assert.True(Vector3.Distance(c, eye) >= cam.minPullIn - 0.01f, "not inside the vehicle: " + c);
            // no room behind: the camera slides along the wall to the vehicle's side, on this side of the wall, at its
            // usual height (not climbing into a view straight down)
            Assert.True(c.Z > -0.65f, "in front of the wall: " + c);
            Assert.True(c.Y > eye.Y + 1f, "above the vehicle: " + c);
            Vector3 fromCam = Vector3.Normalize(eye - c);
            Assert.True(MathF.Asin(-fromCam.Y) * 180f / MathF.PI < 70f, "looks down at less than 70°: " + c);
            Assert.False(DepotShift.Platform.Physics.Physics.LineCast(f.Engine, c, eye, cam.myLayerMask, out _), "a clear view from " + c);
            Assert.True(Vector3.Dot(fromCam, cam.Object.Forward) > 0.999f, "aimed at the vehicle");
        }
    }

    // a 9 m truck (its back end 4.5 m behind its origin) reversing towards a wall, from right against it to 2.5 m off it:
    // too little room behind, the camera swings round beside the truck on this side of the wall, out of its body, with
    // a clear view of it, instead of sitting behind the wall or inside the truck
    [Theory]
    [InlineData(-4.6f)]
    [InlineData(-5.0f)]
    [InlineData(-7.0f)]
    public void Reversing_towards_a_wall_keeps_the_camera_out_of_the_truck_and_on_this_side_of_the_wall(float wallZ)
    {
        var (f, target, cam) = Setup();
        using (f)
        {
            SceneObject body = f.StaticBox("Body", new Vector3(0, 1.2f, 0), new Vector3(2.5f, 2.4f, 9f), parent: target);
            body.Layer = Layers.IndexOf("Vehicles");
            SceneObject wall = f.StaticBox("Wall", new Vector3(0, 1.5f, wallZ), new Vector3(10, 6, 0.3f));
            wall.Layer = Layers.IndexOf("Walls");
            cam.myLayerMask = Layers.Mask("Walls");
            cam.distance = 10f;
            cam.height = 4.2f;
            f.Engine.StepFrames(120, Fps60);
            Vector3 c = cam.Object.Position;
            Assert.True(c.Z > wallZ + 0.15f || MathF.Abs(c.X) > 5.2f, "on this side of the wall or past its end: " + c);
            bool inBody = MathF.Abs(c.X) < 1.25f + cam.behindVehicleMargin - 0.05f && MathF.Abs(c.Z) < 4.5f + cam.behindVehicleMargin - 0.05f && c.Y < 2.4f;
            Assert.False(inBody, "out of the truck: " + c);
            Vector3 eye = Vector3.UnitY * cam.lookHeight;
            Assert.False(DepotShift.Platform.Physics.Physics.LineCast(f.Engine, c, eye, cam.myLayerMask, out _), "a clear view from " + c);
            Vector3 fromCam = Vector3.Normalize(eye - c);
            Assert.True(MathF.Asin(-fromCam.Y) * 180f / MathF.PI < 70f, "looks down at less than 70°: " + c);
        }
    }

    // walls beside a north-facing target (its right is east, +x), 2 m off its middle line: the close view sits on the
    // side with room, mirrored across the target when its own side is walled; walled on both sides it pulls in between
    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, -1f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, true, 0f)]
    public void Close_view_takes_the_side_away_from_a_near_wall(bool wallRight, bool wallLeft, float side)
    {
        var (f, target, cam) = Setup();
        using (f)
        {
            cam.myLayerMask = Layers.Mask("Walls");
            if (wallRight) f.StaticBox("WallE", new Vector3(2f, 2f, 0f), new Vector3(0.3f, 6f, 12f)).Layer = Layers.IndexOf("Walls");
            if (wallLeft) f.StaticBox("WallW", new Vector3(-2f, 2f, 0f), new Vector3(0.3f, 6f, 12f)).Layer = Layers.IndexOf("Walls");
            cam.cameraMode = 3;
            f.Engine.StepFrames(3, Fps60);
            Vector3 c = cam.Object.Position;
            if (side == 0f)
            {
                Assert.InRange(c.X, -1.85f, 1.85f);
            }
            else
            {
                Vector3 offset = cam.closeOffset;
                Assert.True(Vector3.Distance(target.TransformPoint(new Vector3(offset.X * side, offset.Y, offset.Z)), c) < 1e-3f, "camera at " + c);
            }

            Vector3 look = target.Position + Vector3.Transform(cam.closeLookOffset, target.Rotation);
            Assert.True(Vector3.Dot(Vector3.Normalize(look - c), cam.Object.Forward) > 0.9999f, "looks at the forks");
            Assert.False(DepotShift.Platform.Physics.Physics.LineCast(f.Engine, c, look, cam.myLayerMask, out _), "no wall between it and the forks");
        }
    }

    // a hall 20 m across with open doorways: the target 5 m in from its north side, its back to it. Inside, the camera
    // stays in the hall (it would sit 10 m behind, out in the yard); out in the yard the hall does not hold it
    [Theory]
    [InlineData(5f, true)]
    [InlineData(16f, false)]
    public void The_follow_camera_stays_in_the_room_the_target_is_in(float z, bool inside)
    {
        var (f, target, cam) = Setup();
        using (f)
        {
            cam.myLayerMask = Layers.Mask("Walls");
            cam.distance = 10f;
            cam.height = 4.2f;
            cam.roomMin = new Vector3(-10f, 0f, -10f);
            cam.roomMax = new Vector3(10f, 7f, 10f);
            target.Position = new Vector3(0f, 0f, z);
            target.Rotation = MathUtil.FromEuler(0f, 180f, 0f);
            cam.JumpToTarget();
            f.Engine.StepFrames(180, Fps60);
            Vector3 c = cam.Object.Position;
            bool inRoom = c.X > -10f && c.X < 10f && c.Z > -10f && c.Z < 10f && c.Y < 7f;
            Assert.Equal(inside, inRoom);
            if (!inside)
            {
                Assert.True(Vector3.Distance(c, new Vector3(0f, cam.height, z + cam.distance)) < 0.05f, "straight behind: " + c);
            }
        }
    }

    // backed up to a wall, the camera swings round to the target's side: the same place at 20, 60 and 144 frames a
    // second (the swing and the rise are eased by the frame time), and not a byte made for it once it is there
    [Theory]
    [InlineData(0.05f)]
    [InlineData(1f / 144f)]
    public void The_swing_round_a_wall_is_the_same_at_any_frame_rate_and_allocates_nothing(float dt)
    {
        Vector3 Run(float step, out long bytes)
        {
            var (f, _, cam) = Setup();
            using (f)
            {
                f.StaticBox("Wall", new Vector3(0, 1.5f, -1.5f), new Vector3(10, 6, 0.3f)).Layer = Layers.IndexOf("Walls");
                cam.myLayerMask = Layers.Mask("Walls");
                cam.distance = 10f;
                cam.height = 4.2f;
                f.Engine.StepSeconds(3f, step);
                long before = GC.GetAllocatedBytesForCurrentThread();
                f.Engine.StepSeconds(0.5f, step);
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.InRange(MathF.Abs(cam.Swing), 45f, 135f);
                return cam.Object.Position;
            }
        }

        Vector3 at60 = Run(Fps60, out _);
        Vector3 at = Run(dt, out long made);
        Assert.True(Vector3.Distance(at60, at) < 0.25f, at + " against " + at60 + " at 60 FPS");
        Assert.Equal(0, made);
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
