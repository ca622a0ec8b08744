namespace Brindle.Engine.UI;

/// <summary>Placement factors of a text anchor.</summary>
public static class TextAlignment
{
    /// <summary>x: 0 left, 0.5 centre, 1 right; y: 0 lower, 0.5 middle, 1 upper (y up).</summary>
    public static (float X, float Y) Factors(TextAnchor anchor)
    {
        int i = (int)anchor;
        if (i < 0 || i > 8) i = 0;
        float x = (i % 3) * 0.5f;
        float y = 1f - (i / 3) * 0.5f;
        return (x, y);
    }
}
