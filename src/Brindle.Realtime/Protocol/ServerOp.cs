namespace Brindle.Realtime.Protocol;

/// <summary>First byte of every packet the server sends.</summary>
public enum ServerOp : byte
{
    Welcome = 101,
    Pong = 102,
    OperationFailed = 103,
    LobbyJoined = 104,
    RoomList = 105,
    LobbyLeft = 106,
    Joined = 107,
    PlayerJoined = 108,
    PlayerLeft = 109,
    MasterChanged = 110,
    RoomPropertiesChanged = 111,
    PlayerPropertiesChanged = 112,
    NicknameChanged = 113,
    RoomFlagsChanged = 114,
    Instantiated = 115,
    Destroyed = 116,
    OwnershipChanged = 117,
    RemoteCall = 118,
    StreamBatch = 119,
    LeftRoom = 120,
    Renumbered = 121,
    OwnershipRequested = 122,
    Resumed = 123,

    /// <summary>Ask again on another server of the region.</summary>
    Redirect = 124,
}
