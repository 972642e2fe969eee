/*
 * Tests how text is split into styled pieces, wrapped and aligned, and how links in a label react
 * to taps. The layout tests call TextLayout.Build directly with a fixed-width measurer, so
 * positions can be worked out by hand. The link tests put a Text on a canvas and tap at positions
 * derived from the same widths. The last one registers another measurer with the engine, to show
 * that hit tests follow it.
 */
using System.Numerics;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.UI;

public class TextTests
{
    private static readonly FixedWidthTextMeasurer M = FixedWidthTextMeasurer.Instance;

    /// <summary>
    /// Expected pieces are joined with "|". Tags that are not understood stay in the text as typed,
    /// as with &lt;i&gt; or a lone "&lt;". An unreadable colour keeps its opening tag as text, but
    /// the closing tag is still removed. Any non-empty boldMarks asks for the check that the second
    /// piece is bold and the first is not.
    /// </summary>
    [Theory]
    [InlineData("plain words", "plain words", "")]
    [InlineData("a <b>bold</b> word", "a |bold| word", "..B..")]
    [InlineData("<color=#FF0000>red</color> then", "red| then", "")]
    [InlineData("<color=\"#00FF00\">green</color>", "green", "")]
    [InlineData("keep <i>this</i> and a<b", "keep <i>this</i> and a<b", "")]
    [InlineData("<color=nope>x</color>", "<color=nope>x", "")]
    public void Rich_text_splits_into_styled_runs(string source, string expectedRuns, string boldMarks)
    {
        var l = new TextLayout();
        // A width of 2000 and no wrapping keep the pieces on one line, so line breaks can't add to
        // the split.
        l.Build(source, 20f, false, true, false, TextAnchor.UpperLeft, Rgba.White, 2000f, 100f, M);
        string runs = string.Join("|", l.Pieces.Select(p => p.Text));
        Assert.Equal(expectedRuns, runs);
        if (boldMarks.Length > 0)
        {
            Assert.True(l.Pieces[1].Bold);
            Assert.False(l.Pieces[0].Bold);
        }
    }

    /// <summary>
    /// Closing a colour returns to the one around it and not straight to the base colour: red,
    /// blue, red again, then white.
    /// </summary>
    [Fact]
    public void Colour_tags_nest_and_restore()
    {
        var l = new TextLayout();
        l.Build("<color=#FF0000>r<color=#0000FF>b</color>r</color>w", 20f, false, true, false, TextAnchor.UpperLeft, Rgba.White, 2000f, 100f, M);
        Assert.Equal(new[] { "r", "b", "r", "w" }, l.Pieces.Select(p => p.Text));
        Assert.Equal(Rgba.FromHex("#FF0000"), l.Pieces[0].Color);
        Assert.Equal(Rgba.FromHex("#0000FF"), l.Pieces[1].Color);
        Assert.Equal(Rgba.FromHex("#FF0000"), l.Pieces[2].Color);
        Assert.Equal(Rgba.White, l.Pieces[3].Color);
    }

    [Fact]
    public void Long_text_wraps_at_spaces_and_aligns()
    {
        // the fixed measurer gives 11 units a character at size 20
        var l = new TextLayout();
        // "one two" is 77 wide, and adding " three" makes 143, over the limit of 115. "three four"
        // is 110 and just fits. The space at the break belongs to neither line, and the first line
        // starts at (115 - 77) / 2 = 19.
        l.Build("one two three four", 20f, false, true, true, TextAnchor.UpperCenter, Rgba.White, 115f, 100f, M);
        Assert.Equal(new[] { "one two", "three four" }, l.Pieces.Select(p => p.Text));
        Assert.Equal(2, l.LineCount);
        Assert.Equal((115f - (7 * 11f)) / 2f, l.Pieces[0].X, 3);
        Assert.Equal(l.LineHeight, l.Pieces[1].Y, 3);
    }

    [Fact]
    public void Plain_text_lays_out_without_copying_the_string()
    {
        var l = new TextLayout();
        string s = "Cash 1500";
        l.Build(s, 20f, false, true, true, TextAnchor.MiddleCenter, Rgba.White, 400f, 40f, M);
        // Compares references: text without tags that fits on one line must come back as the very
        // string passed in, which spares an allocation on each layout.
        Assert.Same(s, l.Pieces[0].Text);
    }

    /// <summary>
    /// Builds the label that the link tests share. One link name is quoted and the other is not, so
    /// both forms are covered. The label starts at x = 100, which is why taps are written as 100
    /// plus an offset.
    /// </summary>
    private static (Text Text, List<string> Clicks) AddLinks(TestWorld f)
    {
        var o = f.AddAt(f.CanvasObject, "links", 100f, 100f, 1000f, 40f);
        Text t = o.AddComponent<Text>();
        t.fontSize = 20f; // 11 units a character
        t.alignment = TextAnchor.UpperLeft;
        t.text = "Also try <link=\"Link1\">Truck Yard</link> and <link=Link2>Forklift</link>!";
        var clicks = new List<string>();
        t.onLinkClicked.AddListener(clicks.Add);
        return (t, clicks);
    }

    [Fact]
    public void Clicking_a_link_reports_its_name()
    {
        using var f = new TestWorld("ui").WithUi();
        var (t, clicks) = AddLinks(f);
        Assert.Equal(new[] { "Link1", "Link2" }, t.LinkNames);
        string? viaEvent = null;
        // The event and the onLinkClicked listener are separate ways to hear of a click, and both
        // must fire.
        t.LinkClicked += n => viaEvent = n;

        // "Also try " is 9 characters: Link1 spans 99..209, " and " then Link2 from 264
        f.Tap(new Vector2(100f + 150f, 110f));
        Assert.Equal(new[] { "Link1" }, clicks);
        Assert.Equal("Link1", viaEvent);
        f.Tap(new Vector2(100f + 270f, 110f));
        Assert.Equal(new[] { "Link1", "Link2" }, clicks);
    }

    [Theory]
    [InlineData(120f, 120f)] // on "Also"
    [InlineData(150f + 100f, 300f)] // below the label
    public void Clicks_off_the_links_report_nothing(float x, float y)
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, clicks) = AddLinks(f);
        f.Tap(new Vector2(x, y));
        Assert.Empty(clicks);
    }

    /// <summary>
    /// x = 250 is offset 150, on Link1, and x = 370 is offset 270, on Link2. Press and release both
    /// hit a link, but not the same one.
    /// </summary>
    [Fact]
    public void Press_on_one_link_and_release_on_another_is_no_click()
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, clicks) = AddLinks(f);
        f.Frame(new Vector2(250f, 110f), true);
        f.Frame(new Vector2(370f, 110f), false);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// The caption lies over the button as a later sibling, not as its child. Text without links
    /// must not catch the pointer, or captions would block what is beneath them.
    /// </summary>
    [Fact]
    public void Label_without_links_lets_the_pointer_through_to_the_button_below()
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, _, log) = f.AddButton(f.CanvasObject, "b", 100f, 100f, 200f, 80f);
        f.AddAt(f.CanvasObject, "caption", 100f, 100f, 200f, 80f).AddComponent<Text>().text = "Play";
        f.Tap(new Vector2(150f, 130f));
        Assert.Equal(new[] { "down", "up", "click" }, log);
    }

    [Fact]
    public void Host_measurer_is_used_for_link_hit_tests()
    {
        using var f = new TestWorld("ui").WithUi();
        // Registered before the tap, so the link areas are worked out with these widths and not
        // the fixed ones.
        f.Engine.SetService<ITextMeasurer>(new WideMeasurer());
        var (_, clicks) = AddLinks(f);

        // with 20 units a character, "Also try " ends at 180: 150 is no longer on the link
        f.Tap(new Vector2(100f + 150f, 110f));
        Assert.Empty(clicks);
        f.Tap(new Vector2(100f + 200f, 110f));
        Assert.Equal(new[] { "Link1" }, clicks);
    }

    /// <summary>
    /// Makes a character as wide as the font size, 20 units here against 11, so a hit test that
    /// ignored the service would give a different answer.
    /// </summary>
    private sealed class WideMeasurer : ITextMeasurer
    {
        public float Measure(string text, int start, int length, float fontSize, bool bold) => length * fontSize;

        /// <summary>
        /// At size 20 a line is 25 high, so taps 10 below the label's top still land on the first
        /// line.
        /// </summary>
        public float LineHeight(float fontSize) => fontSize * 1.25f;
    }
}
