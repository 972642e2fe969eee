using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.UI;

/// <summary>One run of text on one line with one look, placed relative to the text's rectangle (canvas units).</summary>
public struct TextPiece
{
    public string Text;
    public float X;
    public float Y;
    public float Width;
    public Rgba Color;
    public bool Bold;

    /// <summary>Index into <see cref="TextLayout.LinkNames"/>, or −1.</summary>
    public int Link;
}
