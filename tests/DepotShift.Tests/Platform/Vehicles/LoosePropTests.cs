using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.Vehicles;

/// <summary>
/// A traffic cone in a wheel's track: the vehicle knocks it over and drives on level. Rolled onto, the fallen cone lifted
/// the van's corner by more than a metre, tipped it a third of the way over and left it wedged by the yard gate.
/// </summary>
public class LoosePropTests
{
    // vehicle, the cone's offset from the centre line (a wheel's track, or dead ahead), the throttle (forklift: toward its forks)
    [Theory]
    [InlineData("van", 0.85f, 0.5f)]
    [InlineData("van", 0f, 0.5f)]
    [InlineData("truck", 1f, 0.5f)]
    [InlineData("forklift", 0.55f, -1f)]
    public void A_cone_in_the_way_is_knocked_over_and_the_vehicle_drives_on_level(string preset, float coneX, float throttle)
    {
        using var f = new TestWorld("physics-test").WithPhysics();
        f.Ground(400f);
        var (car, vc) = VehicleBuilder.Spawn(f, preset, Vector3.Zero);
        f.Step(0.5f);
        float ahead = MathF.Sign(throttle) * 8f;
        SceneObject cone = f.DynamicBox("Cone", new Vector3(coneX, 0.35f, ahead), new Vector3(0.4f, 0.7f, 0.4f), mass: 3f);
        f.Step(0.5f);
        vc.throttleInput = throttle;
        float highest = 0f, leastUp = 1f;
        for (int i = 0; i < 250; i++)
        {
            f.Frames(1);
            highest = MathF.Max(highest, car.Position.Y);
            leastUp = MathF.Min(leastUp, Vector3.Transform(Vector3.UnitY, car.Rotation).Y);
        }

        Assert.True(MathF.Abs(car.Position.Z) > MathF.Abs(ahead) + 2f, "drove past the cone, to " + car.Position);
        Assert.True(MathF.Abs(cone.Position.Z - ahead) > 0.3f || cone.Position.Y < 0.3f, "the cone was knocked, it stands at " + cone.Position);
        Assert.True(highest < 0.1f, "the vehicle was lifted to " + highest);
        Assert.True(leastUp > 0.99f, "the vehicle tilted to up.y " + leastUp);
        Assert.True(MathF.Abs(car.Position.X) < 0.3f, "the vehicle was thrown sideways to " + car.Position);
    }
}
