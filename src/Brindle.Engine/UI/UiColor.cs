/*
 * Holds a colour as four floats and converts it to and from bytes, hex digits and markup names.
 * Arithmetic does not clamp the channels, so values outside 0..1 survive until ToByte limits them.
 * TryParseHtml trims the text, then sends "#" forms to TryParseHex and looks up the rest in Names,
 * whose values can differ from the static properties of the same name.
 */
using System.Globalization;
using System.Numerics;

namespace Brindle.Engine.UI;

/// <summary>
/// An interface colour: red, green, blue and alpha, each 0..1. <see cref="Yellow"/> is the engine's
/// FFEB04, while the markup name "yellow" is FFFF00.
/// </summary>
public readonly record struct UiColor(float R, float G, float B, float A = 1f)
{
    public static UiColor White => new(1f, 1f, 1f);
    public static UiColor Black => new(0f, 0f, 0f);
    public static UiColor Red => new(1f, 0f, 0f);
    /// <summary>
    /// Full green, which markup calls "lime"; the markup name "green" is the darker 0, 128, 0.
    /// </summary>
    public static UiColor Green => new(0f, 1f, 0f);
    public static UiColor Blue => new(0f, 0f, 1f);
    public static UiColor Yellow => new(1f, 235f / 255f, 4f / 255f);
    /// <summary>
    /// Not equal to the markup "gray", which is 128/255 or about 0.502, though both print as
    /// 808080: 127.5 rounds to the even 128.
    /// </summary>
    public static UiColor Gray => new(0.5f, 0.5f, 0.5f);
    public static UiColor Clear => new(0f, 0f, 0f, 0f);

    public static UiColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public UiColor WithAlpha(float alpha) => this with { A = alpha };

    public Vector4 ToVector4() => new(R, G, B, A);

    public static UiColor operator *(UiColor a, UiColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static UiColor Lerp(UiColor a, UiColor b, float t)
    {
        // Keeps the result between a and b; t = 1.5 gives b and does not overshoot.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Channel as a byte, clamped.</summary>
    public static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    /// <summary>Six upper-case hex digits "RRGGBB".</summary>
    public string ToHtmlRgb() => string.Create(CultureInfo.InvariantCulture, $"{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}");

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a markup colour name (case-insensitive).
    /// Anything else gives false; never throws.
    /// </summary>
    public static bool TryParseHtml(ReadOnlySpan<char> text, out UiColor color)
    {
        // Clear is the result of every failed parse, so callers must test the return value to tell
        // a failure from a parsed transparent black.
        color = Clear;
        text = text.Trim();
        if (text.IsEmpty) return false;
        if (text[0] == '#') return TryParseHex(text[1..], out color);
        foreach (var (name, value) in Names)
        {
            if (text.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = value;
                return true;
            }
        }
        return false;
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out UiColor color)
    {
        color = Clear;
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        // Checked up front so that int.Parse below cannot throw on a sign, a space or another
        // stray character.
        foreach (char ch in hex)
            if (!char.IsAsciiHexDigit(ch)) return false;
        bool shortForm = hex.Length <= 4;
        int step = shortForm ? 1 : 2;
        // Alpha starts at 255, so the 3 and 6 digit forms, which fill three channels, come out
        // opaque.
        Span<byte> c = stackalloc byte[4] { 0, 0, 0, 255 };
        int channels = hex.Length / step;
        for (int i = 0; i < channels; i++)
        {
            var part = hex.Slice(i * step, step);
            int v = int.Parse(part, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            // Multiplying by 17 doubles a hex digit: F is 15 and gives 255, 8 gives 136 (88).
            // "#F80" therefore equals "#FF8800".
            c[i] = (byte)(shortForm ? v * 17 : v);
        }
        color = FromBytes(c[0], c[1], c[2], c[3]);
        return true;
    }

    /// <summary>
    /// Searched from the top without regard to case; both spellings of grey are listed with the
    /// same value.
    /// </summary>
    private static readonly (string Name, UiColor Value)[] Names =
    {
        ("black", FromBytes(0, 0, 0)),
        ("blue", FromBytes(0, 0, 255)),
        ("green", FromBytes(0, 128, 0)),
        ("orange", FromBytes(255, 165, 0)),
        ("purple", FromBytes(160, 32, 240)),
        ("red", FromBytes(255, 0, 0)),
        ("white", FromBytes(255, 255, 255)),
        ("yellow", FromBytes(255, 255, 0)),
        ("cyan", FromBytes(0, 255, 255)),
        ("magenta", FromBytes(255, 0, 255)),
        ("lime", FromBytes(0, 255, 0)),
        ("grey", FromBytes(128, 128, 128)),
        ("gray", FromBytes(128, 128, 128)),
        ("brown", FromBytes(165, 42, 42)),
        ("lightblue", FromBytes(173, 216, 230)),
    };
}
