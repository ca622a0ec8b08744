namespace Brindle.Engine.UI;

/// <summary>
/// Glyph widths without a font, for headless layout: narrow punctuation and i/l 0.3 em, wide letters
/// (m, w, M, W) 0.85 em, other capitals and digits 0.62 em, other letters 0.52 em, CJK 1 em; bold 5 %
/// wider; lines 1.2 em. Close enough for wrapping and caret placement to match a sans font roughly.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static ApproximateTextMeasurer Instance { get; } = new();

    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float em = 0f;
        foreach (char c in text) em += Width(c);
        return em * fontSize * (bold ? 1.05f : 1f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    private static float Width(char c)
    {
        if (c is 'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or ' ' or '(' or ')') return 0.3f;
        if (c is 'm' or 'w' or 'M' or 'W') return 0.85f;
        if (char.IsUpper(c) || char.IsDigit(c)) return 0.62f;
        if (c >= 0x2E80) return 1f;
        if (char.IsSurrogate(c)) return 0.5f;
        return 0.52f;
    }
}
