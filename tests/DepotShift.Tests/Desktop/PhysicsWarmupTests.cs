using DepotShift.Desktop.Host;

namespace DepotShift.Tests.Desktop;

/// <summary>The physics warm-up must really reach contacts and every trigger shape against every body shape, or it warms nothing.</summary>
public sealed class PhysicsWarmupTests
{
    [Fact]
    public void Every_trigger_shape_hears_every_body_shape_in_the_scratch_world()
    {
        // four still triggers (box, sphere, capsule, cylinder) around five bodies (one of each shape and a box on a box)
        // and four carried triggers of the four shapes
        Assert.Equal(4 * (5 + 4), PhysicsWarmup.Run());
    }
}
