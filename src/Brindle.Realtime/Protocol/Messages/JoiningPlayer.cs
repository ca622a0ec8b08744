namespace Brindle.Realtime.Protocol.Messages;

/// <summary>The part of every create or join request that introduces the player: nickname and first properties.</summary>
public readonly record struct JoiningPlayer(string NickName, IReadOnlyDictionary<string, object?> Properties)
{
    public void Write(PacketWriter w)
    {
        w.WriteString(NickName);
        ValueCodec.WriteMap(w, Properties);
    }

    public static JoiningPlayer Read(ref PacketReader r)
    {
        var nickName = r.ReadString(WireLimits.MaxNicknameChars, "nickname");
        var properties = ValueCodec.ReadMap(ref r);
        return new JoiningPlayer(nickName, properties);
    }
}
