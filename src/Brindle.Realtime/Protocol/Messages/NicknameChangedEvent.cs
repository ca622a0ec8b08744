/*
 * Pairs an actor number with its new nickname. The name is limited on reading only, so Write will
 * send one that Read then refuses.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>A player's nickname changed.</summary>
public readonly record struct NicknameChangedEvent(int Actor, string NickName) : IMessage<NicknameChangedEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.NicknameChanged);
        w.WriteVarInt(Actor);
        w.WriteString(NickName);
    }

    public static NicknameChangedEvent Read(ref PacketReader r)
    {
        var actor = r.ReadVarInt();
        // Same limit as JoiningPlayer applies to a joiner's nickname.
        var nickName = r.ReadString(WireLimits.MaxNicknameChars, "nickname");
        r.ExpectEnd();
        return new NicknameChangedEvent(actor, nickName);
    }
}
