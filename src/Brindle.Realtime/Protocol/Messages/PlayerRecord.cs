namespace Brindle.Realtime.Protocol.Messages;

/// <summary>A player of a room as the other members learn of it: actor number, nickname, properties.</summary>
public readonly record struct PlayerRecord(int Actor, string NickName, IReadOnlyDictionary<string, object?> Properties)
{
    public void Write(PacketWriter w)
    {
        w.WriteVarInt(Actor);
        w.WriteString(NickName);
        ValueCodec.WriteMap(w, Properties);
    }

    public static PlayerRecord Read(ref PacketReader r)
    {
        var actor = r.ReadVarInt(1, WireLimits.MaxActorNumber, "actor");
        var nickName = r.ReadString(WireLimits.MaxNicknameChars, "nickname");
        var properties = ValueCodec.ReadMap(ref r);
        return new PlayerRecord(actor, nickName, properties);
    }
}
