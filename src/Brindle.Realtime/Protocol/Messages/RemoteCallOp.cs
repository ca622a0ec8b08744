/*
 * Encodes a client's call so that the layout depends on the target: an actor number follows the
 * target byte for one target only. Write and Read must agree on that condition, or the arguments
 * would be decoded from the wrong offset. Read expects the kind byte to be gone already.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// A remote call on a view by method name, for <see cref="Target"/>; <see cref="TargetActor"/> travels
/// only for <see cref="RpcTarget.Player"/>.
/// </summary>
public readonly ref struct RemoteCallOp(int viewId, string methodName, RpcTarget target, int targetActor, ValueList arguments) : IMessage<RemoteCallOp>
{
    public int ViewId { get; } = viewId;

    public string MethodName { get; } = methodName;

    public RpcTarget Target { get; } = target;

    public int TargetActor { get; } = targetActor;

    public ValueList Arguments { get; } = arguments;

    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.RemoteCall);
        w.WriteVarInt(ViewId);
        w.WriteString(MethodName);
        w.WriteByte((byte)Target);
        if (Target == RpcTarget.Player)
        {
            w.WriteVarInt(TargetActor);
        }

        Arguments.Write(w);
    }

    public static RemoteCallOp Read(ref PacketReader r)
    {
        var viewId = r.ReadVarInt(1, int.MaxValue, "view");
        var method = r.ReadString(WireLimits.MaxMethodChars, "method name");
        var target = (RpcTarget)r.ReadByte();
        // Stays 0 for targets that carry no actor number on the wire.
        var targetActor = 0;
        switch (target)
        {
            case RpcTarget.All or RpcTarget.Others or RpcTarget.MasterClient:
                break;
            case RpcTarget.Player:
                targetActor = r.ReadVarInt();
                break;
            default:
                // An unknown target leaves it unclear whether an actor number follows, so reading
                // cannot go on.
                throw new ProtocolException($"unknown call target {(byte)target}");
        }

        var arguments = ValueList.Read(ref r);
        r.ExpectEnd();
        return new RemoteCallOp(viewId, method, target, targetActor, arguments);
    }
}
