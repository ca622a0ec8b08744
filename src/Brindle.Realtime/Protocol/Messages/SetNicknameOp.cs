/*
 * Carries one length-prefixed string after the kind byte; the nickname limit is enforced in Read,
 * while Write sends the string without checking its length.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>Changes the sender's nickname.</summary>
public readonly record struct SetNicknameOp(string NickName) : IMessage<SetNicknameOp>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.SetNickname);
        w.WriteString(NickName);
    }

    public static SetNicknameOp Read(ref PacketReader r)
    {
        var nickName = r.ReadString(WireLimits.MaxNicknameChars, "nickname");
        r.ExpectEnd();
        return new SetNicknameOp(nickName);
    }
}
