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
        Texture2D tex;
        fixed (byte* p = asset.Pixels)
        {
            var img = new Image
            {
                Data = p,
                Width = asset.Width,
                Height = asset.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = LoadTextureFromImage(img); // copies the pixels; the image memory stays ours
        }

        if (asset.Smooth)
        {
            GenTextureMipmaps(ref tex);
            SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else
        {
            SetTextureFilter(tex, TextureFilter.Point);
        }

        SetTextureWrap(tex, asset.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    private struct Entry
    {
        public Texture2D Texture;
        public int Version;
    }
}
