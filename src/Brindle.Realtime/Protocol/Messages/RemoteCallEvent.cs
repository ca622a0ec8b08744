/*
 * Carries a call to its receivers, with the kind byte written by Write and already consumed when
 * Read starts. It is a ref struct because the argument list holds a span over the packet, so it
 * cannot outlive that buffer.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>A remote call as the server hands it on: view, method name, the sender's actor number, arguments.</summary>
public readonly ref struct RemoteCallEvent(int viewId, string methodName, int sender, ValueList arguments) : IMessage<RemoteCallEvent>
{
    public int ViewId { get; } = viewId;

    public string MethodName { get; } = methodName;

    public int Sender { get; } = sender;

    public ValueList Arguments { get; } = arguments;

    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.RemoteCall);
        w.WriteVarInt(ViewId);
        w.WriteString(MethodName);
        w.WriteVarInt(Sender);
        // Arguments read from a packet go out as the same bytes, without being encoded again.
        Arguments.Write(w);
    }

    public static RemoteCallEvent Read(ref PacketReader r)
    {
        var viewId = r.ReadVarInt(1, int.MaxValue, "view");
        var method = r.ReadString(WireLimits.MaxMethodChars, "method name");
        var sender = r.ReadVarInt();
        var arguments = ValueList.Read(ref r);
        r.ExpectEnd();
        return new RemoteCallEvent(viewId, method, sender, arguments);
    }
}
