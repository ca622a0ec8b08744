/*
 * Carries the client's introduction as a protocol version byte and three strings. Write and Read
 * must keep the same field order, because no field is tagged on the wire.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>The client's first packet: protocol version and the application it belongs to.</summary>
public readonly record struct HelloOp(byte Version, string AppId, string AppVersion, string Region) : IMessage<HelloOp>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.Hello);
        w.WriteByte(Version);
        w.WriteString(AppId);
        w.WriteString(AppVersion);
        w.WriteString(Region);
    }

    public static HelloOp Read(ref PacketReader r)
    {
        // Any byte passes here; judging the version is left to the caller, which gets it in the
        // result.
        var version = r.ReadByte();
        var appId = r.ReadString(WireLimits.MaxAppFieldChars, "application id");
        var appVersion = r.ReadString(WireLimits.MaxAppFieldChars, "application version");
        var region = r.ReadString(WireLimits.MaxAppFieldChars, "region");
        r.ExpectEnd();
        return new HelloOp(version, appId, appVersion, region);
    }
}
