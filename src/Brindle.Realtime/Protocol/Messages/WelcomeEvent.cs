namespace Brindle.Realtime.Protocol.Messages;

/// <summary>The server's answer to the hello: its protocol version and its clock (seconds since it started).</summary>
public readonly record struct WelcomeEvent(byte Version, double ServerClock) : IMessage<WelcomeEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.Welcome);
        w.WriteByte(Version);
        w.WriteDouble(ServerClock);
    }

    public static WelcomeEvent Read(ref PacketReader r)
    {
        var version = r.ReadByte();
        var serverClock = r.ReadFiniteDouble();
        r.ExpectEnd();
        return new WelcomeEvent(version, serverClock);
    }
}
