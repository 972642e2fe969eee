namespace DepotShift.Platform.Services;

/// <summary>A decoded picture: straight (not premultiplied) RGBA bytes, four per pixel, rows top to bottom.</summary>
public sealed class DecodedImage
{
    internal DecodedImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Width × height × 4 bytes: R, G, B, A.</summary>
    public byte[] Rgba { get; }
}
