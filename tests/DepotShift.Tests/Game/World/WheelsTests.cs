using DepotShift.Game.World;
using DepotShift.Platform.Core;
using DepotShift.Platform.Vehicles;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.World;

public class WheelsTests
{
    // sprung mass 100 under gravity 9.81 carries 981; suspension distance 0.3 lets the spring lie in [3270, 32700]
    [Theory]
    [InlineData(10000f, true, 10000f, 0.327f)]   // inside the range: the spring stays, the target is load / (spring × distance)
    [InlineData(1000f, true, 3270f, 1f)]         // too soft: raised to the minimum, target capped at 1
    [InlineData(50000f, true, 32700f, 0.0654f)]  // too stiff: lowered to the maximum, target from the old rate
    [InlineData(1000f, false, 1000f, 0.5f)]      // collider disabled: the spring is not touched
    public void Start_tuning_fits_the_spring_and_removes_grip(float rate, bool colliderEnabled, float expectedRate, float expectedTarget)
    {
        using var f = new TestWorld("world-test").WithGame().WithPhysics();
        var o = new SceneObject("HelperWheel");
        WheelCollider col = o.AddComponent<WheelCollider>();
        col.sprungMass = 100f;
        col.suspensionDistance = 0.3f;
        col.suspensionSpring = new JointSpring(rate, 1234f, 0.5f);
        col.Enabled = colliderEnabled;
        o.AddComponent<Wheels>();
        f.Engine.AddObject(o);
        f.Frames(1);

        Assert.Equal(expectedRate, col.suspensionSpring.spring, expectedRate * 1e-5f);
        Assert.Equal(expectedTarget, col.suspensionSpring.targetPosition, 1e-4f);
        Assert.Equal(1234f, col.suspensionSpring.damper);

        // friction and torque are set whether or not the collider is enabled
        Assert.Equal(default, col.forwardFriction);
        Assert.Equal(default, col.sidewaysFriction);
        Assert.Equal(1e-5f, col.motorTorque);

        // the per-frame step does not tune again
        col.suspensionSpring = new JointSpring(7f, 1f, 0.25f);
        f.Frames(3);
        Assert.Equal(7f, col.suspensionSpring.spring);
    }
}
