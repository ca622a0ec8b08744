/*
 * Checks the geometry an Image derives from its fill settings, without a world or a canvas: the
 * filled rectangle for linear fills, the start angle and sweep for radial ones, and the shape and
 * colour that result from a sprite and a tint.
 */
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;

namespace Brindle.Engine.Tests.UI;

public sealed class ImageFillTests
{
    /// <summary>
    /// Off the origin and with unequal sides, so a lost offset or swapped axes would change the
    /// results.
    /// </summary>
    private static readonly UIRect Box = new(10f, 20f, 100f, 50f);

    /// <summary>
    /// Right at 0.25 is 25 wide and starts at 10 + 100 - 25 = 85. Amounts outside 0 to 1 are
    /// clamped: 1.7 fills the whole box and -3 leaves a width of 0.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 10f, 20f, 25f, 50f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 85f, 20f, 25f, 50f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 10f, 20f, 100f, 25f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 10f, 45f, 100f, 25f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 1.7f, 10f, 20f, 100f, 50f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, -3f, 10f, 20f, 0f, 50f)]
    public void Linear_fills_show_the_filled_part_from_their_origin(FillMethod method, FillOrigin origin, float amount, float x, float y, float w, float h)
    {
        var image = new Image { Type = ImageType.Filled, FillMethod = method, FillOrigin = origin, FillAmount = amount };
        Assert.Equal(new UIRect(x, y, w, h), image.GetFillRect(Box));
    }

    /// <summary>
    /// Angles are in degrees, counter-clockwise from the right edge, so bottom is 270. A clockwise
    /// sweep is negative: a quarter gives -90.
    /// </summary>
    [Theory]
    [InlineData(FillOrigin.Bottom, true, 0.25f, 270f, -90f)]
    [InlineData(FillOrigin.Top, false, 0.5f, 90f, 180f)]
    [InlineData(FillOrigin.Right, true, 0f, 0f, 0f)]
    public void Radial_fills_sweep_from_their_origin_edge(FillOrigin origin, bool clockwise, float amount, float start, float sweep)
    {
        var image = new Image { Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillOrigin = origin, FillClockwise = clockwise, FillAmount = amount };
        image.GetRadialSector(out float s, out float w);
        Assert.Equal(start, s, 3);
        Assert.Equal(sweep, w, 3);
    }

    [Fact]
    public void Simple_images_and_bad_amounts_keep_the_whole_shape()
    {
        var image = new Image { FillAmount = 0.3f };
        Assert.Equal(Box, image.GetFillRect(Box));
        // Assigning NaN is ignored and the earlier 0.3 stays.
        image.FillAmount = float.NaN;
        Assert.Equal(0.3f, image.FillAmount);

        image.Sprite = Sprite.Create(ImageShape.Coin, Color.Yellow);
        // A white tint leaves the sprite's yellow as it is, and the tint's alpha carries through.
        image.Color = new Color(1f, 1f, 1f, 0.5f);
        Assert.Equal(ImageShape.Coin, image.EffectiveShape);
        Assert.Equal(Color.Yellow with { A = 0.5f }, image.EffectiveColor);
    }
}
