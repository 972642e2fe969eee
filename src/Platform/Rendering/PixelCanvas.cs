/*
 * Builds small pictures in memory by painting antialiased shapes and digit strokes into a float
 * pixel buffer, then converts the buffer to bytes for a texture. The filled shapes and strokes
 * reduce to a signed distance function handed to FillSdf, which turns distance into coverage and
 * passes it to Blend. Painting order therefore matters: later shapes cover earlier ones, and Shade
 * alters just what has been painted so far. Glyph drawing takes its strokes from StrokeFont in a
 * unit box, scales them to pixels and sends them through Polyline and Line. ToBytes or ToTexture
 * comes last, as each takes a snapshot of the buffer.
 */
using System.Numerics;

namespace DepotShift.Platform.Rendering;

/// <summary>
/// A small RGBA8 drawing surface for making textures and sprites at start. Shapes are drawn from signed distances, so their
/// edges are anti-aliased; everything blends "over" what is already there. Not for per-frame use.
/// </summary>
public sealed class PixelCanvas
{
    /// <summary>
    /// Row by row, R, G, B, A in turn, so pixel (x, y) starts at ((y * Width) + x) * 4. Colour is
    /// not multiplied by alpha, which is why Blend has to divide by the resulting alpha.
    /// </summary>
    private readonly float[] _px; // straight-alpha floats, 4 per pixel

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        // A new array is zeroed, so the canvas starts fully transparent and the first Blend on a
        // pixel keeps its colour undiluted.
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public void Clear(Rgba c)
    {
        for (int i = 0; i < _px.Length; i += 4)
        {
            _px[i] = c.R;
            _px[i + 1] = c.G;
            _px[i + 2] = c.B;
            _px[i + 3] = c.A;
        }
    }

    /// <summary>
    /// The caller must keep x and y on the canvas; unlike Set, there is no range test here.
    /// </summary>
    public Rgba Get(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return new Rgba(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]);
    }

    /// <summary>
    /// Replaces the pixel, alpha included, instead of blending; coordinates off the canvas are
    /// ignored.
    /// </summary>
    public void Set(int x, int y, Rgba c)
    {
        // The cast turns a negative coordinate into a huge number (-1 becomes 4294967295), so one
        // comparison checks both ends of the range.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        int i = ((y * Width) + x) * 4;
        _px[i] = c.R;
        _px[i + 1] = c.G;
        _px[i + 2] = c.B;
        _px[i + 3] = c.A;
    }

    /// <summary>Blends <paramref name="c"/> over the pixel with extra coverage 0..1.</summary>
    public void Blend(int x, int y, Rgba c, float coverage = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        float a = c.A * Math.Clamp(coverage, 0f, 1f);
        if (a <= 0f)
        {
            return;
        }

        int i = ((y * Width) + x) * 4;
        float da = _px[i + 3];
        // The old pixel shows through by 1 - a. For example, white at a = 0.5 over black at da =
        // 0.5 gives oa = 0.5 + 0.25 = 0.75, and each channel becomes 0.5 / 0.75, about 0.67.
        float oa = a + (da * (1f - a));
        if (oa <= 0f)
        {
            return;
        }

        _px[i] = ((c.R * a) + (_px[i] * da * (1f - a))) / oa;
        _px[i + 1] = ((c.G * a) + (_px[i + 1] * da * (1f - a))) / oa;
        _px[i + 2] = ((c.B * a) + (_px[i + 2] * da * (1f - a))) / oa;
        _px[i + 3] = oa;
    }

    /// <summary>Multiplies the colour of every pixel by the factor given for it (grain, dirt, streaks).</summary>
    public void Shade(Func<int, int, float> factor)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Called once per pixel, row by row. Alpha is left alone, and the clamp stops a
                // factor above 1 from pushing a channel out of range.
                float k = factor(x, y);
                int i = ((y * Width) + x) * 4;
                _px[i] = Math.Clamp(_px[i] * k, 0f, 1f);
                _px[i + 1] = Math.Clamp(_px[i + 1] * k, 0f, 1f);
                _px[i + 2] = Math.Clamp(_px[i + 2] * k, 0f, 1f);
            }
        }
    }

    /// <summary>
    /// Fills a shape given by its signed distance in pixels (negative inside) over the box it fits in.
    /// </summary>
    public void FillSdf(float minX, float minY, float maxX, float maxY, Func<Vector2, float> sdf, Rgba c)
    {
        // One pixel of margin leaves room for the soft edge outside the box. Clipping to the
        // canvas lets shapes hang over its sides, and one wholly outside gives an empty loop.
        int x0 = Math.Max(0, (int)MathF.Floor(minX) - 1), y0 = Math.Max(0, (int)MathF.Floor(minY) - 1);
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX) + 1), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY) + 1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                // Sampled at the pixel's centre. Coverage falls from 1 at half a pixel inside to 0
                // at half a pixel outside, so a rectangle starting at x = 10 fills pixel 10 (d =
                // -0.5) and leaves pixel 9 (d = 0.5) untouched: whole-number edges stay sharp.
                float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov > 0f)
                {
                    Blend(x, y, c, cov);
                }
            }
        }
    }

    public void FillRect(float x, float y, float w, float h, Rgba c) => FillRoundedRect(x, y, w, h, 0f, c);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Rgba c)
    {
        var centre = new Vector2(x + (w * 0.5f), y + (h * 0.5f));
        var half = new Vector2(w * 0.5f, h * 0.5f);
        // A radius beyond half the shorter side would not fit; at that limit the short ends become
        // half circles.
        radius = Math.Min(radius, Math.Min(half.X, half.Y));
        FillSdf(x, y, x + w, y + h, p => RoundedBoxDistance(p - centre, half, radius), c);
    }

    /// <summary>Outline of a rounded rectangle, <paramref name="thickness"/> pixels wide, drawn inside the rectangle.</summary>
    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Rgba c)
    {
        var centre = new Vector2(x + (w * 0.5f), y + (h * 0.5f));
        var half = new Vector2(w * 0.5f, h * 0.5f);
        radius = Math.Min(radius, Math.Min(half.X, half.Y));
        float t = thickness * 0.5f;
        // The band is centred on a box inset by t, so it ends at the rectangle's edge. With
        // thickness 4 and radius 10, t is 2 and the inset radius 8; the stroke covers 0 to 4
        // pixels inwards and its outer corner radius is still 10.
        FillSdf(x, y, x + w, y + h, p => MathF.Abs(RoundedBoxDistance(p - centre, half - new Vector2(t), Math.Max(0f, radius - t))) - t, c);
    }

    public void FillCircle(float cx, float cy, float r, Rgba c)
    {
        var centre = new Vector2(cx, cy);
        FillSdf(cx - r, cy - r, cx + r, cy + r, p => Vector2.Distance(p, centre) - r, c);
    }

    public void Ring(float cx, float cy, float r, float thickness, Rgba c)
    {
        var centre = new Vector2(cx, cy);
        // r is the outer radius: r = 10 with thickness 4 puts mid at 8 and paints from 6 to 10.
        float mid = r - (thickness * 0.5f);
        FillSdf(cx - r, cy - r, cx + r, cy + r, p => MathF.Abs(Vector2.Distance(p, centre) - mid) - (thickness * 0.5f), c);
    }

    /// <summary>A stroke with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Rgba c)
    {
        float t = thickness * 0.5f;
        // The box grows by t since the round ends reach past both points. Equal points give a dot.
        FillSdf(MathF.Min(a.X, b.X) - t, MathF.Min(a.Y, b.Y) - t, MathF.Max(a.X, b.X) + t, MathF.Max(a.Y, b.Y) + t,
            p => SegmentDistance(p, a, b) - t, c);
    }

    /// <summary>Connected strokes through the points.</summary>
    public void Polyline(ReadOnlySpan<Vector2> pts, float thickness, Rgba c)
    {
        // Segments blend one at a time, so a translucent colour gets denser where their round ends
        // overlap. Fewer than two points draw nothing.
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            Line(pts[i], pts[i + 1], thickness, c);
        }
    }

    /// <summary>A filled polygon (any winding, convex or not).</summary>
    public void FillPolygon(Vector2[] pts, Rgba c)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        FillSdf(minX, minY, maxX, maxY, p => PolygonDistance(p, pts), c);
    }

    /// <summary>Draws a digit string (0-9) and the letters the game needs (N D R P) with round strokes, centred on (cx, cy).</summary>
    public void DrawGlyphs(string text, float cx, float cy, float height, float thickness, Rgba c)
    {
        float w = height * 0.55f, gap = height * 0.22f;
        // Gaps lie only between characters: at height 100, two characters take 55 + 22 + 55 = 132,
        // so the first starts 66 left of cx.
        float total = (text.Length * w) + ((text.Length - 1) * gap);
        float x = cx - (total * 0.5f);
        foreach (char ch in text)
        {
            foreach (var stroke in StrokeFont.Strokes(ch))
            {
                var pts = new Vector2[stroke.Length];
                for (int i = 0; i < stroke.Length; i++)
                {
                    pts[i] = new Vector2(x + (stroke[i].X * w), cy + ((stroke[i].Y - 0.5f) * height));
                }

                Polyline(pts, thickness, c);
            }

            // Advances even when the character has no strokes, so an unknown one leaves a blank
            // cell.
            x += w + gap;
        }
    }

    /// <summary>The picture as RGBA8 bytes.</summary>
    public byte[] ToBytes()
    {
        var b = new byte[_px.Length];
        for (int i = 0; i < _px.Length; i++)
        {
            b[i] = Rgba.ToByte(_px[i]);
        }

        return b;
    }

    /// <summary>
    /// ToBytes makes a new array on each call, so later drawing does not reach a texture already
    /// made.
    /// </summary>
    public TextureAsset ToTexture(string name, bool smooth = true, bool repeat = true) =>
        new(name, Width, Height, ToBytes()) { Smooth = smooth, Repeat = repeat };

    /// <summary>
    /// p is relative to the box centre, and Abs folds it into one quadrant. The first term measures
    /// outside distance, the second inside depth. With half (10, 5) and r = 2, p = (13, 0) gives q
    /// = (5, -3) and 5 + 0 - 2 = 3; the centre gives -3 - 2 = -5.
    /// </summary>
    public static float RoundedBoxDistance(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float len2 = ba.LengthSquared();
        // h is how far along the segment the nearest point lies, clamped so that points past an
        // end measure to that end. Zero length skips the division and measures to a.
        float h = len2 > 0f ? Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f) : 0f;
        return (pa - (ba * h)).Length();
    }

    /// <summary>
    /// Needs at least one point, and neighbouring points must differ because each edge divides by
    /// its squared length. j trails i, so the first pass handles the closing edge. Distances stay
    /// squared until the end.
    /// </summary>
    public static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            float h = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, (w - (e * h)).LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y;
            bool c3 = (e.X * w.Y) > (e.Y * w.X);
            // True when the edge crosses p's row on one particular side of p, for either edge
            // direction. Each crossing flips inside (even-odd rule), and pairing >= with < counts
            // a vertex shared by two edges once.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                inside = !inside;
            }
        }

        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }
}

/// <summary>Stroke shapes of the few characters painted into textures (x 0..1 left to right, y 0..1 top to bottom).</summary>
internal static class StrokeFont
{
    private static readonly Vector2[][] Empty = Array.Empty<Vector2[]>();

    /// <summary>
    /// Each inner array is one connected stroke. In 'D' the arc begins where the top line ends,
    /// (0.45, 0), and finishes at the first point, (0.45, 1), closing the outline.
    /// </summary>
    public static Vector2[][] Strokes(char c) => c switch
    {
        '0' => [Arc(0.5f, 0.5f, 0.5f, 0.5f, 0, 360, 16)],
        '1' => [[new(0.2f, 0.2f), new(0.55f, 0f), new(0.55f, 1f)], [new(0.2f, 1f), new(0.9f, 1f)]],
        '2' => [Concat(Arc(0.5f, 0.28f, 0.45f, 0.28f, 200, 380, 8), [new(0.05f, 1f), new(0.95f, 1f)])],
        '3' => [Arc(0.5f, 0.27f, 0.42f, 0.25f, 200, 450, 8), Arc(0.5f, 0.73f, 0.46f, 0.27f, 270, 520, 8)],
        '4' => [[new(0.75f, 1f), new(0.75f, 0f), new(0.05f, 0.7f), new(0.95f, 0.7f)]],
        '5' => [Concat([new(0.9f, 0f), new(0.15f, 0f), new(0.1f, 0.45f)], Arc(0.5f, 0.68f, 0.45f, 0.32f, 230, 490, 10))],
        '6' => [Concat([new(0.8f, 0.02f), new(0.3f, 0.35f)], Arc(0.5f, 0.68f, 0.43f, 0.32f, 180, 540, 14))],
        '7' => [[new(0.05f, 0f), new(0.95f, 0f), new(0.35f, 1f)]],
        '8' => [Arc(0.5f, 0.26f, 0.38f, 0.26f, 0, 360, 12), Arc(0.5f, 0.73f, 0.46f, 0.27f, 0, 360, 12)],
        '9' => [Concat(Arc(0.5f, 0.32f, 0.43f, 0.32f, 0, 360, 14), [new(0.93f, 0.32f), new(0.5f, 1f)])],
        'N' => [[new(0.08f, 1f), new(0.08f, 0f), new(0.92f, 1f), new(0.92f, 0f)]],
        'D' => [Concat([new(0.45f, 1f), new(0.08f, 1f), new(0.08f, 0f), new(0.45f, 0f)], Arc(0.45f, 0.5f, 0.5f, 0.5f, 270, 450, 10)),],
        'R' => [Concat([new(0.1f, 1f), new(0.1f, 0f), new(0.5f, 0f)], Arc(0.5f, 0.27f, 0.4f, 0.27f, 270, 450, 8), [new(0.1f, 0.54f)]), [new(0.5f, 0.54f), new(0.92f, 1f)]],
        'P' => [Concat([new(0.1f, 1f), new(0.1f, 0f), new(0.5f, 0f)], Arc(0.5f, 0.27f, 0.4f, 0.27f, 270, 450, 8), [new(0.1f, 0.54f)])],
        _ => Empty,
    };

    /// <summary>Points on an ellipse; degrees run from +x toward +y, which is clockwise on screen since y points down.</summary>
    private static Vector2[] Arc(float cx, float cy, float rx, float ry, float fromDeg, float toDeg, int steps)
    {
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            // Angles may pass 360 to sweep through +x without wrapping: 270 to 450 runs from top
            // through right to bottom. Both ends are included, hence steps + 1 points.
            float a = (fromDeg + ((toDeg - fromDeg) * i / steps)) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + (MathF.Cos(a) * rx), cy + (MathF.Sin(a) * ry));
        }

        return pts;
    }

    /// <summary>
    /// Keeps the order of the runs; Polyline later draws a straight line from the end of one to the
    /// start of the next.
    /// </summary>
    private static Vector2[] Concat(params Vector2[][] parts)
    {
        var list = new List<Vector2>();
        foreach (var p in parts)
        {
            list.AddRange(p);
        }

        return list.ToArray();
    }
}
