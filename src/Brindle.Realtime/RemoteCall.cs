namespace Brindle.Realtime;

/// <summary>
/// A remote call as received. Player arguments arrive as <see cref="NetPlayer"/> (null when that player is
/// no longer in the room). <see cref="Sender"/> is null when the sender has left meanwhile.
/// </summary>
public sealed record RemoteCall(int ViewId, string MethodName, object?[] Arguments, NetPlayer? Sender);
