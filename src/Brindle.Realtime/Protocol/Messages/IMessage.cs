namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// One packet of the protocol: its kind byte (<see cref="ClientOp"/> or <see cref="ServerOp"/>), then its
/// fields. Each implementation is the only definition of its packet's layout; client and server both use it.
/// </summary>
/// <typeparam name="TSelf">The message type itself.</typeparam>
public interface IMessage<TSelf>
    where TSelf : IMessage<TSelf>, allows ref struct
{
    /// <summary>Appends the kind byte and the fields.</summary>
    void Write(PacketWriter w);

    /// <summary>
    /// Reads the fields that follow the kind byte, up to the end of the packet. Throws
    /// <see cref="ProtocolException"/> with the reason when anything is truncated, out of range or left over.
    /// </summary>
    static abstract TSelf Read(ref PacketReader r);
}
