/*
 * Places a fork-height gauge on the lever's object before play and compares its fill with the
 * lift's local height. One test sets the height directly and checks fill, colour and carry mark;
 * the other raises the lift with the lever and lets go. The scale runs from −1.2 (empty) to 1.2
 * (full).
 */
using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.UI;

namespace DepotShift.Tests.Game.Level;

/// <summary>The fork-height gauge follows the lift part, not the lever (which is the lift speed and snaps to 0).</summary>
[Collection("LevelStatics")]
public sealed class ForkHeightGaugeTests
{
    /// <summary>
    /// The fill is (height + 1.2) / 2.4, so −0.9 gives 0.3 / 2.4 = 0.125. Carrying height starts at
    /// −0.75, that is 0.45 / 2.4 = 0.1875, and that value itself counts as ready.
    /// </summary>
    [Theory]
    [InlineData(-1.2f, 0f, false)]
    [InlineData(-0.9f, 0.125f, false)]
    [InlineData(-0.8f, 0.1667f, false)]
    [InlineData(-0.75f, 0.1875f, true)]
    [InlineData(0f, 0.5f, true)]
    [InlineData(1.2f, 1f, true)]
    public void Gauge_shows_the_fork_height_and_whether_it_is_high_enough_to_carry(float height, float fraction, bool ready)
    {
        ForkHeightGauge? gauge = null;
        using var f = new LevelFixture(new[] { new TaskEntry(CharacterState.fork, TaskType.Box, Boxes: 1) }, configure: x =>
        {
            var g = new SceneObject("HeightGauge");
            g.SetParent(x.Gm.m_slider!.Object, false);
            g.AddComponent<RectTransform>().sizeDelta = new Vector2(24f, 300f);
            gauge = g.AddComponent<ForkHeightGauge>();
            var fill = new SceneObject("Fill");
            fill.SetParent(g, false);
            gauge.fill = fill.AddComponent<Image>();
            var mark = new SceneObject("CarryMark");
            mark.SetParent(g, false);
            gauge.carry_mark = mark.AddComponent<RectTransform>();
        });
        f.Playing();
        Vector3 p = f.Gm.m_object!.LocalPosition;
        // Only Y changes and the lever is not pressed, so nothing moves the lift before the gauge
        // reads it in the next frame.
        f.Gm.m_object.LocalPosition = new Vector3(p.X, height, p.Z);
        f.Frames(1);

        Assert.Equal(fraction, gauge!.fill!.fillAmount, 3);
        Assert.Equal(ready ? gauge.ready_color : gauge.low_color, gauge.fill.color);
        Assert.Equal(ready, gauge.HighEnough);
        // The mark is placed from the middle of the 300-high gauge: (0.1875 − 0.5) × 300 = −93.75.
        Assert.Equal((0.45f / 2.4f - 0.5f) * 300f, gauge.carry_mark!.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Releasing_the_lever_keeps_the_gauge_at_the_fork_height()
    {
        ForkHeightGauge? gauge = null;
        using var f = new LevelFixture(new[] { new TaskEntry(CharacterState.fork, TaskType.Box, Boxes: 1) }, configure: x =>
        {
            gauge = x.Gm.m_slider!.Object.AddComponent<ForkHeightGauge>();
            gauge.fill = x.Gm.m_slider.Object.AddComponent<Image>();
        });
        f.Playing();
        f.Gm.m_slider!.value = 1.2f;
        f.Gm.OnSliderPressed(true);
        f.Frames(20, 1f / 60f);
        f.Gm.OnSliderPressed(false);
        // Gives the gauge time to react to the release. A fill taken from the lever's 0 would jump
        // to 0.5, while a third of a second of lifting leaves it near 0.1.
        f.Frames(2, 1f / 60f);
        Assert.Equal(0f, f.Gm.m_slider.value);
        float height = f.Gm.m_object!.LocalPosition.Y;
        Assert.True(height > -1.2f);
        Assert.Equal((height + 1.2f) / 2.4f, gauge!.fill!.fillAmount, 3);
    }
}
