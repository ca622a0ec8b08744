using System.Buffers.Binary;
using System.Numerics;
using Brindle.Realtime.Protocol;

namespace Brindle.Realtime.Sync;

/// <summary>
/// The owner's per-tick values of one view, in a fixed order that the readers repeat. Values carry no
/// type marks; readers must read the same sequence. Reuse one writer: <see cref="Reset"/> each tick.
/// </summary>
public sealed class StateStreamWriter
{
    internal const float PositionScale = 1024f;

    private readonly byte[] _buffer = new byte[WireLimits.MaxStreamPayload];

    public int Length { get; private set; }

    /// <summary>True once a write did not fit in <see cref="WireLimits.MaxStreamPayload"/> bytes; such a tick is not sent.</summary>
    public bool Overflowed { get; private set; }

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

    public void Reset()
    {
        Length = 0;
        Overflowed = false;
    }

    public void Write(bool value)
    {
        if (Reserve(1))
        {
            _buffer[Length++] = value ? (byte)1 : (byte)0;
        }
    }

    public void Write(byte value)
    {
        if (Reserve(1))
        {
            _buffer[Length++] = value;
        }
    }

    public void Write(int value)
    {
        if (Reserve(4))
        {
            BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(Length), value);
            Length += 4;
        }
    }

    public void Write(float value)
    {
        if (Reserve(4))
        {
            BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(Length), value);
            Length += 4;
        }
    }

    public void Write(Vector2 value)
    {
        Write(value.X);
        Write(value.Y);
    }

    public void Write(Vector3 value)
    {
        Write(value.X);
        Write(value.Y);
        Write(value.Z);
    }

    /// <summary>
    /// A position in 9 bytes: each axis in 1/1024 m steps (about 1 mm), clamped to ±8192 m; NaN reads as 0.
    /// </summary>
    public void WritePosition(Vector3 value)
    {
        if (!Reserve(9))
        {
            return;
        }

        WriteAxis(value.X);
        WriteAxis(value.Y);
        WriteAxis(value.Z);
    }

    /// <summary>A rotation packed into 4 bytes (error at most 0.3 degree).</summary>
    public void WriteRotation(Quaternion value)
    {
        if (Reserve(4))
        {
            BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(Length), RotationCodec.Pack(value));
            Length += 4;
        }
    }

    private void WriteAxis(float v)
    {
        var q = float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Round(v * PositionScale), -8_388_608f, 8_388_607f);
        _buffer[Length++] = (byte)q;
        _buffer[Length++] = (byte)(q >> 8);
        _buffer[Length++] = (byte)(q >> 16);
    }

    private bool Reserve(int count)
    {
        if (Length + count <= _buffer.Length)
        {
            return true;
        }

        Overflowed = true;
        return false;
    }
}
