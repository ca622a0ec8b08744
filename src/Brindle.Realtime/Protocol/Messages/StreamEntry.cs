namespace Brindle.Realtime.Protocol.Messages;

/// <summary>One view's state for one tick inside a <see cref="StreamBatch"/>; valid while the packet is.</summary>
public readonly ref struct StreamEntry(int viewId, ReadOnlySpan<byte> payload, ReadOnlySpan<byte> encoded)
{
    public int ViewId { get; } = viewId;

    public ReadOnlySpan<byte> Payload { get; } = payload;

    /// <summary>The whole entry as it stood in the batch: view number, length and payload.</summary>
    public ReadOnlySpan<byte> Encoded { get; } = encoded;
}
