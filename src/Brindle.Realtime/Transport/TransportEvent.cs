using System.Buffers;
using System.Net;

namespace Brindle.Realtime.Transport;

/// <summary>
/// One thing a transport reports: a connection, a packet or a disconnection. A data event owns a pooled
/// buffer; the receiver calls <see cref="Release"/> once it has finished with <see cref="Data"/>.
/// </summary>
public readonly struct TransportEvent
{
    private readonly byte[]? _buffer;
    private readonly int _length;

    private TransportEvent(TransportEventKind kind, int connectionId, TransportChannel channel, byte[]? buffer, int length, DisconnectCause cause, IPAddress? address = null)
    {
        Address = address;
        Kind = kind;
        ConnectionId = connectionId;
        Channel = channel;
        _buffer = buffer;
        _length = length;
        Cause = cause;
    }

    public TransportEventKind Kind { get; }

    public int ConnectionId { get; }

    public TransportChannel Channel { get; }

    public DisconnectCause Cause { get; }

    /// <summary>The remote address of a new connection, where the transport knows it.</summary>
    public IPAddress? Address { get; }

    public ReadOnlySpan<byte> Data => _buffer is null ? default : _buffer.AsSpan(0, _length);

    public static TransportEvent Connected(int connectionId, IPAddress? address = null) =>
        new(TransportEventKind.Connected, connectionId, default, null, 0, DisconnectCause.None, address);

    public static TransportEvent Disconnected(int connectionId, DisconnectCause cause) =>
        new(TransportEventKind.Disconnected, connectionId, default, null, 0, cause);

    /// <summary>Copies <paramref name="data"/> into a pooled buffer.</summary>
    public static TransportEvent Received(int connectionId, TransportChannel channel, ReadOnlySpan<byte> data)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
        data.CopyTo(buffer);
        return new TransportEvent(TransportEventKind.Data, connectionId, channel, buffer, data.Length, DisconnectCause.None);
    }

    public void Release()
    {
        if (_buffer is not null)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
        }
    }
}
