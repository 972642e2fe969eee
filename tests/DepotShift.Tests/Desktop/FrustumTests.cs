using System.Numerics;
using DepotShift.Desktop.Rendering;

namespace DepotShift.Tests.Desktop;

/// <summary>The culling maths on its own (no window): a camera at the origin looking down +z.</summary>
public class FrustumTests
{
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]    // behind
    [InlineData(0f, 0f, -10f, 10.5f, true)]    // behind, but big enough to reach in front
    [InlineData(0f, 0f, 700f, 1f, false)]      // past the far plane
    [InlineData(30f, 0f, 10f, 1f, false)]      // far off to the side
    [InlineData(6.5f, 0f, 10f, 1f, true)]      // just inside the side edge at 16:9
    [InlineData(0f, 0f, 0.05f, 0.01f, false)]  // nearer than the near plane
    public void Perspective_view_keeps_spheres_that_touch_it(float x, float y, float z, float r, bool visible)
    {
        var cam = new ViewCamera(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 0.1f, 600f);
        var f = Frustum.FromViewProjection(cam.View * cam.Projection(16f / 9f));
        Assert.Equal(visible, f.Intersects(new Vector3(x, y, z), r));
    }

    [Theory]
    [InlineData(0f, 0f, 9.5f, true)]
    [InlineData(0f, 0f, 10.5f, false)]
    [InlineData(-9.5f, 0f, 0f, true)]
    [InlineData(10.5f, 0f, 0f, false)]
    [InlineData(0f, -60f, 0f, false)] // below the far plane
    public void Orthographic_top_view_is_a_box(float x, float y, float z, bool visible)
    {
        // looking straight down from 50 m: a 20 x 20 m square view, 1..100 m deep
        var cam = new ViewCamera(new Vector3(0, 50, 0), Vector3.Zero, Vector3.UnitZ, 20f, 1f, 100f, orthographic: true);
        var f = Frustum.FromViewProjection(cam.View * cam.Projection(1f));
        Assert.Equal(visible, f.Intersects(new Vector3(x, y, z), 0.1f));
    }
}
