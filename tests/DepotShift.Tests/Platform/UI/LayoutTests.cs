/*
 * Checks how the canvas scales to the window and how anchors, pivots, offsets and parent scale
 * become screen rectangles. Anchored offsets count y upwards, whereas ScreenRect and Position
 * count it downwards from the top of the window, so the expected values flip the vertical axis.
 * Widgets are sized in canvas units, and the expected pixels are those units times the canvas
 * scale.
 */
using System.Numerics;
using DepotShift.Platform.UI;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.UI;

public class LayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. For 800 x 600 that is min(0.625,
    /// 0.833) = 0.625, and the canvas grows to 600 / 0.625 = 960 units high.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Windows => new()
    {
        // width, height, scale, canvas width, canvas height
        { 1280f, 720f, 1f, 1280f, 720f },
        { 1920f, 1080f, 1.5f, 1280f, 720f },
        { 800f, 600f, 0.625f, 1280f, 960f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Canvas_scales_the_reference_space_so_it_always_fits(float w, float h, float scale, float cw, float ch)
    {
        using var f = new TestWorld("ui").WithUi(w, h);
        Assert.Equal(scale, f.Canvas.Scale, 4);
        Assert.Equal(cw, f.Canvas.Rect.W, 2);
        Assert.Equal(ch, f.Canvas.Rect.H, 2);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Anchors_place_corner_centre_and_stretched_widgets(float w, float h, float s, float cw, float ch)
    {
        using var f = new TestWorld("ui").WithUi(w, h);

        // top-right corner (anchors count from the bottom-left, y up), pivot at its own top-right, 20 units in from both edges
        RectTransform topRight = TestWorld.Add(f.CanvasObject, "tr", new Vector2(-20f, -20f), new Vector2(100f, 50f), new Vector2(1f, 1f), new Vector2(1f, 1f)).GetComponent<RectTransform>()!;
        // The left edge lies 20 + 100 = 120 units from the window's right side, so at scale 1 it
        // is 1280 - 120 = 1160.
        AssertRect(topRight.ScreenRect, w - (120f * s), 20f * s, 100f * s, 50f * s);

        // bottom-left corner
        RectTransform bottomLeft = TestWorld.Add(f.CanvasObject, "bl", new Vector2(10f, 10f), new Vector2(60f, 40f), new Vector2(0f, 0f), new Vector2(0f, 0f)).GetComponent<RectTransform>()!;
        // The top edge is 10 units of offset plus 40 of height above the window's bottom.
        AssertRect(bottomLeft.ScreenRect, 10f * s, h - (50f * s), 60f * s, 40f * s);

        // centred
        RectTransform centre = TestWorld.Add(f.CanvasObject, "c", Vector2.Zero, new Vector2(200f, 100f)).GetComponent<RectTransform>()!;
        // Leaving out anchor and pivot centres the widget, so half its size is taken from the
        // window's midpoint.
        AssertRect(centre.ScreenRect, (w * 0.5f) - (100f * s), (h * 0.5f) - (50f * s), 200f * s, 100f * s);

        // a bar stretched across the top with a 20-unit margin on each side
        RectTransform bar = TestWorld.Add(f.CanvasObject, "bar", new Vector2(0f, 0f), new Vector2(-40f, 30f), new Vector2(0f, 1f), new Vector2(0.5f, 1f)).GetComponent<RectTransform>()!;
        // Add has placed both anchors at the top left; moving anchorMax to the right stretches the
        // bar. Its size of -40 is then relative to the span between the anchors, giving the full
        // width less 40.
        bar.anchorMax = new Vector2(1f, 1f);
        AssertRect(bar.ScreenRect, 20f * s, 0f, w - (40f * s), 30f * s);
        // Size is in canvas units, so it is compared with the canvas width and not with pixels.
        Assert.Equal(cw - 40f, bar.Size.X, 2);
        _ = ch;
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_scale_with_it()
    {
        using var f = new TestWorld("ui").WithUi();
        var panel = f.AddAt(f.CanvasObject, "panel", 100f, 100f, 400f, 200f);
        var child = TestWorld.Add(panel, "child", new Vector2(10f, -10f), new Vector2(50f, 20f), new Vector2(0f, 1f), new Vector2(0f, 1f));
        AssertRect(child.GetComponent<RectTransform>()!.ScreenRect, 110f, 110f, 50f, 20f);

        // doubling the panel about its pivot (top-left) doubles the child's offset and size
        panel.LocalScale = new Vector3(2f, 2f, 1f);
        // The offset of 10 becomes 20, moving the corner from 110 to 100 + 20 = 120, and the 50 x
        // 20 size becomes 100 x 40.
        AssertRect(child.GetComponent<RectTransform>()!.ScreenRect, 120f, 120f, 100f, 40f);
    }

    [Fact]
    public void Positive_anchored_y_moves_up_and_a_bottom_pivot_sits_on_the_anchor()
    {
        using var f = new TestWorld("ui").WithUi();
        RectTransform rt = TestWorld.Add(f.CanvasObject, "b", new Vector2(0f, 60f), new Vector2(260f, 76f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f)).GetComponent<RectTransform>()!;
        AssertRect(rt.ScreenRect, 640f - 130f, 720f - 60f - 76f, 260f, 76f);
        // Position is the pivot's point on screen: the bottom centre, 60 above the lower edge, at
        // 720 - 60 = 660.
        Assert.Equal(new Vector2(640f, 660f), rt.Position);
    }

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(800f, 600f)]
    public void Setting_the_world_position_moves_the_pivot_there(float w, float h)
    {
        using var f = new TestWorld("ui").WithUi(w, h);
        var panel = f.AddAt(f.CanvasObject, "panel", 50f, 50f, 300f, 300f);
        RectTransform rt = TestWorld.Add(panel, "b", Vector2.Zero, new Vector2(40f, 40f)).GetComponent<RectTransform>()!;
        // The setter has to work back through the panel's offset and, at 800 x 600, a canvas scale
        // of 0.625, for the getter to return the same point.
        rt.Position = new Vector2(400f, 333f);
        Assert.Equal(400f, rt.Position.X, 2);
        Assert.Equal(333f, rt.Position.Y, 2);
    }

    private static void AssertRect(UiRect r, float x, float y, float w, float h)
    {
        // Compares to two decimals, since scaled float arithmetic needn't be exact.
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(w, r.W, 2);
        Assert.Equal(h, r.H, 2);
    }
}
