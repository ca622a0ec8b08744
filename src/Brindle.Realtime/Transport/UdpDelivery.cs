using LiteNetLib;

namespace Brindle.Realtime.Transport;

/// <summary>
/// How the two channels travel over UDP, the same at both ends: reliable as the library's reliable-ordered delivery;
/// unreliable as plain datagrams, because the library's sequenced delivery acknowledges and re-sends, and the stream
/// protocol numbers its batches and drops overtaken ones itself.
/// </summary>
public static class UdpDelivery
{
    public static DeliveryMethod Of(TransportChannel channel) =>
        channel == TransportChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;

    public static TransportChannel ChannelOf(DeliveryMethod method) =>
        method == DeliveryMethod.ReliableOrdered ? TransportChannel.Reliable : TransportChannel.Unreliable;
}
