/*
 * Checks that markers recolour when the "ColorBlind" setting changes, and measures how distinct
 * the marker colours stay under simulated colour blindness. The two recolouring tests build a
 * world, register an in-memory settings store and advance a frame before reading colours back. The
 * palette tests need no world: Spread takes the colours from MarkerPalette.ColorOf, passes them
 * through Simulate and Lab, and returns the smallest distance between two kinds. Their limits are
 * CIE76 units, so a change to the conversion helpers shifts what those limits mean.
 */
using DepotShift.Game.World;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.World;

/// <summary>The colour-blind palette: markers switch with the setting, and its colours stay apart under simulated colour blindness.</summary>
public sealed class MarkerPaletteTests
{
    [Fact]
    public void Markers_follow_the_setting_while_shown_and_when_shown_again()
    {
        using var w = new TestWorld("world-test").WithGame().WithPhysics();
        SettingsStore s = SettingsStore.InMemory();
        w.Engine.SetService(s);
        SceneObject spot = w.Engine.CreateObject("Spot");
        var look = spot.AddComponent<MeshRenderer>();
        look.material = new Material(new Rgba(0.2f, 0.8f, 0.5f, 0.6f));
        SceneObject floor = w.Engine.CreateObject("Floor");
        var floorLook = floor.AddComponent<MeshRenderer>();
        floorLook.material = look.material; // shared with other spots: only this spot's copy may change
        // Taken before the first frame, while the renderer still holds the original material. The
        // palette later gives the renderer a copy, and this reference is then the way back to the
        // original.
        Material shared = look.material;
        var icon = spot.AddComponent<MinimapMarker>();
        var palette = spot.AddComponent<MarkerPalette>();
        palette.kind = MarkerKind.DropSpot;
        // The floor is a separate object, not a child of the spot, so it is painted only because
        // this list names it.
        palette.renderers = new MeshRenderer?[] { look, floorLook };

        w.Frames(1);
        Rgba normal = MarkerPalette.ColorOf(MarkerKind.DropSpot, false);
        Assert.Equal(normal, icon.color);

        s.SetInt("ColorBlind", 1);
        w.Frames(1);
        Rgba blind = MarkerPalette.ColorOf(MarkerKind.DropSpot, true);
        Assert.Equal(blind, icon.color);
        // Red, green and blue come from the palette, while the alpha of 0.6 is the material's own
        // and must survive the repaint.
        Assert.Equal((blind.R, blind.G, blind.B, 0.6f), (look.material!.Color.R, look.material.Color.G, look.material.Color.B, look.material.Color.A));
        Assert.Equal(blind.B, floorLook.material!.Color.B);
        Assert.Equal(new Rgba(0.2f, 0.8f, 0.5f, 0.6f), shared.Color);

        // a marker switched off while the setting changes picks it up when it is shown again
        spot.SetActive(false);
        // The setting changes and a frame passes while the marker is off, so the marker has to
        // compare against the setting again when it is shown.
        s.SetInt("ColorBlind", 0);
        w.Frames(1);
        spot.SetActive(true);
        w.Frames(1);
        Assert.Equal(normal, icon.color);
    }

    [Fact]
    public void Left_to_itself_a_marker_paints_only_the_parts_in_its_own_colour()
    {
        using var w = new TestWorld("world-test").WithGame().WithPhysics();
        SettingsStore s = SettingsStore.InMemory();
        s.SetInt("ColorBlind", 1);
        w.Engine.SetService(s);
        // The disc gets the normal Shelf colour although the setting is already on: that match is
        // what marks it as a part to repaint.
        Rgba own = MarkerPalette.ColorOf(MarkerKind.Shelf, false);
        SceneObject marker = w.Engine.CreateObject("Shelf");
        SceneObject disc = w.Engine.CreateObject("Disc");
        disc.SetParent(marker);
        disc.AddComponent<MeshRenderer>().material = new Material(own);
        SceneObject ring = w.Engine.CreateObject("Ring");
        ring.SetParent(disc);
        ring.AddComponent<MeshRenderer>().material = new Material(Rgba.White);
        // The renderers list stays unset here, which leaves the palette to find the parts below
        // the marker itself.
        marker.AddComponent<MarkerPalette>().kind = MarkerKind.Shelf;
        w.Frames(1);
        Assert.Equal(MarkerPalette.ColorOf(MarkerKind.Shelf, true), disc.GetComponent<MeshRenderer>()!.material!.Color);
        Assert.Equal(Rgba.White, ring.GetComponent<MeshRenderer>()!.material!.Color);
    }

    // protanopia and deuteranopia at full severity (linear RGB), the widely used simulation matrices for them
    private static readonly float[,] Protan = { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } };
    /// <summary>
    /// In both tables a row gives one output channel from red, green and blue. The rows sum to 1
    /// within rounding, so white and greys come through unchanged.
    /// </summary>
    private static readonly float[,] Deutan = { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } };

    [Theory]
    [InlineData("protanopia")]
    [InlineData("deuteranopia")]
    public void The_colour_blind_palette_keeps_every_marker_kind_apart(string vision)
    {
        // Every name other than "protanopia" selects Deutan, so a further kind of vision needs its
        // own branch here as well as its own data row.
        float[,] m = vision == "protanopia" ? Protan : Deutan;
        Assert.True(Spread(true, m) >= 30f, "palette too close under " + vision + ": " + Spread(true, m));
        Assert.True(Spread(true, m) > Spread(false, m), "no better than the normal palette");
    }

    /// <summary>
    /// Holds the normal palette's closest pair below 10 under Deutan, which shows that the measure
    /// does detect colours that are hard to tell apart.
    /// </summary>
    [Fact]
    public void The_normal_palette_is_the_one_that_confuses()
    {
        // the truck and van spots (blue, purple) fall within a few units of each other for deuteranopes
        Assert.True(Spread(false, Deutan) < 10f, Spread(false, Deutan).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The smallest CIE76 distance between two marker kinds' colours as seen through the simulation.</summary>
    private static float Spread(bool colorBlind, float[,] m)
    {
        var kinds = Enum.GetValues<MarkerKind>();
        var lab = new (float L, float A, float B)[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            lab[i] = Lab(Simulate(MarkerPalette.ColorOf(kinds[i], colorBlind), m));
        }

        // With fewer than two kinds no pair is compared and this value is returned as it is.
        float min = float.MaxValue;
        for (int i = 0; i < lab.Length; i++)
        {
            // Starting at i + 1 visits each pair once and keeps a colour from being compared with
            // itself, which would make the minimum 0. Four kinds would give six pairs.
            for (int j = i + 1; j < lab.Length; j++)
            {
                float d = MathF.Sqrt(Sq(lab[i].L - lab[j].L) + Sq(lab[i].A - lab[j].A) + Sq(lab[i].B - lab[j].B));
                min = MathF.Min(min, d);
            }
        }

        return min;
    }

    private static float Sq(float v) => v * v;

    /// <summary>
    /// Decodes an sRGB channel to linear light, for example 0.5 to about 0.214.
    /// </summary>
    private static float Lin(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static float Gam(float c)
    {
        // The matrices can leave the displayable range: under Protan, pure green gives a red of
        // 1.05 and pure blue a red of -0.20.
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.0031308f ? 12.92f * c : (1.055f * MathF.Pow(c, 1f / 2.4f)) - 0.055f;
    }

    private static (float R, float G, float B) Simulate(Rgba c, float[,] m)
    {
        // The matrices apply to linear light, so the channels are decoded first and encoded again
        // afterwards.
        float r = Lin(c.R), g = Lin(c.G), b = Lin(c.B);
        return (Gam((m[0, 0] * r) + (m[0, 1] * g) + (m[0, 2] * b)),
            Gam((m[1, 0] * r) + (m[1, 1] * g) + (m[1, 2] * b)),
            Gam((m[2, 0] * r) + (m[2, 1] * g) + (m[2, 2] * b)));
    }

    private static (float L, float A, float B) Lab((float R, float G, float B) c)
    {
        float r = Lin(c.R), g = Lin(c.G), b = Lin(c.B);
        // The divisors here and for z are the sums of their rows, so white gives x = y = z = 1 and
        // comes out as L 100, A 0, B 0.
        float x = ((0.4124f * r) + (0.3576f * g) + (0.1805f * b)) / 0.9505f;
        float y = (0.2126f * r) + (0.7152f * g) + (0.0722f * b);
        float z = ((0.0193f * r) + (0.1192f * g) + (0.9505f * b)) / 1.089f;
        // The straight segment replaces the steep cube root near black. At t = 0 it gives 16/116,
        // which makes L exactly 0.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : (7.787f * t) + (16f / 116f);
        return ((116f * F(y)) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }
}
