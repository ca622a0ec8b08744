namespace Brindle.Realtime.Transport;

public enum TransportChannel : byte
{
    /// <summary>Reliable and ordered: operations, events and remote calls.</summary>
    Reliable = 0,

    /// <summary>Unreliable and sequenced (late packets are dropped): state streams.</summary>
    Unreliable = 1,
}
