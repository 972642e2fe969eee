using DepotShift.Desktop.Rendering;
using DepotShift.Platform.UI;

namespace DepotShift.Desktop.UI;

/// <summary>Measures text with the real fonts, so layout and link hit-tests match what is drawn. Set it as the engine's <see cref="ITextMeasurer"/>.</summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    /// <summary>Line distance as a multiple of the font size (the painter uses the same).</summary>
    public const float LineSpacing = 1.2f;

    private readonly FontSet _fonts;

    public FontTextMeasurer(FontSet fonts)
    {
        _fonts = fonts;
    }

    public float Measure(string text, int start, int length, float fontSize, bool bold) =>
        length <= 0 ? 0f : _fonts.Measure(text.AsSpan(start, length), fontSize, bold).X;

    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}
