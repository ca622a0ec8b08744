namespace Brindle.Realtime.Protocol;

/// <summary>
/// The last few states of one view on one link, by batch number: the server's copy of what it sent a client, the
/// client's copy of what it got. A delta names its reference by batch number, and both sides look it up here.
/// </summary>
public sealed class StreamHistory
{
    /// <summary>States kept per view; a reference must be at most this many of the view's states back.</summary>
    public const int Depth = 8;

    private readonly long[] _seq = new long[Depth];
    private readonly byte[]?[] _data = new byte[Depth][];
    private readonly int[] _length = new int[Depth];
    private int _next;

    /// <summary>Keeps <paramref name="payload"/> as the state of batch <paramref name="seq"/>, over the oldest.</summary>
    public void Add(long seq, ReadOnlySpan<byte> payload)
    {
        var slot = _next;
        _next = (_next + 1) % Depth;
        if (_data[slot] is not { } buffer || buffer.Length < payload.Length)
        {
            buffer = new byte[Math.Max(payload.Length, 16)];
            _data[slot] = buffer;
        }

        payload.CopyTo(buffer);
        _length[slot] = payload.Length;
        _seq[slot] = seq;
    }

    /// <summary>
    /// The state of batch <paramref name="seq"/>, if kept. A batch may carry two states of a view (two of its streams
    /// reached the server within one pass); the later one counts, on both sides, as <see cref="TryNewest"/> offers it.
    /// </summary>
    public bool TryGet(long seq, out ReadOnlySpan<byte> payload)
    {
        for (var back = 1; back <= Depth; back++)
        {
            var i = (_next - back + Depth) % Depth;
            if (_data[i] is { } d && _seq[i] == seq)
            {
                payload = d.AsSpan(0, _length[i]);
                return true;
            }
        }

        payload = default;
        return false;
    }

    /// <summary>The newest kept state of the given length whose batch <paramref name="usable"/> accepts, at most 255 batches before <paramref name="current"/>.</summary>
    public bool TryNewest(long current, int length, Func<long, bool> usable, out long seq, out ReadOnlySpan<byte> payload)
    {
        var newer = 0L;
        for (var back = 1; back <= Depth; back++)
        {
            var i = (_next - back + Depth) % Depth;
            var later = newer;
            newer = _seq[i];
            if (_seq[i] == later)
            {
                // An earlier state of a batch that carried the view twice: only the later one is its state.
                continue;
            }

            if (_data[i] is { } d && _length[i] == length && current - _seq[i] is > 0 and <= 255 && usable(_seq[i]))
            {
                seq = _seq[i];
                payload = d.AsSpan(0, length);
                return true;
            }
        }

        seq = 0;
        payload = default;
        return false;
    }
}
