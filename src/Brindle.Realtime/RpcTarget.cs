namespace Brindle.Realtime;

/// <summary>Who receives a remote call. Every target is reached through the server, in one order for all.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every client in the room, the sender included.</summary>
    All = 0,

    /// <summary>Every client but the sender.</summary>
    Others = 1,

    /// <summary>The current master client (possibly the sender).</summary>
    MasterClient = 2,

    /// <summary>One player, named by actor number.</summary>
    Player = 3,
}
