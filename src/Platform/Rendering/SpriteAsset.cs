namespace DepotShift.Platform.Rendering;

/// <summary>A UI picture: a texture plus an optional 9-slice border in pixels (left, top, right, bottom) for panels that stretch.</summary>
public sealed class SpriteAsset
{
    public SpriteAsset(string name, TextureAsset texture, int borderLeft = 0, int borderTop = 0, int borderRight = 0, int borderBottom = 0)
    {
        Name = name;
        Texture = texture;
        BorderLeft = borderLeft;
        BorderTop = borderTop;
        BorderRight = borderRight;
        BorderBottom = borderBottom;
    }

    public string Name { get; }
    public TextureAsset Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public byte[] Pixels => Texture.Pixels;
    public int BorderLeft { get; }
    public int BorderTop { get; }
    public int BorderRight { get; }
    public int BorderBottom { get; }
    public bool HasBorder => BorderLeft + BorderTop + BorderRight + BorderBottom > 0;

    public override string ToString() => "sprite:" + Name;
}
