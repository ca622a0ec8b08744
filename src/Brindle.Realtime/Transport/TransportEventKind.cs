/*
 * Tells a receiver how to handle a TransportEvent; only Data carries a buffer.
 */
namespace Brindle.Realtime.Transport;

public enum TransportEventKind : byte
{
    Connected,
    Data,
    Disconnected,
}
