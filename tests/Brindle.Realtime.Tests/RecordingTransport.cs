/*
 * Passes each call on to the wrapped transport and keeps its own copies of the data that goes
 * through, so a test can look at the raw packets afterwards.
 */
using Brindle.Realtime.Transport;

namespace Brindle.Realtime.Tests;

/// <summary>Wraps a client transport and keeps a copy of every packet sent and received.</summary>
public sealed class RecordingTransport(IClientTransport inner) : IClientTransport
{
    public List<byte[]> Sent { get; } = [];

    public List<byte[]> Received { get; } = [];

    public long BytesReceived => inner.BytesReceived;

    public void Connect() => inner.Connect();

    public void Send(ReadOnlySpan<byte> data, TransportChannel channel)
    {
        // A span is valid just for the duration of the call, so its bytes are copied before being
        // stored.
        Sent.Add(data.ToArray());
        inner.Send(data, channel);
    }

    public void Poll() => inner.Poll();

    public bool TryReceive(out TransportEvent transportEvent)
    {
        if (!inner.TryReceive(out transportEvent))
        {
            return false;
        }

        // Events of other kinds carry no packet to record; they still reach the caller unchanged.
        if (transportEvent.Kind == TransportEventKind.Data)
        {
            Received.Add(transportEvent.Data.ToArray());
        }

        return true;
    }

    public void Flush() => inner.Flush();

    public void Disconnect() => inner.Disconnect();

    public void Dispose() => inner.Dispose();
}
