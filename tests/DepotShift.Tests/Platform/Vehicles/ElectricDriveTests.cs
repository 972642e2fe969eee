using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.Vehicles;

/// <summary>
/// The forklift's electric drive on flat ground, with the inputs set straight on the controller: the accelerator asks
/// for a speed, letting it go brakes, a drive asked the other way stops first, and full braking stays within grip.
/// </summary>
public class ElectricDriveTests
{
    private static (TestWorld F, SceneObject Car, VehicleController Vc) Rolling(string preset, float speed)
    {
        var f = new TestWorld("physics-test").WithPhysics();
        f.Ground(600f);
        var (car, vc) = VehicleBuilder.Spawn(f, preset, Vector3.Zero);
        f.Step(0.5f);
        float dir = preset == "forklift" ? -1f : 1f;
        vc.throttleInput = dir;
        int guard = 0;
        while (MathF.Abs(vc.Speed) < speed && guard++ < 3000) f.Frames(1);
        Assert.True(MathF.Abs(vc.Speed) >= speed, preset + " reached " + vc.Speed);
        return (f, car, vc);
    }

    private static float RollOut(TestWorld f, SceneObject car, VehicleController vc, out float slip)
    {
        Vector3 p0 = car.Position;
        slip = 0f;
        var wheels = new List<WheelCollider>();
        car.GetComponentsInChildren(wheels);
        for (int i = 0; i < 600 && MathF.Abs(vc.Speed) > 0.01f; i++)
        {
            f.Frames(1);
            foreach (WheelCollider w in wheels)
            {
                if (w.GetGroundHit(out WheelHit hit)) slip = MathF.Max(slip, hit.forwardSlip);
            }
        }

        Assert.True(MathF.Abs(vc.Speed) < 0.01f, "came to rest: " + vc.Speed);
        return (car.Position - p0).Length();
    }

    // preset, speed when let go, brake, farthest it rolls on, nearest (the truck and the van still coast)
    [Theory]
    [InlineData("forklift", 1.5f, 0f, 0.35f, 0.05f)]
    [InlineData("forklift", 4.4f, 0f, 1.3f, 0.5f)]
    [InlineData("forklift", 4.4f, 1f, 1f, 0.5f)]
    [InlineData("truck", 8f, 0f, 60f, 25f)]
    [InlineData("van", 8f, 0f, 60f, 25f)]
    public void Letting_go_of_the_accelerator_stops_the_forklift_in_a_short_roll_and_the_road_vehicles_coast(
        string preset, float speed, float brake, float within, float atLeast)
    {
        var (f, car, vc) = Rolling(preset, speed);
        using (f)
        {
            vc.throttleInput = 0f;
            vc.brakeInput = brake;
            float d = RollOut(f, car, vc, out float slip);
            Assert.InRange(d, atLeast, within);
            if (preset == "forklift") Assert.True(slip == 0f, "the tyres held their grip, slip " + slip);
        }
    }

    // speed when the drive is turned round
    [Theory]
    [InlineData(1.5f)]
    [InlineData(4.4f)]
    public void Asked_to_drive_the_other_way_while_rolling_the_forklift_stops_first_and_then_drives_off_the_new_way(float speed)
    {
        var (f, car, vc) = Rolling("forklift", speed);
        using (f)
        {
            Vector3 p0 = car.Position;
            Vector3 way = -car.Forward; // toward the forks, the way it rolls
            vc.throttleInput = 1f;
            float farthest = 0f;
            for (int i = 0; i < 150; i++)
            {
                f.Frames(1);
                farthest = MathF.Max(farthest, Vector3.Dot(car.Position - p0, way));
            }

            // from 1.5 m/s it stops within about 0.12 m at its 10 m/s², from 4.4 within about a metre
            Assert.InRange(farthest, 0.03f, (speed * speed / 20f) + 0.05f);
            Assert.True(vc.Speed > 2f, "drives off the new way: " + vc.Speed);
        }
    }

    // throttle, the speed it settles at: the accelerator asks for top speed × throttle
    [Theory]
    [InlineData(-0.25f, 1.15f)]
    [InlineData(-0.5f, 2.3f)]
    [InlineData(-1f, 4.5f)]
    public void A_part_pressed_accelerator_settles_at_that_share_of_top_speed(float throttle, float settles)
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground(600f);
        var (_, vc) = VehicleBuilder.Spawn(f, "forklift", Vector3.Zero);
        f.Step(0.5f);
        vc.throttleInput = throttle;
        f.Step(4f);
        Assert.InRange(-vc.Speed, settles - 0.2f, settles + 0.15f);
    }
}
