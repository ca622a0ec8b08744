/*
 * Packet fields are appended to one growable byte array, with Length marking both the end of the
 * written data and the next write position. Each fixed-size write reserves room through Ensure,
 * stores its bytes and then advances Length; vectors, quaternions and strings are built from those
 * smaller writes. Reset and Truncate only move Length back, so the array is kept and old bytes are
 * overwritten by later writes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Brindle.Realtime.Protocol;

/// <summary>A growable little-endian writer, reused between packets. Not thread-safe.</summary>
public sealed class PacketWriter
{
    private byte[] _buffer;

    public PacketWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    /// <summary>
    /// A view into the current array, not a copy. Writes after a Reset change what it shows, and a
    /// write that grows the buffer leaves it on the old array, so use it before writing again.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

    public void Reset() => Length = 0;

    /// <summary>Cuts the written bytes back to <paramref name="length"/>.</summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);

    public void WriteByte(byte value)
    {
        Ensure(1);
        _buffer[Length++] = value;
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteShort(short value)
    {
        Ensure(2);
        BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(Length), value);
        Length += 2;
    }

    public void WriteInt(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(Length), value);
        Length += 4;
    }

    public void WriteFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(Length), value);
        Length += 4;
    }

    public void WriteDouble(double value)
    {
        Ensure(8);
        BinaryPrimitives.WriteDoubleLittleEndian(_buffer.AsSpan(Length), value);
        Length += 8;
    }

    public void WriteVector2(Vector2 v)
    {
        WriteFloat(v.X);
        WriteFloat(v.Y);
    }

    public void WriteVector3(Vector3 v)
    {
        WriteFloat(v.X);
        WriteFloat(v.Y);
        WriteFloat(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteFloat(q.X);
        WriteFloat(q.Y);
        WriteFloat(q.Z);
        WriteFloat(q.W);
    }

    /// <summary>Unsigned LEB128 of a non-negative value.</summary>
    public void WriteVarInt(int value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        var v = (uint)value;
        // Five groups of seven bits hold any 32-bit value, so one reservation covers the whole
        // loop.
        Ensure(5);
        while (v >= 0x80)
        {
            // The low seven bits go first, with the top bit saying more follow: 300 becomes 0xAC,
            // then 0x02.
            _buffer[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }

        _buffer[Length++] = (byte)v;
    }

    /// <summary>Unsigned LEB128 of a non-negative 64-bit value.</summary>
    public void WriteVarLong(long value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        var v = (ulong)value;
        Ensure(10);
        while (v >= 0x80)
        {
            _buffer[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }

        _buffer[Length++] = (byte)v;
    }

    public void WriteString(string value)
    {
        // The prefix counts UTF-8 bytes, not characters, so it must be known before the text is
        // encoded.
        var count = Encoding.UTF8.GetByteCount(value);
        WriteVarInt(count);
        Ensure(count);
        Length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(Length));
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    private void Ensure(int extra)
    {
        if (Length + extra <= _buffer.Length)
        {
            return;
        }

        // Doubling keeps repeated small writes cheap; the second operand covers a single write
        // larger than that.
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + extra));
    }
}
