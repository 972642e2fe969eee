using DepotShift.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace DepotShift.Desktop.Rendering;

/// <summary>
/// GPU copies of <see cref="TextureAsset"/>s, uploaded on first use and uploaded again when the asset's version changes.
/// Smooth textures get mipmaps and trilinear filtering; the rest are sampled as hard pixels. Needs an open window.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<TextureAsset, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    public int Count => _entries.Count;

    /// <summary>The GPU texture for the asset (uploading or refreshing it when needed).</summary>
    public Texture2D Get(TextureAsset asset)
    {
        if (_entries.TryGetValue(asset, out var e))
        {
            if (e.Version == asset.Version)
            {
                return e.Texture;
            }

            if (e.Texture.Width == asset.Width && e.Texture.Height == asset.Height)
            {
                UpdateTexture(e.Texture, asset.Pixels);
                if (asset.Smooth)
                {
                    var t = e.Texture;
                    GenTextureMipmaps(ref t);
                    e.Texture = t;
                }

                e.Version = asset.Version;
                _entries[asset] = e;
                return e.Texture;
            }

            UnloadTexture(e.Texture);
        }

        var tex = Upload(asset);
        _entries[asset] = new Entry { Texture = tex, Version = asset.Version };
        return tex;
    }

    public Texture2D Get(SpriteAsset sprite) => Get(sprite.Texture);

    /// <summary>Frees the GPU copy of one asset (it is uploaded again if asked for later).</summary>
    public void Forget(TextureAsset asset)
    {
        if (_entries.Remove(asset, out var e))
        {
            UnloadTexture(e.Texture);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            UnloadTexture(e.Texture);
        }

        _entries.Clear();
    }

    private static unsafe Texture2D Upload(TextureAsset asset)
    {
        // Smooth textures carry their mip chain, built here on the CPU: asking the GL to build it (glGenerateMipmap)
        // costs Mesa's software driver tens of milliseconds for each new size it meets, a stall in the first frames.
        int levels = asset.Smooth ? MipLevels(asset.Width, asset.Height) : 1;
        byte[] pixels = levels > 1 ? MipChain(asset.Pixels, asset.Width, asset.Height, levels) : asset.Pixels;
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var img = new Image
            {
                Data = p,
                Width = asset.Width,
                Height = asset.Height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = LoadTextureFromImage(img); // copies the pixels; the image memory stays ours
        }

        SetTextureFilter(tex, asset.Smooth ? TextureFilter.Trilinear : TextureFilter.Point);
        SetTextureWrap(tex, asset.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Levels of a full mip chain down to 1 × 1 (each level halves, rounding down, never below 1).</summary>
    internal static int MipLevels(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }

        return levels;
    }

    /// <summary>
    /// RGBA8 pixels followed by each smaller level, in the layout raylib uploads from (level after level, rows tightly
    /// packed). Each texel of a level is the mean of the 2 × 2 texels above it (edge texels repeat on odd sizes).
    /// </summary>
    internal static byte[] MipChain(byte[] top, int width, int height, int levels)
    {
        long total = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * 4;
        }

        var data = new byte[total];
        Array.Copy(top, data, (long)width * height * 4);
        int src = 0, sw = width, sh = height;
        int dst = width * height * 4;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(sh - 1, y * 2), y1 = Math.Min(sh - 1, (y * 2) + 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, (x * 2) + 1);
                    int a = src + (((y0 * sw) + x0) * 4), b = src + (((y0 * sw) + x1) * 4);
                    int c = src + (((y1 * sw) + x0) * 4), d = src + (((y1 * sw) + x1) * 4);
                    int o = dst + (((y * dw) + x) * 4);
                    for (int k = 0; k < 4; k++)
                    {
                        data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
                    }
                }
            }

            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }

        return data;
    }

    private struct Entry
    {
        public Texture2D Texture;
        public int Version;
    }
}
