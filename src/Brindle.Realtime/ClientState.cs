namespace Brindle.Realtime;

public enum ClientState
{
    Disconnected,
    Connecting,
    Connected,
    Joining,
    InRoom,
    Leaving,

    /// <summary>The connection to the server was lost while in a room; the client is taking its seat back. Still counts as in the room.</summary>
    Reconnecting,
}
