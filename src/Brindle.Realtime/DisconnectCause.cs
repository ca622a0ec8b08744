namespace Brindle.Realtime;

/// <summary>Why a client is no longer connected. Travels as one byte from the server.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    ClientDisconnect = 1,
    ConnectionFailed = 2,
    Timeout = 3,
    ServerShutdown = 4,
    ProtocolError = 5,
    UnsupportedVersion = 6,
    UnknownApplication = 7,
    ServerFull = 8,
    RateLimited = 9,
    HandshakeTimeout = 10,
    ServerDisconnect = 11,

    /// <summary>The client stopped taking its reliable traffic and the server's queue for it overflowed.</summary>
    SlowConnection = 12,

    /// <summary>The client's address holds as many connections as the server allows one address.</summary>
    AddressLimit = 13,
}
