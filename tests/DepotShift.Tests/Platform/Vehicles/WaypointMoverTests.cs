/*
 * Drives a kinematic box round a 20 m square with a WaypointMover in a small physics world. Each
 * test takes its own world from Setup, gives the mover an order such as Pause, Resume or BackUp,
 * steps time, and compares the car's position with the one noted around that order. The noted
 * position is the baseline, so it has to be read before time is stepped again.
 */
using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.Vehicles;

public class WaypointMoverTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. The car starts on the last corner,
    /// so the first one lies 20 m ahead along z.
    /// </summary>
    private static (TestWorld F, SceneObject Car, WaypointMover Mover) Setup()
    {
        var f = new TestWorld("physics-test").WithPhysics();
        f.Ground();
        SceneObject path = f.Obj("Route", Vector3.Zero);
        Vector3[] corners = { new(0, 0, 20), new(20, 0, 20), new(20, 0, 0), new(0, 0, 0) };
        foreach (Vector3 c in corners) f.Obj("P", c, path).Position = c;
        SceneObject car = f.DynamicBox("TrafficCar", new Vector3(0, 0.5f, 0), new Vector3(1.8f, 1f, 4f), kinematic: true);
        WaypointMover m = car.AddComponent<WaypointMover>();
        m.path = path;
        m.speed = 6f;
        return (f, car, m);
    }

    [Fact]
    public void Drives_the_loop_turning_smoothly()
    {
        var (f, car, m) = Setup();
        using (f)
        {
            float maxYawStep = 0f, prevYaw = car.Yaw;
            int laps = 0, last = m.currentIndex;
            // The square is 80 m round, about 13.3 s at 6 m/s, so the frames must add up to more
            // than that for a lap to count.
            for (int i = 0; i < 900; i++)
            {
                f.Frames(1);
                // Takes the shortest turn across the 0/360 seam: from 359 to 1 the difference is
                // -358, plus 540 is 182, less 180 is 2 degrees.
                float d = MathF.Abs(((car.Yaw - prevYaw) % 360f + 540f) % 360f - 180f);
                maxYawStep = MathF.Max(maxYawStep, d);
                prevYaw = car.Yaw;
                // Counts only the change to corner 0, not each frame spent heading for it.
                if (m.currentIndex == 0 && last != 0) laps++;
                last = m.currentIndex;
            }

            Assert.True(laps >= 1, "went round the loop");
            Assert.True(maxYawStep < 2f, "no sharp turns: " + maxYawStep);
            Assert.InRange(car.Position.X, -4f, 24f);
            Assert.InRange(car.Position.Z, -4f, 24f);
        }
    }

    [Fact]
    public void Pause_zero_waits_for_resume_and_pause_three_drives_on_after_three_seconds()
    {
        var (f, car, m) = Setup();
        using (f)
        {
            f.Step(1f);
            m.Pause(0f);
            Vector3 at = car.Position;
            f.Step(5f);
            Assert.Equal(at, car.Position);
            Assert.True(m.IsPaused);
            Assert.True(car.GetComponent<RigidBody>()!.velocity.Length() < 0.01f);

            // The timed pause replaces the open one: it still holds at 2.9 s and is over by 3.1 s.
            m.Pause(3f);
            f.Step(2.9f);
            Assert.Equal(at, car.Position);
            f.Step(0.2f);
            Assert.False(m.IsPaused);
            f.Step(0.5f);
            // Half a second at 6 m/s is 3 m, so 2 m leaves room for a slower start.
            Assert.True((car.Position - at).Length() > 2f);

            m.Pause(0f);
            f.Step(1f);
            at = car.Position;
            m.Resume();
            f.Step(0.5f);
            Assert.True((car.Position - at).Length() > 2f);
        }
    }

    // frame time: a back-up goes straight back along the heading at its speed, paused or not, for its distance and no
    // more, at any frame rate; then the car stands until its pause says otherwise
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.0069f)]
    public void Back_up_goes_straight_back_its_distance_at_its_speed_then_stands(float dt)
    {
        var (f, car, m) = Setup();
        using (f)
        {
            f.Step(1f);
            m.Pause(0f);
            Vector3 at = car.Position, fwd = car.Forward;
            m.BackUp(5f, 2.5f);
            f.Engine.StepSeconds(1f, dt);
            Assert.True(m.IsBackingUp);
            Assert.InRange(Vector3.Dot(at - car.Position, fwd), 2.3f, 2.7f); // 2.5 m in 1 s
            // With a heading of length one, the cross product's length is the sideways drift in
            // metres.
            Assert.True(Vector3.Cross(at - car.Position, fwd).Length() < 0.01f, "straight back");

            // 5 m at 2.5 m/s takes 2 s; the other 2 s of the 4 would show any overrun.
            f.Engine.StepSeconds(3f, dt);
            Assert.False(m.IsBackingUp);
            Assert.Equal(5f, Vector3.Distance(at, car.Position), 2);
            Assert.True(m.IsPaused);

            m.BackUp(5f, 2.5f);
            // 0.4 s covers about 1 m of the 5, so the stop comes midway, and the open pause keeps
            // the car from driving on.
            f.Engine.StepSeconds(0.4f, dt);
            m.StopBackingUp();
            Vector3 stopped = car.Position;
            f.Engine.StepSeconds(1f, dt);
            Assert.Equal(stopped, car.Position);
        }
    }

    [Fact]
    public void Pause_stops_at_once_and_freezes_while_time_is_stopped()
    {
        var (f, car, m) = Setup();
        using (f)
        {
            f.Step(1f);
            m.Pause(3f);
            Vector3 at = car.Position;
            f.Engine.Time.TimeScale = 0f;
            // Ten seconds would outlast the 3 s pause if it counted unscaled time.
            f.Step(10f);
            f.Engine.Time.TimeScale = 1f;
            Assert.True(m.IsPaused, "scaled time: a paused game does not count down");
            Assert.Equal(at, car.Position);
        }
    }
}
