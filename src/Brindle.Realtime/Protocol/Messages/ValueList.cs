namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// A value list inside a message (remote-call arguments, instantiation data). Built from values it encodes
/// them; read from a packet it holds both the decoded values and the bytes they came from, and writes those
/// bytes again unchanged, so a relay passes a list on without encoding it anew. Valid while the packet is.
/// </summary>
public readonly ref struct ValueList
{
    private readonly object?[]? _values;
    private readonly ReadOnlySpan<byte> _encoded;
    private readonly bool _fromPacket;

    public ValueList(object?[]? values) => _values = values;

    private ValueList(object?[] values, ReadOnlySpan<byte> encoded)
    {
        _values = values;
        _encoded = encoded;
        _fromPacket = true;
    }

    public object?[] Values => _values ?? [];

    /// <summary>The bytes the list was read from; empty for a list built from values.</summary>
    public ReadOnlySpan<byte> Encoded => _encoded;

    /// <summary>Reads and checks a list (<see cref="ValueCodec.ReadList"/>) and keeps its bytes.</summary>
    public static ValueList Read(ref PacketReader r)
    {
        var start = r.Position;
        var values = ValueCodec.ReadList(ref r);
        return new ValueList(values, r.Consumed(start));
    }

    /// <summary>Writes the list; throws <see cref="ArgumentException"/> for values without a wire form.</summary>
    public void Write(PacketWriter w)
    {
        if (_fromPacket)
        {
            w.WriteBytes(_encoded);
        }
        else
        {
            ValueCodec.WriteList(w, _values);
        }
    }
}
