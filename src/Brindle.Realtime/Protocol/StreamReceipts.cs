namespace Brindle.Realtime.Protocol;

/// <summary>
/// Which of the last 64 stream batches of a link arrived: the client marks what it gets and reports it
/// (<see cref="Messages.StreamAckOp"/>); the server marks what is reported and asks before writing a delta.
/// </summary>
public sealed class StreamReceipts
{
    private ulong _mask;

    /// <summary>The newest batch marked; 0 before any.</summary>
    public long Newest { get; private set; }

    /// <summary>Bits of the 32 batches before <see cref="Newest"/> (bit i: Newest − 1 − i), as a report carries them.</summary>
    public uint Earlier => (uint)(_mask >> 1);

    public void Mark(long seq)
    {
        if (seq <= 0)
        {
            return;
        }

        if (seq > Newest)
        {
            var shift = seq - Newest;
            _mask = shift >= 64 ? 0 : _mask << (int)shift;
            Newest = seq;
        }

        var back = Newest - seq;
        if (back < 64)
        {
            _mask |= 1UL << (int)back;
        }
    }

    /// <summary>Marks a report: its newest batch and the earlier ones its bits name.</summary>
    public void Mark(long newest, uint earlier)
    {
        Mark(newest);
        for (var i = 0; i < 32; i++)
        {
            if ((earlier & (1u << i)) != 0)
            {
                Mark(newest - 1 - i);
            }
        }
    }

    public bool Has(long seq)
    {
        var back = Newest - seq;
        return seq > 0 && back is >= 0 and < 64 && (_mask & (1UL << (int)back)) != 0;
    }

    public void Clear()
    {
        _mask = 0;
        Newest = 0;
    }
}
