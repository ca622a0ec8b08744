using System.Numerics;
using Brindle.Realtime.Sync;

namespace Brindle.Game.Match.Network;

/// <summary>
/// One tick of a view's state stream: written by the owner (<see cref="IsWriting"/>) or read by the others.
/// Reads past the end give zero values; a stream is valid only inside the serialize call.
/// </summary>
public sealed class NetworkStream
{
    private StateStreamWriter? _writer;
    private StateStreamReader? _reader;

    internal void BeginWrite(StateStreamWriter writer)
    {
        _writer = writer;
        _reader = null;
    }

    internal void BeginRead(StateStreamReader reader)
    {
        _reader = reader;
        _writer = null;
    }

    public bool IsWriting => _writer is not null;

    public bool IsReading => _reader is not null;

    /// <summary>While reading: values remain in this tick (for a component whose tail of values is optional).</summary>
    public bool HasMore => _reader?.HasMore ?? false;

    public void SendNext(bool value) => _writer?.Write(value);

    public void SendNext(byte value) => _writer?.Write(value);

    public void SendNext(int value) => _writer?.Write(value);

    public void SendNext(float value) => _writer?.Write(value);

    public void SendNext(Vector2 value) => _writer?.Write(value);

    public void SendNext(Vector3 value) => _writer?.Write(value);

    public void SendNext(Quaternion value) => _writer?.WriteRotation(value);

    public bool ReceiveBool() => _reader?.ReadBool() ?? false;

    public byte ReceiveByte() => _reader?.ReadByte() ?? 0;

    public int ReceiveInt() => _reader?.ReadInt() ?? 0;

    public float ReceiveFloat() => _reader?.ReadFloat() ?? 0f;

    public Vector2 ReceiveVector2() => _reader?.ReadVector2() ?? Vector2.Zero;

    public Vector3 ReceiveVector3() => _reader?.ReadVector3() ?? Vector3.Zero;

    public Quaternion ReceiveRotation() => _reader?.ReadRotation() ?? Quaternion.Identity;

    /// <summary>The reader or writer of this tick (for helpers that stream several values at once).</summary>
    internal StateStreamWriter? Writer => _writer;

    internal StateStreamReader? Reader => _reader;
}
