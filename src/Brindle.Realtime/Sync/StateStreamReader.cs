using System.Buffers.Binary;
using System.Numerics;
using Brindle.Realtime.Protocol;

namespace Brindle.Realtime.Sync;

/// <summary>
/// Reads one view's values of one tick, in the order the owner wrote them. Reading past the end or a
/// bool that is neither 0 nor 1 yields the zero value and sets <see cref="IsFaulted"/>; nothing throws.
/// Valid only during the stream-received callback that hands it out.
/// </summary>
public sealed class StateStreamReader
{
    private byte[] _data = [];
    private int _offset;
    private int _end;

    public StateStreamReader()
    {
    }

    /// <summary>A reader over a copy of <paramref name="payload"/> (for tests and tools).</summary>
    public StateStreamReader(ReadOnlySpan<byte> payload) => Reset(payload.ToArray(), 0, payload.Length);

    public int Remaining => _end - _offset;

    public bool HasMore => _offset < _end;

    public bool IsFaulted { get; private set; }

    public bool ReadBool()
    {
        if (!Take(1, out var at))
        {
            return false;
        }

        var b = _data[at];
        if (b > 1)
        {
            IsFaulted = true;
            return false;
        }

        return b == 1;
    }

    public byte ReadByte() => Take(1, out var at) ? _data[at] : (byte)0;

    public int ReadInt() => Take(4, out var at) ? BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(at)) : 0;

    public float ReadFloat() => Take(4, out var at) ? BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(at)) : 0f;

    public Vector2 ReadVector2() => Remaining >= 8 ? new Vector2(ReadFloat(), ReadFloat()) : Fault(Vector2.Zero);

    public Vector3 ReadVector3() => Remaining >= 12 ? new Vector3(ReadFloat(), ReadFloat(), ReadFloat()) : Fault(Vector3.Zero);

    /// <summary>A position written by <see cref="StateStreamWriter.WritePosition"/>.</summary>
    public Vector3 ReadPosition() =>
        Remaining >= 9 ? new Vector3(ReadAxis(), ReadAxis(), ReadAxis()) : Fault(Vector3.Zero);

    public Quaternion ReadRotation() =>
        Take(4, out var at) ? RotationCodec.Unpack(BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(at))) : Quaternion.Identity;

    private float ReadAxis()
    {
        Take(3, out var at);
        var q = (_data[at] | (_data[at + 1] << 8) | (_data[at + 2] << 16)) << 8 >> 8;
        return q / StateStreamWriter.PositionScale;
    }

    internal void Reset(byte[] data, int offset, int length)
    {
        _data = data;
        _offset = offset;
        _end = offset + length;
        IsFaulted = false;
    }

    private bool Take(int count, out int at)
    {
        at = _offset;
        if (_end - _offset < count)
        {
            _offset = _end;
            IsFaulted = true;
            return false;
        }

        _offset += count;
        return true;
    }

    private T Fault<T>(T value)
    {
        _offset = _end;
        IsFaulted = true;
        return value;
    }
}
