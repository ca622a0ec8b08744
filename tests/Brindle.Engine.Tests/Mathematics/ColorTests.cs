/*
 * Covers colour parsing from hex or markup names, and conversion between float colours and bytes.
 * Parsed colours are compared as Color32, so those expectations are exact byte values and do not
 * depend on float rounding.
 */
using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Tests.Mathematics;

public sealed class ColorTests
{
    /// <summary>
    /// Short forms double each digit, so A becomes AA = 170 and 8 becomes 88 = 136; without alpha
    /// digits the colour is opaque. Names ignore case and surrounding spaces. The name "yellow" is
    /// 255, 255, 0 and differs from Color.Yellow, whose hex is FFEB04.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#ffeb04", 255, 235, 4, 255)]
    [InlineData("#00FF0080", 0, 255, 0, 128)]
    [InlineData("#F0A", 255, 0, 170, 255)]
    [InlineData("#F0A8", 255, 0, 170, 136)]
    [InlineData(" red ", 255, 0, 0, 255)]
    [InlineData("GREEN", 0, 128, 0, 255)]
    [InlineData("yellow", 255, 255, 0, 255)]
    [InlineData("lightblue", 173, 216, 230, 255)]
    public void Parses_hex_and_markup_names(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(new Color32(r, g, b, a), (Color32)c);
    }

    /// <summary>
    /// Hex needs the leading # and 3, 4, 6 or 8 digits. On failure the out value must be
    /// Color.Clear, so a caller that ignores the result gets a transparent colour.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("FF0000")]
    [InlineData("notacolour")]
    [InlineData("#FF0000FF00")]
    public void Rejects_anything_else(string? text)
    {
        Assert.False(Color.TryParseHtml(text, out var c));
        Assert.Equal(Color.Clear, c);
    }

    [Fact]
    public void Palette_hex_bytes_and_lerp()
    {
        Assert.Equal("FF0000", Color.Red.ToHtmlRgb());
        Assert.Equal("FFEB04", Color.Yellow.ToHtmlRgb());
        Assert.Equal("00000000", Color.Clear.ToHtmlRgba());
        Assert.Equal(Color.Grey, Color.Gray);

        // Channels are clamped before they become bytes: -1 gives 0, 2 gives 255, and NaN gives 0.
        // The middle value 0.5 × 255 = 127.5 rounds up to 128.
        Assert.Equal(new Color32(0, 255, 128, 0), (Color32)new Color(-1f, 2f, 0.5f, float.NaN));
        Color back = new Color32(10, 20, 30, 40);
        Assert.Equal(new Color32(10, 20, 30, 40), (Color32)back);

        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        // The factor is clamped to 1, so a factor of 3 ends on white and does not go beyond it.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), Color.Red.WithAlpha(0.25f));
    }
}
