using System.Numerics;

namespace DepotShift.Platform.Rendering;

/// <summary>
/// Procedural textures for the world. Every generator is deterministic (same arguments, same pixels) so screenshots
/// compare between runs; grain comes from a hash of the pixel position, not from a random source.
/// </summary>
public static class TextureGen
{
    public static TextureAsset Solid(string name, Rgba c, int size = 4)
    {
        var cv = new PixelCanvas(size, size);
        cv.Clear(c);
        return cv.ToTexture(name);
    }

    public static TextureAsset Checker(string name, int size = 64, int cells = 8, Rgba? a = null, Rgba? b = null)
    {
        var ca = a ?? new Rgba(0.92f, 0.92f, 0.92f);
        var cb = b ?? new Rgba(0.55f, 0.58f, 0.62f);
        var cv = new PixelCanvas(size, size);
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                cv.Set(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? ca : cb);
            }
        }

        return cv.ToTexture(name, smooth: false);
    }

    /// <summary>Diagonal stripes; the defaults are hazard yellow and black. The pattern tiles seamlessly.</summary>
    public static TextureAsset Stripes(string name, int size = 64, int stripes = 4, Rgba? a = null, Rgba? b = null)
    {
        var ca = a ?? Rgba.FromHex("#F2C12E");
        var cb = b ?? Rgba.FromHex("#1E1E1E");
        var cv = new PixelCanvas(size, size);
        float period = (float)size / Math.Max(1, stripes);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float t = ((x + y) % period) / period;
                cv.Set(x, y, t < 0.5f ? ca : cb);
            }
        }

        cv.Shade((x, y) => 0.94f + (0.06f * Noise(x, y, 7)));
        return cv.ToTexture(name);
    }

    /// <summary>A wooden crate face: a frame, planks with grain, a diagonal brace and a label with <paramref name="number"/>.</summary>
    public static TextureAsset Crate(string name, int number, int size = 128)
    {
        var wood = Rgba.FromHex("#C8914B");
        var dark = Rgba.FromHex("#8A5A2B");
        var cv = new PixelCanvas(size, size);
        cv.Clear(wood);
        int planks = 4;
        float ph = (float)size / planks;
        for (int i = 1; i < planks; i++)
        {
            cv.FillRect(0, (i * ph) - 1, size, 2, dark.WithAlpha(0.8f));
        }

        cv.Shade((x, y) => 0.9f + (0.1f * MathF.Sin((x * 0.35f) + (Noise(x / 8, y, 3) * 3f))) + (0.05f * Noise(x, y, 11)));
        float f = size * 0.11f;
        var frame = Rgba.FromHex("#A56F36");
        cv.FillRect(0, 0, size, f, frame);
        cv.FillRect(0, size - f, size, f, frame);
        cv.FillRect(0, 0, f, size, frame);
        cv.FillRect(size - f, 0, f, size, frame);
        cv.Line(new Vector2(f, size - f), new Vector2(size - f, f), f * 0.8f, frame);
        cv.StrokeRoundedRect(0.5f, 0.5f, size - 1, size - 1, 0, 2, dark);
        // label
        float lw = size * 0.5f, lh = size * 0.34f;
        cv.FillRoundedRect((size - lw) * 0.5f, (size - lh) * 0.5f, lw, lh, size * 0.04f, Rgba.FromHex("#F4EEDC"));
        cv.StrokeRoundedRect((size - lw) * 0.5f, (size - lh) * 0.5f, lw, lh, size * 0.04f, 2, Rgba.FromHex("#3A3A3A"));
        string text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        cv.DrawGlyphs(text, size * 0.5f, size * 0.5f, lh * 0.62f, Math.Max(2f, size * 0.035f), Rgba.FromHex("#D23B2A"));
        return cv.ToTexture(name);
    }

    /// <summary>Asphalt with grain and, optionally, a dashed centre line and solid edge lines (the road runs along v).</summary>
    public static TextureAsset Asphalt(string name, int size = 128, bool laneLines = true)
    {
        var cv = new PixelCanvas(size, size);
        cv.Clear(Rgba.FromHex("#4A4D52"));
        cv.Shade((x, y) => 0.85f + (0.25f * Noise(x, y, 5)));
        if (laneLines)
        {
            float w = size * 0.03f;
            var white = new Rgba(0.93f, 0.93f, 0.9f);
            var yellow = Rgba.FromHex("#F0C419");
            cv.FillRect(size * 0.04f, 0, w, size, white);
            cv.FillRect((size * 0.96f) - w, 0, w, size, white);
            cv.FillRect((size - w) * 0.5f, size * 0.1f, w, size * 0.4f, yellow);
            cv.FillRect((size - w) * 0.5f, size * 0.6f, w, size * 0.4f, yellow);
        }

        return cv.ToTexture(name);
    }

    /// <summary>A painted parking bay: outline and an arrow pointing up (toward -v, the bay's heading), on transparent ground.</summary>
    public static TextureAsset Arrow(string name, int size = 128, Rgba? paint = null)
    {
        var c = paint ?? new Rgba(1f, 1f, 1f);
        var cv = new PixelCanvas(size, size);
        cv.Clear(c.WithAlpha(0f));
        float m = size * 0.06f;
        cv.StrokeRoundedRect(m, m, size - (2 * m), size - (2 * m), size * 0.04f, size * 0.05f, c);
        float cx = size * 0.5f;
        var arrow = new[]
        {
            new Vector2(cx, size * 0.18f),
            new Vector2(size * 0.76f, size * 0.48f),
            new Vector2(size * 0.6f, size * 0.48f),
            new Vector2(size * 0.6f, size * 0.82f),
            new Vector2(size * 0.4f, size * 0.82f),
            new Vector2(size * 0.4f, size * 0.48f),
            new Vector2(size * 0.24f, size * 0.48f),
        };
        cv.FillPolygon(arrow, c);
        return cv.ToTexture(name, repeat: false);
    }

    /// <summary>A light concrete floor with a grid of thin lines (one cell per texture repeat).</summary>
    public static TextureAsset Grid(string name, int size = 64, Rgba? floor = null, Rgba? line = null)
    {
        var cv = new PixelCanvas(size, size);
        cv.Clear(floor ?? Rgba.FromHex("#C9C6BE"));
        cv.Shade((x, y) => 0.94f + (0.08f * Noise(x, y, 9)));
        var l = line ?? Rgba.FromHex("#9A978F");
        cv.FillRect(0, 0, size, 1.5f, l);
        cv.FillRect(0, 0, 1.5f, size, l);
        return cv.ToTexture(name);
    }

    public static TextureAsset Brick(string name, int size = 128)
    {
        var cv = new PixelCanvas(size, size);
        cv.Clear(Rgba.FromHex("#D8D2C4")); // mortar
        int rows = 8;
        float rh = (float)size / rows, bw = size / 4f, gap = Math.Max(1.5f, size / 64f);
        for (int r = 0; r < rows; r++)
        {
            float off = (r % 2) * bw * 0.5f;
            for (int k = -1; k < 5; k++)
            {
                float x = (k * bw) + off;
                float shade = 0.85f + (0.2f * Noise(k + 17, r, 21));
                cv.FillRect(x + gap * 0.5f, (r * rh) + (gap * 0.5f), bw - gap, rh - gap, Rgba.FromHex("#B5523B").Scaled(shade));
            }
        }

        cv.Shade((x, y) => 0.93f + (0.1f * Noise(x, y, 4)));
        return cv.ToTexture(name);
    }

    /// <summary>Tinted see-through glass with a couple of bright streaks; alpha below 1 (use a transparent material).</summary>
    public static TextureAsset Glass(string name, int size = 64)
    {
        var cv = new PixelCanvas(size, size);
        cv.Clear(new Rgba(0.62f, 0.80f, 0.92f, 0.45f));
        cv.Line(new Vector2(size * 0.15f, size * 0.95f), new Vector2(size * 0.55f, size * 0.05f), size * 0.08f, new Rgba(1f, 1f, 1f, 0.35f));
        cv.Line(new Vector2(size * 0.45f, size * 0.95f), new Vector2(size * 0.75f, size * 0.25f), size * 0.04f, new Rgba(1f, 1f, 1f, 0.25f));
        cv.StrokeRoundedRect(0, 0, size, size, 0, 2, new Rgba(0.35f, 0.45f, 0.5f, 0.9f));
        return cv.ToTexture(name);
    }

    /// <summary>Grain in 0..1 from the pixel position and a seed.</summary>
    public static float Noise(int x, int y, int seed)
    {
        uint h = (uint)((x * 374761393) + (y * 668265263) + (seed * 982451653));
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }
}
