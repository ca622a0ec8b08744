using System.Numerics;

namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// Creates a networked object under a view number from the sender's own range. The server caches it for
/// late joiners with <see cref="Data"/> as it arrived.
/// </summary>
public readonly ref struct InstantiateOp(int viewId, string templateName, bool isRoomObject, Vector3 position, Quaternion rotation, ValueList data) : IMessage<InstantiateOp>
{
    public int ViewId { get; } = viewId;

    public string TemplateName { get; } = templateName;

    public bool IsRoomObject { get; } = isRoomObject;

    public Vector3 Position { get; } = position;

    public Quaternion Rotation { get; } = rotation;

    public ValueList Data { get; } = data;

    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.Instantiate);
        w.WriteVarInt(ViewId);
        w.WriteString(TemplateName);
        w.WriteBool(IsRoomObject);
        w.WriteVector3(Position);
        w.WriteQuaternion(Rotation);
        Data.Write(w);
    }

    public static InstantiateOp Read(ref PacketReader r)
    {
        var viewId = r.ReadVarInt(1, int.MaxValue, "view");
        var template = r.ReadString(WireLimits.MaxTemplateChars, "template name");
        var roomObject = r.ReadBool();
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        var data = ValueList.Read(ref r);
        r.ExpectEnd();
        return new InstantiateOp(viewId, template, roomObject, position, rotation, data);
    }
}
