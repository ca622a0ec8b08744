namespace Brindle.Realtime;

public enum ClientState
{
    Disconnected,
    Connecting,
    Connected,
    Joining,
    InRoom,
    Leaving,
}
