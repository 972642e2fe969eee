namespace DepotShift.Platform.Rendering;

/// <summary>
/// A named RGBA8 picture (rows top to bottom, 4 bytes a pixel). <see cref="Version"/> goes up whenever the pixels change,
/// and the renderer uploads it again then.
/// </summary>
public sealed class TextureAsset
{
    public TextureAsset(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        }

        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer is " + pixels.Length + " bytes, expected " + (width * height * 4), nameof(pixels));
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; }

    /// <summary>Sampled with smoothing and mipmaps (true) or as hard pixels (false).</summary>
    public bool Smooth { get; init; } = true;

    /// <summary>Repeats past the 0..1 UV range (true) or clamps at the edge (false).</summary>
    public bool Repeat { get; init; } = true;

    /// <summary>Replaces the picture (the size may change).</summary>
    public void SetPixels(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
        Version++;
    }

    /// <summary>Call after writing into <see cref="Pixels"/> directly.</summary>
    public void MarkChanged() => Version++;

    public Rgba GetPixel(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return Rgba.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public override string ToString() => "texture:" + Name;
}
