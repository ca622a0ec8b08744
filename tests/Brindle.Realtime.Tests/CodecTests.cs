/*
 * Feeds hand-made broken bytes to ValueCodec and requires a ProtocolException whose message names
 * the right reason. Single values come from a table of raw bytes, property maps from small
 * PacketWriter scripts. Checking the reason matters, since one malformed input could otherwise be
 * refused by the wrong check.
 */
using Brindle.Realtime.Protocol;

namespace Brindle.Realtime.Tests;

public sealed class CodecTests
{
    /// <summary>
    /// Each row holds a label, the bytes and a part of the expected message. Varints carry seven
    /// bits a byte, low bits first: FF FF FF FF 0F is 4,294,967,295, above int's maximum, and FF FF
    /// 03 is a length of 65,535. Three bools need three bits, so FF sets the five padding bits too.
    /// C3 opens a two-byte UTF-8 sequence that 28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "empty", [], "truncated" },
        { "bool 2", [(byte)ValueTag.Bool, 2], "bool out of range" },
        { "cut int", [(byte)ValueTag.Int, 1, 2], "truncated" },
        { "unknown tag", [99], "unknown value type" },
        { "varint 6 bytes", [(byte)ValueTag.ByteArray, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01], "varint" },
        { "varint above int", [(byte)ValueTag.Player, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F], "varint out of range" },
        { "huge array", [(byte)ValueTag.ByteArray, 0xFF, 0xFF, 0x03], "byte array length out of range" },
        { "string past end", [(byte)ValueTag.String, 10, 65], "truncated" },
        { "bad utf-8", [(byte)ValueTag.String, 2, 0xC3, 0x28], "not valid UTF-8" },
        { "bool padding", [(byte)ValueTag.BoolArray, 3, 0xFF], "padding" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_values_are_rejected_with_a_reason(string name, byte[] bytes, string reason)
    {
        var ex = Assert.Throws<ProtocolException>(() =>
        {
            var r = new PacketReader(bytes);
            ValueCodec.Read(ref r);
        });
        Assert.Contains(reason, ex.Message);
        // The name labels the row in the test output and plays no part in the decoding.
        Assert.NotEmpty(name);
    }

    [Fact]
    public void Maps_reject_duplicate_keys_empty_keys_and_player_values()
    {
        var w = new PacketWriter();
        // A map is a count followed by keys and tagged values. The last case writes a count one
        // above the limit and no entries, so it passes only if the count is checked before any
        // entry is read.
        foreach (var (bytes, reason) in new (Action<PacketWriter> Build, string Reason)[]
        {
            (x => { x.WriteVarInt(2); x.WriteString("a"); x.WriteByte(0); x.WriteString("a"); x.WriteByte(0); }, "duplicate"),
            (x => { x.WriteVarInt(1); x.WriteString(""); x.WriteByte(0); }, "empty property key"),
            (x => { x.WriteVarInt(1); x.WriteString("p"); x.WriteByte((byte)ValueTag.Player); x.WriteVarInt(1); }, "not a property"),
            (x => x.WriteVarInt(WireLimits.MaxMapEntries + 1), "property count"),
        }.Select(t => (Build(t.Build), t.Reason)))
        {
            var ex = Assert.Throws<ProtocolException>(() =>
            {
                var r = new PacketReader(bytes);
                ValueCodec.ReadMap(ref r);
            });
            Assert.Contains(reason, ex.Message);
        }

        byte[] Build(Action<PacketWriter> build)
        {
            // The cases share one writer, so it is emptied first and its bytes are copied out
            // before the next case reuses it.
            w.Reset();
            build(w);
            return w.Span.ToArray();
        }
    }
}
