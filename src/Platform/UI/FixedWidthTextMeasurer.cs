namespace DepotShift.Platform.UI;

/// <summary>Every character is 0.55 × the font size wide (bold 0.6 ×); lines are 1.2 × the font size apart.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public static readonly FixedWidthTextMeasurer Instance = new();

    public float Measure(string text, int start, int length, float fontSize, bool bold) => length * fontSize * (bold ? 0.6f : 0.55f);

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
