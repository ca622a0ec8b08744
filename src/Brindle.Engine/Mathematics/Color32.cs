namespace Brindle.Engine.Mathematics;

/// <summary>A colour of four 0..255 channels, as pixels and vertex colours store it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Rounds each channel of a float colour to a byte, clamped to 0..255 (NaN gives 0).</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    private static byte ToByte(float channel)
    {
        if (!(channel > 0f)) return 0;
        if (channel >= 1f) return 255;
        return (byte)MathF.Round(channel * 255f);
    }
}
