/*
 * Pins the bytes of protocol messages and stream batches. Each entry in Cases pairs expected hex
 * with delegates that write a message, or read one and write it again; Kinds feeds the case names
 * to the theory, which looks the case up and runs them. The two facts cover StreamBatch, where an
 * event entry may be a delta on an earlier batch, so writer and reader each keep a history and the
 * two must stay in step. The helpers at the end build cases, property maps and encoded data.
 */
using System.Numerics;
using Brindle.Realtime;
using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;

namespace Brindle.Realtime.Tests;

/// <summary>
/// Every message kind's bytes, pinned: clients and servers of this protocol version must keep understanding
/// each other. Each also reads back to the same bytes and rejects every cut and any trailing byte.
/// </summary>
public sealed class WireFormatTests
{
    /// <summary>
    /// Not of unit length, and the pinned bytes hold 0.5 and 0.75 as given (0000003F, 0000403F), so
    /// a codec that normalised rotations would fail.
    /// </summary>
    private static readonly Quaternion Turn = new(0, 0.5f, 0, 0.75f);

    /// <summary>
    /// Two cases of one message type need different variants, as RemoteCallOp has, because
    /// ToDictionary throws on a duplicate name. Some numbers are of variable length, low seven bits
    /// first: 300 is AC02 (0x2C + 2 × 128) and 1001 is E907 (0x69 + 7 × 128).
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new[]
    {
        Of("0101076272696E646C6503312E3003757377", () => new HelloOp(1, "brindle", "1.0", "usw")),
        Of("65010000000000002940", () => new WelcomeEvent(1, 12.5)),
        Of("020000000000000A4007", () => new PingOp(3.25, 7)),
        Of("660000000000000A400000000000404440AC02", () => new PongEvent(3.25, 40.5, 300)),
        Of("67060100D50F10726F6F6D202272222069732066756C6C", () => new OperationFailedEvent(ClientOp.JoinRoom, ErrorCode.RoomFull, 2005, "room \"r\" is full")),
        Of("050172080100010102474D01020202474D02735403616E6E010270730101", () => new CreateRoomOp("r", 8, true, false, Map(("GM", (byte)2)), ["GM", "sT"], new JoiningPlayer("ann", Map(("ps", (byte)1))), MasterOnly: true)),
        Of("06017203626F6200", () => new JoinRoomOp("r", new JoiningPlayer("bob", Map()))),
        Of("070263790101780305000000", () => new JoinRandomRoomOp(new JoiningPlayer("cy", Map(("x", 5))))),
        Of("690105020301020172030801000102474D010204676F6E650000000100", () => new RoomListEvent(true, new LobbyCounts(5, 2, 3, 1), [
            new RoomInfo("r", 3, 8, true, false, Map(("GM", (byte)2))),
            new RoomInfo("gone", 0, 0, false, true, Map())])),
        Of("6B000172080100000000000000044002010102474D0102474D0102020103616E6E0102707301010203626F620001E90704426F64790201000000803F0000004000004040000000000000003F000000000000403F02010705016401070201000102030405060708090A0B0C0D0E0F", () => new JoinedEvent(
            false, "r", 8, true, false, 2.5, 2, 1, ["GM"], Map(("GM", (byte)2)),
            [new PlayerRecord(1, "ann", Map(("ps", (byte)1))), new PlayerRecord(2, "bob", Map())],
            [Body],
            [new KeyValuePair<int, int>(7, 2)],
            MasterOnly: true,
            Token)),
        Of("6C03026379010171040000C03F", () => new PlayerJoinedEvent(new PlayerRecord(3, "cy", Map(("q", 1.5f))))),
        Of("6D03", () => new PlayerLeftEvent(3)),
        Of("6E02", () => new MasterChangedEvent(2)),
        Of("0D02", () => new SetMasterOp(2)),
        Of("0902027354040000C03F04676F6E6500", () => new SetRoomPropertiesOp(Map(("sT", 1.5f), ("gone", null)))),
        Of("0A010270440201", () => new SetPlayerPropertiesOp(Map(("pD", true)))),
        Of("6F0102027354040000C03F04676F6E6500", () => new RoomPropertiesChangedEvent(1, Map(("sT", 1.5f), ("gone", null)))),
        Of("7002010270440201", () => new PlayerPropertiesChangedEvent(2, Map(("pD", true)))),
        Of("0B03616E6E", () => new SetNicknameOp("ann")),
        Of("710103616E6E", () => new NicknameChangedEvent(1, "ann")),
        Of("0C020001", () => new SetRoomFlagsOp(null, true)),
        Of("720001", () => new RoomFlagsChangedEvent(false, true)),
        Of("0EE90704426F6479010000803F0000004000004040000000000000003F000000000000403F03010705016400", () => new InstantiateOp(1001, "Body", true, new Vector3(1, 2, 3), Turn, new ValueList([(byte)7, "d", null]))),
        Of("73E90704426F64790201000000803F0000004000004040000000000000003F000000000000403F020107050164", () => new InstantiatedEvent(Body)),
        Of("0FE907", () => new DestroyOp(1001)),
        Of("74E907", () => new DestroyedEvent(1001)),
        Of("1007", () => new RequestOwnershipOp(7)),
        Of("75E9070201", () => new OwnershipChangedEvent(1001, 2, 1)),
        Of("11E907044A756D70030302040000C03F0B02", () => new RemoteCallOp(1001, "Jump", RpcTarget.Player, 3, new ValueList([1.5f, new ActorRef(2)])), "to one player"),
        Of("11E907044A756D700100", () => new RemoteCallOp(1001, "Jump", RpcTarget.Others, 0, new ValueList([])), "to the others"),
        Of("76E907044A756D700202040000C03F0B02", () => new RemoteCallEvent(1001, "Jump", 2, new ValueList([1.5f, new ActorRef(2)]))),
        Of("13E907DE07", () => new RenumberViewOp(1001, 990)),
        Of("79E907DE07", () => new RenumberedEvent(1001, 990)),
        Of("15017202000102030405060708090A0B0C0D0E0FAC02", () => new ResumeOp("r", 2, Token, 300)),
        Of("7BAC02", () => new ResumedEvent(300)),
        Of("14E90702", () => new TransferOwnershipOp(1001, 2)),
        Of("7AE90703", () => new OwnershipRequestedEvent(1001, 3)),
    }.ToDictionary(c => c.Name);

    /// <summary>
    /// The bytes 00 to 0F; in the ResumeOp case they stand without a length in front.
    /// </summary>
    private static byte[] Token => [.. Enumerable.Range(0, 16).Select(i => (byte)i)];

    /// <summary>A cached object as the server hands it on, its data encoded as the creator sent it.</summary>
    private static ObjectRecord Body => new(1001, "Body", 2, 1, false, new Vector3(1, 2, 3), Turn, Encode([(byte)7, "d"]));

    /// <summary>
    /// Names only, since a case holds delegates.
    /// </summary>
    public static TheoryData<string> Kinds => [.. Cases.Keys];

    /// <summary>
    /// Action has no ref parameters, and the reader goes by ref so that Read advances the caller's
    /// reader.
    /// </summary>
    private delegate void Rewrite(ref PacketReader r, PacketWriter w);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_message_has_fixed_bytes_reads_back_whole_and_rejects_cuts_and_trailing_bytes(string kind)
    {
        var c = Cases[kind];
        var w = new PacketWriter();
        c.Write(w);
        var bytes = w.Span.ToArray();
        Assert.Equal(c.Hex, Convert.ToHexString(bytes));

        var again = new PacketWriter();
        // Read starts after the kind byte; Write puts that byte back, so the comparison covers it
        // too.
        var r = new PacketReader(bytes.AsSpan(1));
        c.Rewrite(ref r, again);
        Assert.Equal(bytes, again.Span.ToArray());

        // Length 1 leaves an empty body, and the last turn lacks only the final byte.
        // PlayerLeftEvent, 6D03, gets just the empty cut.
        for (var length = 1; length < bytes.Length; length++)
        {
            var cut = bytes[1..length];
            Assert.Throws<ProtocolException>(() =>
            {
                var pr = new PacketReader(cut);
                c.Rewrite(ref pr, new PacketWriter());
            });
        }

        var longer = bytes[1..].Append((byte)0).ToArray();
        var ex = Assert.Throws<ProtocolException>(() =>
        {
            var pr = new PacketReader(longer);
            c.Rewrite(ref pr, new PacketWriter());
        });
        // Checks the message as well, so a read that fails for another reason does not pass.
        Assert.Contains("trailing bytes", ex.Message);
    }

    [Fact]
    public void Stream_entries_read_back_in_order_and_rebuild_exactly_from_deltas_on_confirmed_batches()
    {
        var batch = new PacketWriter();
        StreamBatch.BeginOp(batch, 300);
        StreamBatch.WriteEntry(batch, 1001, [1, 2, 3]);
        StreamBatch.WriteEntry(batch, 7, []);
        // The kind 12, the number 300, then view, length and payload for each entry: E907 03
        // 010203 and 07 00. An empty payload still makes an entry.
        Assert.Equal("12AC02E907030102030700", Convert.ToHexString(batch.Span));
        var entries = new List<string>();
        var r = new PacketReader(batch.Span[1..]);
        Assert.Equal(300, StreamBatch.ReadNumber(ref r));
        while (StreamBatch.TryReadEntry(ref r, out var entry))
        {
            entries.Add($"{entry.ViewId}:{Convert.ToHexString(entry.Payload)}");
        }

        Assert.Equal(["1001:010203", "7:"], entries);
        // Skips the kind and the two-byte number, and drops the length of view 7's entry. The
        // first entry still reads; the second must throw, not pass for the end of the batch.
        var cut = batch.Span[3..^1].ToArray();
        Assert.Throws<ProtocolException>(() =>
        {
            var pr = new PacketReader(cut);
            while (StreamBatch.TryReadEntry(ref pr, out _))
            {
            }
        });

        // The server's side: whole while nothing is confirmed, then only the changed bytes against a confirmed batch.
        byte[] first = [.. Enumerable.Range(0, 20).Select(i => (byte)i)];
        var second = first.ToArray();
        second[1] = 99;
        second[17] = 42;
        // Handed only to WriteEventEntry, so that call must also record each payload for later
        // deltas.
        var sent = new StreamHistory();
        var confirmed = new StreamReceipts();
        // The reader's own histories, one per view, kept across batches because a delta needs the
        // state it builds on.
        var got = new Dictionary<int, StreamHistory>();
        var state = new byte[WireLimits.MaxStreamPayload];
        var sizes = new List<int>();
        foreach (var (seq, payload) in new[] { (1L, first), (2L, second), (3L, second) })
        {
            var w = new PacketWriter();
            StreamBatch.BeginEvent(w, seq);
            StreamBatch.WriteEventEntry(w, seq, 1001, payload, sent, confirmed.Has);
            sizes.Add(w.Length);
            var pr = new PacketReader(w.Span[1..]);
            Assert.Equal(seq, pr.ReadVarLong());
            Assert.True(StreamBatch.TryReadEventEntry(ref pr, seq, v => got.TryGetValue(v, out var h) ? h : got[v] = new StreamHistory(), state, out var view, out var length));
            Assert.Equal(1001, view);
            Assert.Equal(payload, state[..length].ToArray());
            Assert.True(pr.End);
            // Comes last, so a batch can serve as reference only once it has been rebuilt. Batch 3
            // repeats the payload of batch 2, hence its still smaller size.
            confirmed.Mark(seq);
        }

        // Ten bytes for a 20-byte state; the closing 63 and 2A are the new values 99 and 42.
        Assert.Equal("7702E90701050202632A", Convert.ToHexString(Encode(2, second, first)));
        Assert.True(sizes[1] < sizes[0] / 2, string.Join(",", sizes));
        Assert.True(sizes[2] < sizes[1]);
    }

    [Fact]
    public void A_batch_carrying_a_view_twice_leaves_both_sides_the_same_reference_for_later_deltas()
    {
        // Two of a view's streams reach the server in one pass: batch 1 carries the view twice, the later state
        // (of another length than the earlier) counts. Batches 2 and 3 are deltas and must rebuild exactly.
        byte[] early = [1, 2, 3, 4];
        byte[] late = [1, 1, 0, 0, 9];
        // Differs from late in the first byte only, so a reader that kept early as batch 1's state
        // would rebuild batch 2 wrongly.
        byte[] next = [2, 1, 0, 0, 9];
        var sent = new StreamHistory();
        var got = new StreamHistory();
        var state = new byte[WireLimits.MaxStreamPayload];
        var read = new List<string>();
        foreach (var (seq, payloads) in new[] { (1L, new[] { early, late }), (2L, [next]), (3L, [early, next]) })
        {
            var w = new PacketWriter();
            StreamBatch.BeginEvent(w, seq);
            foreach (var payload in payloads)
            {
                // Earlier batches count as confirmed but the current one does not, so the second
                // entry of batch 1 cannot build on the first.
                StreamBatch.WriteEventEntry(w, seq, 5, payload, sent, s => s < seq);
            }

            var pr = new PacketReader(w.Span[1..]);
            Assert.Equal(seq, pr.ReadVarLong());
            while (StreamBatch.TryReadEventEntry(ref pr, seq, _ => got, state, out _, out var length))
            {
                read.Add(Convert.ToHexString(state[..length]));
            }
        }

        // Batch 1 gives the first two, batch 2 the third and batch 3 the last two; the fourth is
        // shorter than the state before it, so length must shrink too.
        Assert.Equal(["01020304", "0101000009", "0201000009", "01020304", "0201000009"], read);
    }

    /// <summary>A batch numbered <paramref name="seq"/> holding view 1001's <paramref name="state"/> as a delta on the batch before it.</summary>
    private static byte[] Encode(long seq, byte[] state, byte[] previous)
    {
        var history = new StreamHistory();
        // Entered by hand as batch seq − 1, since no earlier batch was written that would record
        // it; the predicate below then accepts it as confirmed.
        history.Add(seq - 1, previous);
        var w = new PacketWriter();
        StreamBatch.BeginEvent(w, seq);
        StreamBatch.WriteEventEntry(w, seq, 1001, state, history, _ => true);
        return w.Span.ToArray();
    }

    /// <summary>
    /// T may be a ref struct, which can be neither boxed nor kept in a field, so the case holds
    /// delegates that make or read a message and write it at once.
    /// </summary>
    private static Case Of<T>(string hex, Func<T> make, string? variant = null)
        where T : IMessage<T>, allows ref struct =>
        new(variant is null ? typeof(T).Name : $"{typeof(T).Name} ({variant})", hex, w => make().Write(w), (ref PacketReader r, PacketWriter w) => T.Read(ref r).Write(w));

    /// <summary>
    /// The pinned bytes list entries in the order given here, as with sT before gone, so the order
    /// of arguments matters.
    /// </summary>
    private static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal);

    /// <summary>
    /// For 7 and "d" this gives 02 0107 050164: the count, then a type byte before each value.
    /// </summary>
    private static byte[] Encode(object?[] values)
    {
        var w = new PacketWriter();
        ValueCodec.WriteList(w, values);
        return w.Span.ToArray();
    }

    /// <summary>
    /// Hex must be upper case, as Convert.ToHexString returns it and the comparison is exact.
    /// </summary>
    private sealed record Case(string Name, string Hex, Action<PacketWriter> Write, Rewrite Rewrite);
}
