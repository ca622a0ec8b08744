/*
 * Decodes a packet by moving one position forward over a span it does not copy. The fixed-size
 * reads and ReadSpan go through Need before touching the data, and the variable-length reads are
 * built on those. The position is the only mutable state, so the reader must be passed by ref: a
 * copy would advance alone and leave the caller's position behind. A message's Read takes its
 * fields in the order they were written and ends with ExpectEnd.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Brindle.Realtime.Protocol;

/// <summary>
/// Strict little-endian reader over one received packet. Every read checks what is left and throws
/// <see cref="ProtocolException"/> with the reason; callers catch it at the packet boundary.
/// </summary>
public ref struct PacketReader
{
    /// <summary>
    /// The second argument makes invalid bytes throw instead of turning into replacement
    /// characters, which ReadString relies on.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly int Remaining => _data.Length - _position;

    public readonly int Position => _position;

    public readonly bool End => _position >= _data.Length;

    /// <summary>
    /// Returns a view of the packet, not a copy, from an earlier Position up to the current one;
    /// callers use it to keep a field's raw bytes.
    /// </summary>
    public readonly ReadOnlySpan<byte> Consumed(int start) => _data[start.._position];

    public byte ReadByte()
    {
        Need(1);
        return _data[_position++];
    }

    public bool ReadBool()
    {
        var b = ReadByte();
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new ProtocolException($"bool out of range ({b})"),
        };
    }

    public int ReadInt()
    {
        Need(4);
        var v = BinaryPrimitives.ReadInt32LittleEndian(_data[_position..]);
        _position += 4;
        return v;
    }

    public short ReadShort()
    {
        Need(2);
        var v = BinaryPrimitives.ReadInt16LittleEndian(_data[_position..]);
        _position += 2;
        return v;
    }

    public float ReadFloat()
    {
        Need(4);
        var v = BinaryPrimitives.ReadSingleLittleEndian(_data[_position..]);
        _position += 4;
        return v;
    }

    public double ReadDouble()
    {
        Need(8);
        var v = BinaryPrimitives.ReadDoubleLittleEndian(_data[_position..]);
        _position += 8;
        return v;
    }

    /// <summary>Reads a finite double (NaN and infinities are rejected).</summary>
    public double ReadFiniteDouble()
    {
        var v = ReadDouble();
        if (!double.IsFinite(v))
        {
            throw new ProtocolException("non-finite number");
        }

        return v;
    }

    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());

    /// <summary>
    /// C# evaluates arguments left to right, so the components are read in wire order X, Y, Z.
    /// </summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Unsigned LEB128, at most 5 bytes, at most <see cref="int.MaxValue"/>.</summary>
    public int ReadVarInt()
    {
        uint result = 0;
        // Each byte gives seven bits, lowest group first, and its high bit says another follows:
        // AC 02 gives 0x2C + (2 << 7) = 300.
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                // The fifth byte lands at bit 28, so only its low three bits fit a non-negative
                // int: FF FF FF FF 07 is int.MaxValue, while a last byte of 08 would set the sign
                // bit.
                if (shift == 28 && b > 0x07)
                {
                    throw new ProtocolException("varint out of range");
                }

                return (int)result;
            }
        }

        throw new ProtocolException("varint too long");
    }

    /// <summary>Unsigned LEB128, at most 9 bytes, at most 2^63 − 1.</summary>
    public long ReadVarLong()
    {
        ulong result = 0;
        // Nine groups of seven bits fill exactly 63 bits, so the sign bit stays clear and no range
        // check is needed on the last byte.
        for (var shift = 0; shift < 63; shift += 7)
        {
            var b = ReadByte();
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return (long)result;
            }
        }

        throw new ProtocolException("varlong too long");
    }

    /// <summary>A varint that must lie in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public int ReadVarInt(int min, int max, string what)
    {
        var v = ReadVarInt();
        if (v < min || v > max)
        {
            throw new ProtocolException($"{what} out of range ({v})");
        }

        return v;
    }

    /// <summary>A length-prefixed UTF-8 string of at most <paramref name="maxChars"/> characters.</summary>
    public string ReadString(int maxChars, string what = "string")
    {
        var length = ReadVarInt();
        // A UTF-16 char needs at most three UTF-8 bytes, so a longer string is refused before it
        // is decoded: with a limit of 10, 31 bytes cannot fit.
        if (length > maxChars * 3)
        {
            throw new ProtocolException($"{what} too long ({length} bytes)");
        }

        var bytes = ReadSpan(length);
        string s;
        try
        {
            s = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException($"{what} is not valid UTF-8");
        }

        // The byte check alone is too loose: 30 ASCII bytes pass it for a limit of 10 but decode
        // to 30 characters.
        if (s.Length > maxChars)
        {
            throw new ProtocolException($"{what} too long ({s.Length} characters)");
        }

        return s;
    }

    public ReadOnlySpan<byte> ReadSpan(int length)
    {
        if (length < 0)
        {
            throw new ProtocolException("negative length");
        }

        Need(length);
        var s = _data.Slice(_position, length);
        _position += length;
        return s;
    }

    /// <summary>Throws unless the whole packet has been read (trailing bytes are a fault).</summary>
    public readonly void ExpectEnd()
    {
        if (_position != _data.Length)
        {
            throw new ProtocolException($"{_data.Length - _position} trailing bytes");
        }
    }

    private readonly void Need(int count)
    {
        // Subtracting keeps the comparison free of overflow, where adding a huge count to the
        // position could wrap around and pass.
        if (_data.Length - _position < count)
        {
            throw new ProtocolException("truncated packet");
        }
    }
}
