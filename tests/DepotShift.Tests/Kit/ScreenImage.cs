using Raylib_cs;
using static Raylib_cs.Raylib;

namespace DepotShift.Tests.Kit;

/// <summary>
/// A PNG read back through raylib's CPU image loader (no window needed), with the pixel questions the window tests ask
/// of a frame: a colour at a point, how many colours, how many pixels differ from another frame or a reference.
/// </summary>
internal sealed unsafe class ScreenImage : IDisposable
{
    private readonly Image _img;
    private readonly Color* _px;

    public ScreenImage(string path)
    {
        Assert.True(File.Exists(path), path + " was not written");
        _img = LoadImage(path);
        _px = LoadImageColors(_img);
    }

    public int Width => _img.Width;

    public int Height => _img.Height;

    /// <summary>The pixel packed as 0xRRGGBBAA.</summary>
    public uint At(int x, int y)
    {
        Color c = _px[(y * Width) + x];
        return ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A;
    }

    public (int R, int G, int B) Rgb(int x, int y)
    {
        Color c = _px[(y * Width) + x];
        return (c.R, c.G, c.B);
    }

    /// <summary>Distinct colours (alpha included) on a grid of every <paramref name="step"/>-th pixel.</summary>
    public int DistinctColours(int step)
    {
        var set = new HashSet<uint>();
        for (int y = 0; y < Height; y += step)
        {
            for (int x = 0; x < Width; x += step)
            {
                set.Add(At(x, y));
            }
        }

        return set.Count;
    }

    /// <summary>Pixels whose summed channel difference to the same pixel of <paramref name="other"/> is over the threshold.</summary>
    public int CountDiffering(ScreenImage other, int threshold)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        int n = 0;
        for (int i = 0; i < Width * Height; i++)
        {
            Color a = _px[i], b = other._px[i];
            if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > threshold)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Pixels of the rectangle within 40 of <paramref name="want"/> on every channel.</summary>
    public int CountNear(int x0, int y0, int w, int h, (int R, int G, int B) want)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                var c = Rgb(x, y);
                if (Math.Abs(c.R - want.R) < 40 && Math.Abs(c.G - want.G) < 40 && Math.Abs(c.B - want.B) < 40)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>
    /// Compares with a reference of the same size: a pixel matches when each of its colour channels is within
    /// <paramref name="tolerance"/> of the reference's. Returns the matching share (0..1) and the largest channel
    /// difference seen. With <paramref name="diffPath"/> set, writes a picture of the mismatches there: matching pixels
    /// as a dimmed grey of the reference, mismatching ones in red scaled by how far off they are.
    /// </summary>
    public (double Matching, int MaxDelta) CompareTo(ScreenImage reference, int tolerance, string? diffPath = null)
    {
        Assert.Equal((reference.Width, reference.Height), (Width, Height));
        int total = Width * Height, matching = 0, maxDelta = 0;
        Color* diff = diffPath != null ? (Color*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)total, (nuint)sizeof(Color)) : null;
        try
        {
            for (int i = 0; i < total; i++)
            {
                Color a = _px[i], b = reference._px[i];
                int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                maxDelta = Math.Max(maxDelta, d);
                bool ok = d <= tolerance;
                if (ok)
                {
                    matching++;
                }

                if (diff != null)
                {
                    byte grey = (byte)(((b.R + b.G + b.B) / 3) / 4);
                    diff[i] = ok ? new Color(grey, grey, grey, (byte)255) : new Color((byte)Math.Min(255, 96 + (d * 2)), (byte)0, (byte)0, (byte)255);
                }
            }

            if (diff != null)
            {
                var img = new Image { Data = diff, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(diffPath!))!);
                ExportImage(img, diffPath!);
            }
        }
        finally
        {
            if (diff != null)
            {
                System.Runtime.InteropServices.NativeMemory.Free(diff);
            }
        }

        return ((double)matching / total, maxDelta);
    }

    public void Dispose()
    {
        UnloadImageColors(_px);
        UnloadImage(_img);
    }
}
