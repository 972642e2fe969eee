using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.UI;

/// <summary>A texture stretched into the rectangle (pictures decoded at run time, render textures).</summary>
public sealed class RawImage : Graphic
{
    public TextureAsset? texture;

    /// <summary>The part of the texture shown, in 0..1 texture coordinates (x, y, w, h).</summary>
    public System.Numerics.Vector4 uvRect = new(0f, 0f, 1f, 1f);
}
