using Brindle.Engine.Mathematics;
namespace Brindle.Engine.UI;

/// <summary>
/// A coloured shape or icon filling the element's rectangle; with <see cref="ImageType.Filled"/> only
/// <see cref="FillAmount"/> (0..1) of it shows. Icons and round shapes keep their aspect, centred.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private float _cornerRadius = 8f;
    private float _ringThickness = 0.25f;

    /// <summary>When set, its shape and colour are used (the colour multiplied with <see cref="Graphic.Color"/>).</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The shape drawn when no sprite is set.</summary>
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    public ImageShape EffectiveShape => Sprite?.Shape ?? Shape;

    public Color EffectiveColor => Sprite is null ? Color : Color * Sprite.Color;

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Horizontal: Left or Right; vertical: Bottom or Top; radial: the edge the sector starts from.</summary>
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Direction of a radial fill.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1; out-of-range values clamp, NaN is ignored.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? _fillAmount : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = float.IsFinite(value) ? Math.Max(0f, value) : _cornerRadius;
    }

    /// <summary>A ring's thickness as a fraction of its outer radius (0..1).</summary>
    public float RingThickness
    {
        get => _ringThickness;
        set => _ringThickness = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 1f) : _ringThickness;
    }

    /// <summary>True when part of the shape is hidden by the fill.</summary>
    public bool IsPartiallyFilled => Type == ImageType.Filled && _fillAmount < 1f;

    /// <summary>
    /// The visible part of <paramref name="rect"/> for a horizontal or vertical fill; the whole rectangle
    /// otherwise (radial fills use <see cref="GetRadialSector"/>).
    /// </summary>
    public UIRect GetFillRect(UIRect rect)
    {
        if (Type != ImageType.Filled) return rect;
        float f = _fillAmount;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                return FillOrigin == FillOrigin.Right
                    ? new UIRect(rect.X + rect.Width * (1f - f), rect.Y, rect.Width * f, rect.Height)
                    : new UIRect(rect.X, rect.Y, rect.Width * f, rect.Height);
            case FillMethod.Vertical:
                return FillOrigin == FillOrigin.Top
                    ? new UIRect(rect.X, rect.Y + rect.Height * (1f - f), rect.Width, rect.Height * f)
                    : new UIRect(rect.X, rect.Y, rect.Width, rect.Height * f);
            default:
                return rect;
        }
    }

    /// <summary>
    /// The shown sector of a radial fill, in degrees counter-clockwise from +x (y up): it starts at the
    /// origin edge and sweeps (negative = clockwise) 360 × fill amount. A full turn for other fills.
    /// </summary>
    public void GetRadialSector(out float startDegrees, out float sweepDegrees)
    {
        if (Type != ImageType.Filled || FillMethod != FillMethod.Radial360)
        {
            startDegrees = 0f;
            sweepDegrees = 360f;
            return;
        }
        startDegrees = FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Top => 90f,
            FillOrigin.Left => 180f,
            _ => 270f,
        };
        sweepDegrees = 360f * _fillAmount * (FillClockwise ? -1f : 1f);
    }
}
