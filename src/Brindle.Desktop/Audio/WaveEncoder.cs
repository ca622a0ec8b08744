/*
 * Builds in memory the WAV bytes that RaylibAudioBackend passes to Raylib's wave loader: a 44-byte
 * header, then the float samples converted to integers, once per repeat.
 */
using System.Buffers.Binary;
using Brindle.Engine.Audio;

namespace Brindle.Desktop.Audio;

/// <summary>Writes a clip as a 16-bit mono PCM WAV file image, optionally repeated end to end.</summary>
internal static class WaveEncoder
{
    public static byte[] Encode(AudioClip clip, int repeats = 1)
    {
        var samples = clip.Samples;
        // A repeat count below 1 is taken as 1; the loop below must use the same rule, since this
        // sizes the buffer it fills.
        int frames = samples.Length * Math.Max(1, repeats);
        int dataBytes = frames * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own tag and this field: 44 - 8 = 36 header bytes, plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        int o = 44;
        for (int r = 0; r < Math.Max(1, repeats); r++)
        {
            foreach (float v in samples)
            {
                // Full scale 1.0 becomes 32767; a sample of 2.0 scales to 65534 and is clamped to
                // 32767 before the cast.
                BinaryPrimitives.WriteInt16LittleEndian(s[o..], (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f));
                o += 2;
            }
        }

        return bytes;
    }
}
