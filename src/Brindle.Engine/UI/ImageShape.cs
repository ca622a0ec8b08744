namespace Brindle.Engine.UI;

/// <summary>The generated shapes and icons an image draws (vector shapes, no bitmaps).</summary>
public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
    Warning,
    Coin,
    Crystal,
    Star,
    Heart,
    Check,
    Cross,
    Arrow,

    /// <summary>An upright equilateral-looking triangle filling the square.</summary>
    Triangle,
}
