namespace Brindle.Realtime.Protocol.Messages;

/// <summary>One view's state for one tick inside a <see cref="StreamBatch"/>; valid while the packet is.</summary>
public readonly ref struct StreamEntry
{
    public StreamEntry(int viewId, ReadOnlySpan<byte> payload, ReadOnlySpan<byte> encoded)
    {
        ViewId = viewId;
        Payload = payload;
        Encoded = encoded;
    }

    public int ViewId { get; }

    public ReadOnlySpan<byte> Payload { get; }

    /// <summary>The whole entry as it stood in the batch: view number, length and payload.</summary>
    public ReadOnlySpan<byte> Encoded { get; }
}
