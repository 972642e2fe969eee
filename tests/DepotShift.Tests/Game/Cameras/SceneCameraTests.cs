/*
 * Steps small worlds through frames of chosen length and checks where each camera component leaves
 * its object and which way it faces. The tests get a world from NewWorld, place plain objects,
 * attach a component, step the engine and compare the pose with expected values. The close-ups and
 * MyCam aim before they move, so their tests give AssertFaces the position held before the step,
 * while the orbit test gives it the current one.
 */
using System.Numerics;
using DepotShift.Game.Cameras;
using DepotShift.Platform.Core;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Cameras;

public class SceneCameraTests
{
    private static TestWorld NewWorld()
    {
        var w = new TestWorld("cams");
        // The cap has to exceed the longest step used, 3 s. With a cap below 1 s the one-second
        // rows would move less than the whole way, and the 3 s row could not show that the camera
        // itself limits its easing.
        w.Engine.Time.MaxDeltaTime = 10f;
        return w;
    }

    private static SceneObject Add(Engine e, string name, Vector3 pos, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Position = pos, Tag = tag };
        e.AddObject(o);
        return o;
    }

    private static void AssertNear(Vector3 want, Vector3 got, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(want, got) <= tol, "expected " + want + ", got " + got);

    /// <summary>
    /// The viewpoint is a parameter because a camera that aims and then moves no longer points
    /// exactly at its target from where it ends. A dot product above 0.9999 allows about 0.8
    /// degrees of error, and a level right vector rules out roll.
    /// </summary>
    private static void AssertFaces(SceneObject cam, Vector3 from, Vector3 at)
    {
        Vector3 dir = Vector3.Normalize(at - from);
        Assert.True(Vector3.Dot(cam.Forward, dir) > 0.9999f, "forward " + cam.Forward + " does not point at " + at);
        Assert.True(Math.Abs(cam.Right.Y) < 1e-4f, "the camera rolled");
    }

    public enum Kind
    {
        CamPos,
        LookRack,
        Parking,
    }

    // frame time, fraction of the way expected
    public static TheoryData<Kind, float, float> Steps()
    {
        var d = new TheoryData<Kind, float, float>();
        foreach (Kind k in Enum.GetValues<Kind>())
        {
            // The fraction equals the frame time up to 1 and stays there, so 3 s must land on the
            // point without overshooting. At 0 s the camera must not move, yet it still has to
            // turn to its target.
            d.Add(k, 0.25f, 0.25f);
            d.Add(k, 1f, 1f);
            d.Add(k, 3f, 1f);
            d.Add(k, 0f, 0f);
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_close_up_looks_from_where_it_stands_and_eases_by_the_clamped_frame_time(Kind kind, float dt, float fraction)
    {
        using TestWorld world = NewWorld();
        Engine e = world.Engine;
        Vector3 start = new(0, 5, -10);
        SceneObject cam = Add(e, "Cam", start);
        // ThirdPersonCamPos finds what it looks at by this tag as soon as it is attached, so the
        // tagged object must be in the world first.
        SceneObject looked = Add(e, "Looked", new Vector3(3, 0, 4), kind == Kind.CamPos ? "HingeBackDoors" : "Untagged");
        SceneObject glide = Add(e, "Glide", new Vector3(8, 1, -2));
        // The field names mislead: the first two kinds look at destinationPoint and glide to
        // look_target, while TruckParkingCam uses them the other way round. Swapping them would
        // send the camera to the wrong object.
        switch (kind)
        {
            case Kind.CamPos:
                ThirdPersonCamPos p = cam.AddComponent<ThirdPersonCamPos>();
                p.look_target = glide;
                break;
            case Kind.LookRack:
                ThirdPersonLookRack r = cam.AddComponent<ThirdPersonLookRack>();
                r.destinationPoint = looked;
                r.look_target = glide;
                break;
            default:
                TruckParkingCam t = cam.AddComponent<TruckParkingCam>();
                t.look_target = looked; // the truck is looked at, the spot's point glided to
                t.destinationPoint = glide;
                break;
        }

        e.Step(dt);
        // The way to go is (8, -4, 8), so a 0.25 s frame ends at (2, 4, -8).
        AssertNear(start + ((glide.Position - start) * fraction), cam.Position);
        AssertFaces(cam, start, looked.Position);
    }

    [Fact]
    public void The_rack_goods_close_up_re_reads_the_back_doors_each_time_it_is_switched_on()
    {
        using TestWorld world = NewWorld();
        Engine e = world.Engine;
        SceneObject cam = Add(e, "Cam", Vector3.Zero);
        SceneObject vanA = Add(e, "VanA", new Vector3(5, 0, 0), "HingeBackDoors");
        ThirdPersonCamPos p = cam.AddComponent<ThirdPersonCamPos>();
        Assert.Same(vanA, p.destinationPoint);

        p.Enabled = false;
        // The first van is made inactive so that only the second can be found by tag. Its
        // reference is then put back in the field, which shows that enabling overwrites an old
        // value.
        vanA.SetActive(false);
        SceneObject vanB = Add(e, "VanB", new Vector3(-5, 0, 0), "HingeBackDoors");
        p.destinationPoint = vanA;
        p.Enabled = true;
        Assert.Same(vanB, p.destinationPoint);

        p.Enabled = false;
        vanB.SetActive(false);
        p.Enabled = true;
        // With no active tagged object left, enabling clears the field instead of keeping the last
        // van.
        Assert.Null(p.destinationPoint);
        e.Step(0.1f); // nothing to look at: it stays put
        Assert.Equal(Vector3.Zero, cam.Position);
    }

    /// <summary>
    /// The component gets its target and height before the camera joins the engine, so its first
    /// frame already runs with both.
    /// </summary>
    private static MyCam Trailer(Engine e, Vector3 camAt, Vector3 targetAt, float height, out SceneObject target)
    {
        target = Add(e, "Target", targetAt);
        var cam = new SceneObject("Cam") { Position = camAt };
        MyCam m = cam.AddComponent<MyCam>();
        m.target = target;
        m.height = height;
        e.AddObject(cam);
        return m;
    }

    // camera z, target z, frame time, expected camera z after one frame: at most 10 units a second
    [Theory]
    [InlineData(0f, 30f, 0.05f, 0.5f)]
    [InlineData(0f, -30f, 0.05f, -0.5f)]
    [InlineData(0f, 30f, 0.0069f, 0.069f)]
    [InlineData(0f, 10.3f, 0.05f, 0.3f)]
    [InlineData(0.3f, 10f, 0.05f, 0f)]
    [InlineData(5f, 15f, 0.05f, 5f)]
    public void MyCam_at_its_height_trails_ten_units_behind_along_z_at_ten_units_a_second(float camZ, float targetZ, float dt, float want)
    {
        using TestWorld world = NewWorld();
        Engine e = world.Engine;
        e.Step(dt);
        MyCam m = Trailer(e, new Vector3(2, 4, camZ), new Vector3(-7, 0, targetZ), 4f, out SceneObject target);
        e.Step(dt);
        // The goal is the target's z minus 10, approached by at most 10 * dt. For a target at 10.3
        // the goal is 0.3, nearer than the 0.5 step, so the camera stops there. Its x stays 2
        // although the target's is -7.
        AssertNear(new Vector3(2, 4, want), m.Object.Position);
        AssertFaces(m.Object, new Vector3(2, 4, camZ), target.Position);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(1f / 60f)]
    [InlineData(0.0069f)]
    public void MyCam_climbs_to_its_height_first_then_trails_and_keeps_going_while_paused(float dt)
    {
        using TestWorld world = NewWorld();
        Engine e = world.Engine;
        e.Step(dt);
        MyCam m = Trailer(e, new Vector3(0, 0, 0), new Vector3(0, 0, 50), 1.2f, out _);
        e.Time.TimeScale = 0f;
        // Frames that fit in about 0.05 s: 1, 3 and 7 for the three frame times, enough to climb
        // roughly 0.5 and stay short of 1.2.
        int n = (int)MathF.Round(0.05f / dt);
        e.StepFrames(n, dt);
        AssertNear(new Vector3(0, 10f * n * dt, 0), m.Object.Position);
        // About 0.7 is left to climb, or 0.07 s at ten units a second. Rounding up reaches the
        // height, and the one extra frame is the first that trails.
        e.StepFrames((int)MathF.Ceiling(0.07f / dt) + 1, dt); // lands exactly on the height
        Assert.Equal(1.2f, m.Object.Position.Y);
        float z = m.Object.Position.Z;
        Assert.Equal(10f * dt, z, 4); // the frame after landing already trails
        e.StepFrames(n, dt);
        AssertNear(new Vector3(0, 1.2f, z + (10f * n * dt)), m.Object.Position);

        m.Object.Position = new Vector3(0, 3f, 0.5f); // knocked off its height: back to the climb
        e.StepFrames(n, dt);
        // The climb also works downwards and comes before trailing, so z holds at 0.5 while y
        // drops.
        AssertNear(new Vector3(0, 3f - (10f * n * dt), 0.5f), m.Object.Position);
    }

    // speed, frame time, time scale, expected angle turned
    [Theory]
    [InlineData(90f, 1f, 1f, 90f)]
    [InlineData(-90f, 1f, 1f, -90f)]
    [InlineData(45f, 0.5f, 1f, 22.5f)]
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(90f, 1f, 0f, 0f)]
    public void The_showcase_camera_orbits_the_target_about_world_up_by_speed_times_frame_time(float speed, float dt, float scale, float turned)
    {
        using TestWorld world = NewWorld();
        Engine e = world.Engine;
        SceneObject target = Add(e, "Target", new Vector3(10, 0, 10));
        var cam = new SceneObject("Cam") { Position = new Vector3(10, 3, 0) };
        // The orbit turns position and facing together, so the camera must face the target
        // beforehand for the last check to hold.
        cam.LookAt(target.Position);
        CompanyCamRotateArround o = cam.AddComponent<CompanyCamRotateArround>();
        o.target = target;
        o.Speed = speed;
        e.AddObject(cam);
        Vector3 fwd0 = cam.Forward;
        float yaw0 = cam.Yaw;
        // The row with scale 0 expects no turn: this camera follows scaled time, unlike MyCam,
        // which moves while paused.
        e.Time.TimeScale = scale;
        e.Step(dt);

        float a = turned * MathUtil.Deg2Rad;
        // The camera starts 10 units from the target along -z. A 90 degree turn takes that offset
        // to -x, giving (0, 3, 10) with the height unchanged.
        Vector3 want = new Vector3(10, 3, 10) + new Vector3(-10 * MathF.Sin(a), 0, -10 * MathF.Cos(a));
        AssertNear(want, cam.Position, 1e-3f);
        // Wrapping is needed for the negative speed, where a turn of -90 from yaw 0 reads as 270.
        Assert.Equal(MathUtil.Wrap360(yaw0 + turned), cam.Yaw, 2);
        Assert.Equal(fwd0.Y, cam.Forward.Y, 4);
        AssertFaces(cam, cam.Position, target.Position); // still looking at what it orbits
    }
}
