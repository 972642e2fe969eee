/*
 * Runs whole vehicles in a physics world and checks speed, braking, turning, holding still and
 * staying upright against set limits. The tests share one pattern: make a world with ground, get a
 * vehicle from VehicleBuilder, let it settle, set inputs on its VehicleController, advance time
 * and read back position and speed. Inputs stay in force until a test changes them, so the order
 * of assignments matters. Forklift runs use negative throttle as forward travel, which is why
 * speeds are often compared by absolute value.
 */
using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.Vehicles;

public class VehicleControllerTests
{
    // preset, top speed range, max time to 14 (0 = not checked), turning radius range, braking from, within
    [Theory]
    [InlineData("forklift", 4f, 5f, 0f, 0f, 0f, 3.5f, 0f, 3f)]
    [InlineData("truck", 20f, 24f, 5f, 9f, 8f, 11f, 20f, 35f)]
    [InlineData("van", 22f, 27f, 0f, 0f, 5.5f, 7.5f, 20f, 30f)]
    public void Preset_meets_its_figures_on_flat_ground(string preset, float topMin, float topMax, float t14Min, float t14Max,
        float radiusMin, float radiusMax, float brakeFrom, float stopWithin)
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground(3000f);
        var (car, vc) = VehicleBuilder.Spawn(f, preset, Vector3.Zero);
        f.Step(0.5f);
        // The forklift's normal direction of travel is toward its forks: throttle −1.
        float dir = preset == "forklift" ? -1f : 1f;
        vc.throttleInput = dir;
        // Stays at -1 until 14 is reached, so a preset with a time range fails the check if it
        // never gets there.
        float t14 = -1f;
        for (int i = 0; i < 1500; i++)
        {
            f.Frames(1);
            // Uses i + 1 because the frame has already run: a hit at i = 299 means 300 frames, or
            // 6 s.
            if (t14 < 0f && MathF.Abs(vc.Speed) >= 14f) t14 = (i + 1) * 0.02f;
        }

        float top = MathF.Abs(vc.Speed);
        Assert.InRange(top, topMin, topMax);
        Assert.Equal(MathF.Sign(dir), MathF.Sign(vc.Speed));
        if (t14Max > 0f) Assert.InRange(t14, t14Min, t14Max);

        // Braking: from top speed for the forklift, from brakeFrom for the others.
        if (brakeFrom > 0f)
        {
            vc.throttleInput = 0f;
            vc.brakeInput = 0.3f;
            while (MathF.Abs(vc.Speed) > brakeFrom) f.Frames(1);
        }

        Vector3 p0 = car.Position;
        vc.throttleInput = 0f;
        vc.brakeInput = 1f;
        f.Step(6f);
        Assert.True(MathF.Abs(vc.Speed) < 0.01f);
        // The lower bound of 0.3 m proves the vehicle was really moving when the brake came on.
        Assert.InRange((car.Position - p0).Length(), 0.3f, stopWithin);

        // Turning circle at walking pace with full lock.
        vc.brakeInput = 0f;
        vc.steerInput = 1f;
        vc.throttleInput = 0.35f * dir;
        // Lets the vehicle pull away and settle into its circle, so the straight start does not
        // widen the measured extents.
        f.Step(6f);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < 1200; i++)
        {
            f.Frames(1);
            Vector3 p = car.Position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }

        // Each extent is a diameter, so their sum over four is the mean radius: 12 m and 13 m give
        // 6.25 m. This holds only if the sampled frames cover a full circle.
        float radius = ((maxX - minX) + (maxZ - minZ)) / 4f;
        Assert.InRange(radius, radiusMin, radiusMax);
        Assert.True(car.Up.Y > 0.95f, "stays upright");
    }

    /// <summary>
    /// Throttle and steering stay at full after the handbrake is released, so driving off at the
    /// end shows that the handbrake alone had kept the truck within 5 mm.
    /// </summary>
    [Fact]
    public void Handbrake_one_with_full_throttle_stays_where_it_is()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground();
        var (car, vc) = VehicleBuilder.Spawn(f, "truck", Vector3.Zero);
        vc.handbrakeInput = 1f;
        f.Step(0.5f);
        Vector3 p0 = car.Position;
        vc.throttleInput = 1f;
        vc.steerInput = 1f;
        f.Step(5f);
        Assert.True((car.Position - p0).Length() < 0.005f);
        Assert.True(MathF.Abs(vc.Speed) < 0.01f);
        vc.handbrakeInput = 0f;
        f.Step(2f);
        Assert.True(vc.Speed > 2f, "drives off once released");
    }

    [Theory]
    [InlineData("truck")]
    [InlineData("van")]
    [InlineData("forklift")]
    public void Handbrake_holds_on_a_ten_degree_slope(string preset)
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        // Slope rising toward +z.
        SceneObject slope = f.StaticBox("Slope", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        // Turning the slab about its centre leaves its top at 0.5/cos 10° - 0.5, about 0.008 m,
        // above the origin, so a vehicle placed at 0.05 m starts just clear of it.
        Quaternion tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathF.PI / 180f);
        slope.Rotation = tilt;
        // Built unattached so that the tilt and the handbrake are set before the first physics
        // step; otherwise the vehicle could start level or roll before the brake holds.
        SceneObject car = VehicleBuilder.Build(preset, new Vector3(0, 0.05f, 0));
        car.LocalRotation = tilt;
        VehicleController vc = car.GetComponent<VehicleController>()!;
        vc.handbrakeInput = 1f;
        f.Engine.AddObject(car);
        f.Step(1f);
        Assert.True(MathF.Abs(vc.Speed) < 0.01f);
        // Taken after a second of settling, so only creep over the next eight seconds counts
        // toward the 1 cm limit.
        Vector3 p0 = car.Position;
        f.Step(8f);
        Assert.True((car.Position - p0).Length() < 0.01f, "crept " + (car.Position - p0).Length());
    }

    /// <summary>
    /// Starts 0.3 m up and turned by 37°, so the van must absorb a drop and come to rest without
    /// any brake input and without lining up with a world axis.
    /// </summary>
    [Fact]
    public void A_parked_vehicle_reads_standstill_within_a_second_and_does_not_creep()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground();
        var (car, vc) = VehicleBuilder.Spawn(f, "van", new Vector3(0, 0.3f, 0), 37f);
        f.Step(1f);
        Assert.True(MathF.Abs(vc.Speed) < 0.01f);
        Vector3 p0 = car.Position;
        f.Step(5f);
        Assert.True((car.Position - p0).Length() < 0.005f);
    }

    /// <summary>
    /// A yaw of 90° turns the forward axis from +z to +x, so a speed wrongly read along world z
    /// would come out near zero here.
    /// </summary>
    [Fact]
    public void Reversing_reads_a_negative_speed_along_the_forward_axis()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground();
        var (car, vc) = VehicleBuilder.Spawn(f, "truck", Vector3.Zero, 90f);
        f.Step(0.3f);
        vc.throttleInput = -1f;
        while (vc.Speed > -2.5f) f.Frames(1);
        vc.throttleInput = 0f;
        Vector3 v = car.GetComponent<RigidBody>()!.velocity;
        Assert.True(v.X < -2.4f, "moves toward −x, the back of a truck facing east");
        // The loop stops on the first frame at or below -2.5; the narrow range allows for that one
        // frame's overshoot. Speed and velocity are read with no frame in between, so they can be
        // compared to four decimals.
        Assert.InRange(vc.Speed, -2.6f, -2.45f);
        Assert.Equal(Vector3.Dot(v, car.Forward), vc.Speed, 4);
    }

    [Fact]
    public void Forklift_steers_its_counterweight_axle_and_backs_toward_the_forks_on_negative_throttle()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground();
        var (car, vc) = VehicleBuilder.Spawn(f, "forklift", Vector3.Zero);
        f.Step(0.3f);
        vc.steerInput = 0.5f;
        vc.throttleInput = -1f;
        f.Step(1f);
        var wheels = new List<WheelCollider>();
        car.GetComponentsInChildren(wheels);
        foreach (WheelCollider w in wheels)
        {
            // The axle at positive z, away from the forks, takes half the maximum angle for a
            // steer input of 0.5, while the fork-side wheels stay exactly straight.
            if (w.Object.LocalPosition.Z > 0f) Assert.Equal(0.5f * vc.maxSteerAngle, w.steerAngle, 3);
            else Assert.Equal(0f, w.steerAngle);
        }

        Assert.True(vc.Speed < -1f);
        Assert.True(car.Position.Z < -0.5f);
    }

    [Fact]
    public void Wheels_carry_their_share_of_the_mass_from_creation_and_grip_follows_the_friction_curves()
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground();
        var (car, vc) = VehicleBuilder.Spawn(f, "van", Vector3.Zero);
        var wheels = new List<WheelCollider>();
        car.GetComponentsInChildren(wheels);
        // Checked before any step has run: the share, 2200 / 4 = 550 kg per wheel, must be there
        // as soon as the vehicle is attached.
        Assert.All(wheels, w => Assert.Equal(2200f / 4f, w.sprungMass, 3));

        // No grip at all: the motor turns nothing into motion.
        foreach (WheelCollider w in wheels)
        {
            w.forwardFriction = default;
            w.sidewaysFriction = default;
        }

        f.Step(0.5f);
        vc.throttleInput = 1f;
        f.Step(2f);
        Assert.True(MathF.Abs(vc.Speed) < 0.05f);
        // Rules out wheels hanging in the air as the reason for the standstill.
        Assert.All(wheels, w => Assert.True(w.isGrounded));
    }
}

/// <summary>
/// Checks for tipping apart from the figures above, since here the steering is thrown over at
/// speed, where sideways load is high.
/// </summary>
public class VehicleStabilityTests
{
    [Theory]
    [InlineData("forklift")]
    [InlineData("truck")]
    [InlineData("van")]
    public void Full_lock_at_speed_slides_but_never_tips(string preset)
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground(1000f);
        var (car, vc) = VehicleBuilder.Spawn(f, preset, Vector3.Zero);
        f.Step(0.3f);
        float dir = preset == "forklift" ? -1f : 1f;
        vc.throttleInput = dir;
        // Top speed comes from the preset, so the test keeps steering at 80 % of it when a preset
        // is retuned.
        float target = 0.8f * (preset == "forklift" ? VehiclePreset.Forklift.topSpeed : preset == "truck" ? VehiclePreset.Truck.topSpeed : VehiclePreset.Van.topSpeed);
        // Ends the run-up after 2000 frames; a vehicle still below the target then goes into the
        // turns at the speed it has.
        int guard = 0;
        while (MathF.Abs(vc.Speed) < target && guard++ < 2000) f.Frames(1);
        float minUp = 1f;
        for (int i = 0; i < 400; i++)
        {
            // Goes straight from full lock one way to full lock the other with the throttle still
            // on, so the body's lean swings from side to side.
            vc.steerInput = i < 200 ? 1f : -1f;
            f.Frames(1);
            minUp = MathF.Min(minUp, car.Up.Y);
        }

        // The lowest up.y of the whole manoeuvre counts, so a tilt that rights itself is still
        // caught; 0.9 is a lean of about 26°, and the 0.99 after stopping about 8°.
        Assert.True(minUp > 0.9f, "tilted to " + minUp);
        vc.throttleInput = 0f;
        vc.steerInput = 0f;
        vc.brakeInput = 1f;
        f.Step(5f);
        Assert.True(car.Up.Y > 0.99f);
        Assert.True(MathF.Abs(vc.Speed) < 0.01f);
    }
}
