using System.Numerics;

namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// A networked object as the server caches it and hands it to the room. <see cref="Data"/> is the encoded
/// value list the creator sent (checked on reading); <see cref="DecodeData"/> gives the values.
/// </summary>
public readonly record struct ObjectRecord(
    int ViewId,
    string TemplateName,
    int OwnerActor,
    int CreatorActor,
    bool IsRoomObject,
    Vector3 Position,
    Quaternion Rotation,
    ReadOnlyMemory<byte> Data)
{
    public void Write(PacketWriter w)
    {
        w.WriteVarInt(ViewId);
        w.WriteString(TemplateName);
        w.WriteVarInt(OwnerActor);
        w.WriteVarInt(CreatorActor);
        w.WriteBool(IsRoomObject);
        w.WriteVector3(Position);
        w.WriteQuaternion(Rotation);
        w.WriteBytes(Data.Span);
    }

    public static ObjectRecord Read(ref PacketReader r)
    {
        var viewId = r.ReadVarInt(1, int.MaxValue, "view");
        var template = r.ReadString(WireLimits.MaxTemplateChars, "template name");
        var owner = r.ReadVarInt();
        var creator = r.ReadVarInt();
        var roomObject = r.ReadBool();
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        var data = ValueList.Read(ref r).Encoded.ToArray();
        return new ObjectRecord(viewId, template, owner, creator, roomObject, position, rotation, data);
    }

    public object?[] DecodeData()
    {
        var r = new PacketReader(Data.Span);
        return ValueCodec.ReadList(ref r);
    }
}
