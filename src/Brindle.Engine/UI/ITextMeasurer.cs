namespace Brindle.Engine.UI;

/// <summary>Measures text for layout, in the same units as the font size. Implementations are used on the main thread.</summary>
public interface ITextMeasurer
{
    float Measure(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance between baselines of two lines at spacing 1.</summary>
    float LineHeight(float fontSize);
}
