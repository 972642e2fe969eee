/*
 * Paints UI icons and panels on a PixelCanvas and wraps the result in a SpriteAsset whose texture
 * does not repeat. Most methods start from a transparent canvas made by Blank, paint shapes back
 * to front and finish in Make; the panels build the sprite themselves to add a border. Positions
 * are mostly fractions of the size, with y growing downward, so a picture keeps its proportions at
 * other sizes. Later shapes cover earlier ones, so the order of the drawing calls is part of the
 * picture. Icons with holes paint them black and call KnockOut last.
 */
using System.Numerics;

namespace DepotShift.Platform.Rendering;

/// <summary>
/// UI pictures drawn in code. Icons are white on transparent so an Image's colour tints them; the few that carry their
/// own colours (gear badges, pedals, knob) look right with a white tint.
/// </summary>
public static class SpriteGen
{
    private static readonly Rgba White = Rgba.White;
    private static readonly Rgba Dark = Rgba.FromHex("#2B2F36");

    /// <summary>A rounded white panel with a 9-slice border as wide as its corner radius.</summary>
    public static SpriteAsset Panel(string name, int size = 64, int radius = 16)
    {
        var cv = Blank(size);
        cv.FillRoundedRect(0, 0, size, size, radius, White);
        // The border equals the radius so the curved corners stay in the slices that do not
        // stretch; with the defaults, 64 - 2 * 16 leaves 32 pixels to stretch.
        return new SpriteAsset(name, cv.ToTexture(name, repeat: false), radius, radius, radius, radius);
    }

    /// <summary>The outline of a rounded panel (9-slice).</summary>
    public static SpriteAsset PanelOutline(string name, int size = 64, int radius = 16, int thickness = 4)
    {
        var cv = Blank(size);
        cv.StrokeRoundedRect(0, 0, size, size, radius, thickness, White);
        // The border follows the radius, not the line thickness, because the corner slices must
        // hold the whole curve.
        return new SpriteAsset(name, cv.ToTexture(name, repeat: false), radius, radius, radius, radius);
    }

    public static SpriteAsset Circle(string name, int size = 64)
    {
        var cv = Blank(size);
        cv.FillCircle(size * 0.5f, size * 0.5f, size * 0.5f, White);
        return Make(name, cv);
    }

    public static SpriteAsset Ring(string name, int size = 64, float thicknessFraction = 0.1f)
    {
        var cv = Blank(size);
        // The thickness is a fraction of the full size, not of the radius: 64 * 0.1 gives 6.4
        // pixels.
        cv.Ring(size * 0.5f, size * 0.5f, size * 0.5f, size * thicknessFraction, White);
        return Make(name, cv);
    }

    /// <summary>A chunky arrow; <paramref name="degrees"/> 0 points right, 90 down, 180 left, 270 up.</summary>
    public static SpriteAsset Arrow(string name, float degrees, int size = 96)
    {
        var cv = Blank(size);
        // Outline in the unit square, starting at the tip and pointing right; Place turns it and
        // scales it to pixels.
        var pts = new[]
        {
            new Vector2(0.88f, 0.5f), new Vector2(0.5f, 0.14f), new Vector2(0.5f, 0.36f), new Vector2(0.12f, 0.36f),
            new Vector2(0.12f, 0.64f), new Vector2(0.5f, 0.64f), new Vector2(0.5f, 0.86f),
        };
        cv.FillPolygon(Place(pts, size, degrees), White);
        return Make(name, cv);
    }

    /// <summary>A gear badge: dark disc, white rim and the gear letter.</summary>
    public static SpriteAsset Gear(string name, char letter, int size = 128)
    {
        var cv = Blank(size);
        float c = size * 0.5f;
        cv.FillCircle(c, c, c, Dark);
        // A radius two pixels short of the disc's leaves a dark edge outside the white rim.
        cv.Ring(c, c, c - 2, size * 0.06f, White);
        // The match is case-sensitive, so a lowercase 'd' gets white like other letters.
        var letterColour = letter switch
        {
            'D' => Rgba.FromHex("#5BD16B"),
            'R' => Rgba.FromHex("#FF6B5B"),
            _ => White,
        };
        cv.DrawGlyphs(letter.ToString(), c, c, size * 0.46f, size * 0.09f, letterColour);
        return Make(name, cv);
    }

    /// <summary>A foot pedal: a rounded plate with grip ribs. The brake pedal is wider.</summary>
    public static SpriteAsset Pedal(string name, bool brake = false, int width = 96, int height = 160)
    {
        var cv = new PixelCanvas(width, height);
        cv.Clear(Rgba.Clear);
        // Only the plate narrows, not the canvas: at width 96 the brake fills it, while the other
        // pedal is 69.12 wide and starts at x = 13.44 to stay centred.
        float w = brake ? width : width * 0.72f;
        float x = (width - w) * 0.5f;
        cv.FillRoundedRect(x, 0, w, height, width * 0.18f, Rgba.FromHex("#3C4048"));
        cv.StrokeRoundedRect(x, 0, w, height, width * 0.18f, 4, Rgba.FromHex("#8C929C"));
        for (int i = 0; i < 6; i++)
        {
            // Ribs run from 0.16 to 0.16 + 5 * 0.135 = 0.835 of the height, which leaves about the
            // same margin at top and bottom.
            float y = height * (0.16f + (i * 0.135f));
            cv.Line(new Vector2(x + (w * 0.22f), y), new Vector2(x + (w * 0.78f), y), height * 0.035f, Rgba.FromHex("#9AA0AA"));
        }

        return new SpriteAsset(name, cv.ToTexture(name, repeat: false));
    }

    public static SpriteAsset FuelPump(string name, int size = 96)
    {
        var cv = Blank(size);
        float s = size;
        cv.FillRoundedRect(s * 0.18f, s * 0.12f, s * 0.42f, s * 0.76f, s * 0.06f, White);
        cv.FillRect(s * 0.12f, s * 0.82f, s * 0.54f, s * 0.08f, White);
        // window cut out
        var cut = new Rgba(0, 0, 0, 1);
        cv.FillRoundedRect(s * 0.25f, s * 0.2f, s * 0.28f, s * 0.2f, s * 0.03f, cut);
        // hose and nozzle
        cv.Polyline([new(s * 0.6f, s * 0.3f), new(s * 0.74f, s * 0.36f), new(s * 0.74f, s * 0.7f), new(s * 0.84f, s * 0.7f), new(s * 0.84f, s * 0.24f)], s * 0.06f, White);
        cv.FillRoundedRect(s * 0.78f, s * 0.14f, s * 0.1f, s * 0.14f, s * 0.02f, White);
        // Must come after the last shape, because it repaints every visible pixel white and turns
        // its darkness into transparency.
        KnockOut(cv);
        return Make(name, cv);
    }

    public static SpriteAsset Camera(string name, int size = 96)
    {
        var cv = Blank(size);
        float s = size;
        var cut = new Rgba(0, 0, 0, 1);
        cv.FillRoundedRect(s * 0.1f, s * 0.3f, s * 0.8f, s * 0.52f, s * 0.08f, White);
        cv.FillRoundedRect(s * 0.34f, s * 0.2f, s * 0.32f, s * 0.16f, s * 0.04f, White);
        cv.FillCircle(s * 0.5f, s * 0.56f, s * 0.17f, cut);
        // White inside the black disc leaves a ring-shaped hole after KnockOut, from 0.1 to 0.17
        // of the size. Swapping the two circles would lose the inner lens.
        cv.FillCircle(s * 0.5f, s * 0.56f, s * 0.1f, White);
        KnockOut(cv);
        return Make(name, cv);
    }

    public static SpriteAsset Pause(string name, int size = 96)
    {
        var cv = Blank(size);
        float s = size;
        // The bars span 0.26 to 0.42 and 0.58 to 0.74, mirrored about the centre.
        cv.FillRoundedRect(s * 0.26f, s * 0.2f, s * 0.16f, s * 0.6f, s * 0.04f, White);
        cv.FillRoundedRect(s * 0.58f, s * 0.2f, s * 0.16f, s * 0.6f, s * 0.04f, White);
        return Make(name, cv);
    }

    /// <summary>A steering wheel seen from the driver: rim, three spokes and a hub.</summary>
    public static SpriteAsset SteeringWheel(string name, int size = 256)
    {
        var cv = Blank(size);
        float c = size * 0.5f, r = size * 0.5f;
        var rim = Rgba.FromHex("#30343B");
        var metal = Rgba.FromHex("#B8BEC7");
        cv.Ring(c, c, r, size * 0.11f, rim);
        cv.Ring(c, c, r - (size * 0.03f), size * 0.02f, Rgba.FromHex("#4A4F58"));
        float spoke = size * 0.08f;
        // The side spokes end slightly below the hub's centre, by 0.08 of the radius, or 10.24
        // pixels at size 256.
        cv.Line(new Vector2(c, c), new Vector2(c - (r * 0.9f), c + (r * 0.08f)), spoke, metal);
        cv.Line(new Vector2(c, c), new Vector2(c + (r * 0.9f), c + (r * 0.08f)), spoke, metal);
        cv.Line(new Vector2(c, c), new Vector2(c, c + (r * 0.9f)), spoke, metal);
        // Drawn after the spokes to cover the point where they meet.
        cv.FillCircle(c, c, size * 0.15f, rim);
        cv.Ring(c, c, size * 0.15f, size * 0.02f, metal);
        // a top marker so the turn is visible
        cv.FillRoundedRect(c - (size * 0.03f), size * 0.005f, size * 0.06f, size * 0.1f, size * 0.02f, Rgba.FromHex("#F2C12E"));
        return Make(name, cv);
    }

    public static SpriteAsset JoystickBase(string name, int size = 256)
    {
        var cv = Blank(size);
        float c = size * 0.5f;
        cv.FillCircle(c, c, c, new Rgba(0.1f, 0.12f, 0.15f, 0.35f));
        cv.Ring(c, c, c, size * 0.035f, new Rgba(1f, 1f, 1f, 0.8f));
        foreach (var deg in new[] { 0f, 90f, 180f, 270f })
        {
            // One triangle pointing right at the edge; Place turns it in quarter steps to mark the
            // four directions.
            var tip = new[] { new Vector2(0.93f, 0.5f), new Vector2(0.85f, 0.44f), new Vector2(0.85f, 0.56f) };
            cv.FillPolygon(Place(tip, size, deg), new Rgba(1f, 1f, 1f, 0.8f));
        }

        return Make(name, cv);
    }

    public static SpriteAsset JoystickKnob(string name, int size = 128)
    {
        var cv = Blank(size);
        float c = size * 0.5f;
        cv.FillCircle(c, c, c, Rgba.FromHex("#E9ECF1"));
        // Raised by 0.04 of the size as a highlight. At size 128 its top is at 58.88 - 49.92 =
        // 8.96, still inside the knob.
        cv.FillCircle(c, c - (size * 0.04f), c * 0.78f, Rgba.FromHex("#FFFFFF"));
        cv.Ring(c, c, c, size * 0.05f, Rgba.FromHex("#9AA0AA"));
        return Make(name, cv);
    }

    public static SpriteAsset Star(string name, int size = 128)
    {
        var cv = Blank(size);
        // The centre sits a little below the middle because a five-pointed star reaches further up
        // than down: its tip is at 0.04 of the size and its lowest points near 0.91.
        cv.FillPolygon(StarPoints(size * 0.5f, size * 0.52f, size * 0.48f, size * 0.2f, 5), White);
        return Make(name, cv);
    }

    /// <summary>A round medal with a star, its ribbon tails below.</summary>
    public static SpriteAsset Badge(string name, int size = 128)
    {
        var cv = Blank(size);
        float c = size * 0.5f;
        var ribbon = Rgba.FromHex("#D23B2A");
        // The tails start at the canvas centre and are painted first, so the medal, which reaches
        // down to 0.76 of the size, hides their top edges.
        cv.FillPolygon([new(c - (size * 0.26f), c), new(c - (size * 0.06f), c), new(c - (size * 0.12f), size * 0.98f), new(c - (size * 0.26f), size * 0.88f)], ribbon);
        cv.FillPolygon([new(c + (size * 0.06f), c), new(c + (size * 0.26f), c), new(c + (size * 0.26f), size * 0.88f), new(c + (size * 0.12f), size * 0.98f)], ribbon);
        cv.FillCircle(c, size * 0.4f, size * 0.36f, Rgba.FromHex("#F2C12E"));
        cv.Ring(c, size * 0.4f, size * 0.36f, size * 0.05f, Rgba.FromHex("#C8962A"));
        cv.FillPolygon(StarPoints(c, size * 0.41f, size * 0.22f, size * 0.09f, 5), White);
        return Make(name, cv);
    }

    /// <summary>A tick in a green disc with a white rim: done, ready.</summary>
    public static SpriteAsset Tick(string name, int size = 96)
    {
        var cv = Blank(size);
        float c = size * 0.5f;
        cv.FillCircle(c, c, c * 0.94f, Rgba.FromHex("#27AE60"));
        cv.Ring(c, c, c * 0.94f, size * 0.07f, White);
        ReadOnlySpan<Vector2> stroke = [new(size * 0.27f, size * 0.52f), new(size * 0.44f, size * 0.69f), new(size * 0.74f, size * 0.34f)];
        cv.Polyline(stroke, size * 0.12f, White);
        return Make(name, cv);
    }

    /// <summary>
    /// Clears to zero alpha so that whatever a method leaves unpainted stays see-through, and
    /// KnockOut can skip it.
    /// </summary>
    private static PixelCanvas Blank(int size)
    {
        var cv = new PixelCanvas(size, size);
        cv.Clear(Rgba.Clear);
        return cv;
    }

    /// <summary>
    /// Passes no border, so HasBorder is false for these sprites.
    /// </summary>
    private static SpriteAsset Make(string name, PixelCanvas cv) => new(name, cv.ToTexture(name, repeat: false));

    /// <summary>Turns the black cut-outs painted over a white icon into transparent holes.</summary>
    private static void KnockOut(PixelCanvas cv)
    {
        // Works only on white and black artwork, since the channel average is read as coverage.
        // White keeps its alpha, black drops to 0, and an opaque mid-grey edge pixel of 0.5
        // becomes white with alpha 0.5, so smoothed edges stay smooth.
        for (int y = 0; y < cv.Height; y++)
        {
            for (int x = 0; x < cv.Width; x++)
            {
                var p = cv.Get(x, y);
                if (p.A > 0f)
                {
                    // darkness = how much of the cut colour went into this pixel
                    float dark = 1f - ((p.R + p.G + p.B) / 3f);
                    cv.Set(x, y, new Rgba(1f, 1f, 1f, p.A * (1f - dark)));
                }
            }
        }
    }

    /// <summary>
    /// Rotates about the centre (0.5, 0.5) before scaling, so a shape stays centred at any angle.
    /// With y downward, positive degrees turn clockwise: (0.88, 0.5) at 90 degrees becomes (0.5,
    /// 0.88), or (48, 84.48) at size 96.
    /// </summary>
    private static Vector2[] Place(Vector2[] unitPts, int size, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var res = new Vector2[unitPts.Length];
        for (int i = 0; i < unitPts.Length; i++)
        {
            var p = unitPts[i] - new Vector2(0.5f);
            res[i] = (new Vector2((p.X * cos) - (p.Y * sin), (p.X * sin) + (p.Y * cos)) + new Vector2(0.5f)) * size;
        }

        return res;
    }

    /// <summary>
    /// Alternates outer tips and inner notches, starting straight up at -90 degrees. Five points
    /// give ten vertices 36 degrees apart, so index 1 is an inner one at -54 degrees.
    /// </summary>
    private static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int points)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (-MathF.PI / 2f) + (i * MathF.PI / points);
            pts[i] = new Vector2(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r));
        }

        return pts;
    }
}
