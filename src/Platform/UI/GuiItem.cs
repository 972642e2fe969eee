using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.UI;

/// <summary>One queued immediate-mode draw: a texture stretched into a window rectangle (origin top-left, pixels).</summary>
public readonly struct GuiItem
{
    public GuiItem(UiRect rect, TextureAsset? texture, Rgba tint)
    {
        Rect = rect;
        Texture = texture;
        Tint = tint;
    }

    public UiRect Rect { get; }

    public TextureAsset? Texture { get; }

    public Rgba Tint { get; }
}
