using System.Globalization;
using System.Numerics;

namespace Brindle.Engine.Mathematics;

/// <summary>
/// A colour of red, green, blue and alpha channels, each nominally 0..1 (arithmetic may leave that
/// range; conversions to bytes clamp). The named constants are the engine's palette; note that
/// <see cref="Yellow"/> is the engine's own FFEB04, while the markup name "yellow" is web yellow FFFF00.
/// </summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    /// <summary>The engine's yellow, hex FFEB04.</summary>
    public static Color Yellow => new(1f, 235f / 255f, 4f / 255f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Grey => Gray;
    /// <summary>Fully transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>A colour from 0..255 channel values.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Interpolates every channel; t is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, MathUtil.Clamp01(t));

    /// <summary>Interpolates every channel without clamping t.</summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>The same colour with another alpha.</summary>
    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>The channels as (R, G, B, A).</summary>
    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>A colour from (R, G, B, A).</summary>
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Six upper-case hex digits "RRGGBB", as rich-text markup takes after "#".</summary>
    public string ToHtmlRgb()
    {
        Color32 c = this;
        return string.Create(CultureInfo.InvariantCulture, $"{c.R:X2}{c.G:X2}{c.B:X2}");
    }

    /// <summary>Eight upper-case hex digits "RRGGBBAA".</summary>
    public string ToHtmlRgba()
    {
        Color32 c = this;
        return string.Create(CultureInfo.InvariantCulture, $"{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}");
    }

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (hex digits in either case) or a colour name
    /// of rich-text markup (case-insensitive, e.g. "red", "green", "lightblue"). Anything else gives
    /// false and <see cref="Clear"/>; never throws.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = Clear;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text[0] == '#') return TryParseHex(text.AsSpan(1), out color);
        return HtmlNames.TryGetValue(text, out color);
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = Clear;
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        foreach (char ch in hex)
            if (!char.IsAsciiHexDigit(ch)) return false;
        bool shortForm = hex.Length <= 4;
        int channels = shortForm ? hex.Length : hex.Length / 2;
        Span<byte> v = stackalloc byte[4] { 0, 0, 0, 255 };
        for (int i = 0; i < channels; i++)
        {
            if (shortForm)
            {
                int d = HexValue(hex[i]);
                v[i] = (byte)(d * 17);
            }
            else
            {
                v[i] = (byte)(HexValue(hex[2 * i]) * 16 + HexValue(hex[2 * i + 1]));
            }
        }
        color = FromBytes(v[0], v[1], v[2], v[3]);
        return true;
    }

    private static int HexValue(char ch) => ch <= '9' ? ch - '0' : (ch | 0x20) - 'a' + 10;

    private static readonly Dictionary<string, Color> HtmlNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = FromBytes(0x00, 0xFF, 0xFF),
        ["black"] = FromBytes(0x00, 0x00, 0x00),
        ["blue"] = FromBytes(0x00, 0x00, 0xFF),
        ["brown"] = FromBytes(0xA5, 0x2A, 0x2A),
        ["cyan"] = FromBytes(0x00, 0xFF, 0xFF),
        ["darkblue"] = FromBytes(0x00, 0x00, 0x8B),
        ["fuchsia"] = FromBytes(0xFF, 0x00, 0xFF),
        ["gray"] = FromBytes(0x80, 0x80, 0x80),
        ["green"] = FromBytes(0x00, 0x80, 0x00),
        ["grey"] = FromBytes(0x80, 0x80, 0x80),
        ["lightblue"] = FromBytes(0xAD, 0xD8, 0xE6),
        ["lime"] = FromBytes(0x00, 0xFF, 0x00),
        ["magenta"] = FromBytes(0xFF, 0x00, 0xFF),
        ["maroon"] = FromBytes(0x80, 0x00, 0x00),
        ["navy"] = FromBytes(0x00, 0x00, 0x80),
        ["olive"] = FromBytes(0x80, 0x80, 0x00),
        ["orange"] = FromBytes(0xFF, 0xA5, 0x00),
        ["purple"] = FromBytes(0x80, 0x00, 0x80),
        ["red"] = FromBytes(0xFF, 0x00, 0x00),
        ["silver"] = FromBytes(0xC0, 0xC0, 0xC0),
        ["teal"] = FromBytes(0x00, 0x80, 0x80),
        ["white"] = FromBytes(0xFF, 0xFF, 0xFF),
        ["yellow"] = FromBytes(0xFF, 0xFF, 0x00),
        ["transparent"] = Clear,
    };

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator *(float k, Color a) => a * k;
    public static Color operator /(Color a, float k) => new(a.R / k, a.G / k, a.B / k, a.A / k);
}
