using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;

namespace Brindle.Realtime;

public sealed partial class RealtimeClient
{
    public event Action<RemoteCall>? RemoteCallReceived;

    /// <summary>
    /// Sends a remote call on a view by method name. Arguments: byte, bool, int, float, string, Vector2,
    /// Vector3, Quaternion, bool[], byte[], <see cref="NetPlayer"/> or null. Every target goes through the
    /// server, so all receivers see calls in one order; <see cref="RpcTarget.All"/> comes back to the sender too.
    /// Use <see cref="Rpc(int,string,NetPlayer,object?[])"/> for one player.
    /// </summary>
    public bool Rpc(int viewId, string methodName, RpcTarget target, params object?[] args)
    {
        if (target == RpcTarget.Player)
        {
            return Refuse("Rpc", "use the overload that names the player");
        }

        return RpcCore(viewId, methodName, target, 0, args);
    }

    public bool Rpc(int viewId, string methodName, NetPlayer target, params object?[] args) =>
        RpcCore(viewId, methodName, RpcTarget.Player, target.ActorNumber, args);

    private bool RpcCore(int viewId, string methodName, RpcTarget target, int targetActor, object?[]? args)
    {
        if (!InRoom)
        {
            return false;
        }

        args ??= [null];
        if (viewId <= 0 || string.IsNullOrEmpty(methodName) || methodName.Length > WireLimits.MaxMethodChars
            || args.Length > WireLimits.MaxValueListLength)
        {
            return Refuse("Rpc", $"invalid call {methodName} on view {viewId}");
        }

        foreach (var a in args)
        {
            if (!ValueCodec.IsSupported(a))
            {
                return Refuse("Rpc", $"argument of type {a!.GetType().Name} cannot be sent ({methodName})");
            }
        }

        if (target == RpcTarget.Player && CurrentRoom!.GetPlayer(targetActor) is null)
        {
            return Refuse("Rpc", $"target player {targetActor} is not in the room");
        }

        try
        {
            return Send(new RemoteCallOp(viewId, methodName, target, targetActor, new ValueList(args)));
        }
        catch (ArgumentException ex)
        {
            return Refuse("Rpc", ex.Message);
        }
    }

    private void OnRemoteCall(RemoteCallEvent call)
    {
        var args = call.Arguments.Values;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is ActorRef a)
            {
                args[i] = _room!.GetPlayer(a.ActorNumber);
            }
        }

        Raise(RemoteCallReceived, new RemoteCall(call.ViewId, call.MethodName, args, _room!.GetPlayer(call.Sender)));
    }
}
