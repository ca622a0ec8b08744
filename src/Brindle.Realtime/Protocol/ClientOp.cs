/*
 * Numbers the packets a client sends. Write methods such as HelloOp's cast a member to the leading
 * byte, so renumbering one changes the wire format.
 */
namespace Brindle.Realtime.Protocol;

/// <summary>First byte of every packet a client sends.</summary>
public enum ClientOp : byte
{
    Hello = 1,
    Ping = 2,
    JoinLobby = 3,
    LeaveLobby = 4,
    CreateRoom = 5,
    JoinRoom = 6,
    JoinRandomRoom = 7,
    LeaveRoom = 8,
    SetRoomProperties = 9,
    SetPlayerProperties = 10,
    SetNickname = 11,
    SetRoomFlags = 12,
    SetMaster = 13,
    Instantiate = 14,
    Destroy = 15,
    RequestOwnership = 16,
    RemoteCall = 17,
    StreamBatch = 18,
    RenumberView = 19,
    TransferOwnership = 20,
    Resume = 21,
    StreamAck = 22,
}
