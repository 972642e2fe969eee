namespace DepotShift.Platform.UI;

/// <summary>
/// Measures text for layout and link hit-testing. The desktop host sets one that uses the real font as an engine
/// service (<c>engine.SetService&lt;ITextMeasurer&gt;(...)</c>); without it a fixed-width estimate is used, so layout
/// works the same headless.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/> at a font size.</summary>
    float Measure(string text, int start, int length, float fontSize, bool bold);

    /// <summary>Distance between two lines at a font size.</summary>
    float LineHeight(float fontSize);
}
