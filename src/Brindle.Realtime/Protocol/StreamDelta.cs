namespace Brindle.Realtime.Protocol;

/// <summary>
/// A state written as the bytes that changed since an earlier state of the same length: a mask of the 8-byte
/// groups that changed (one bit per group), one mask byte per changed group (one bit per byte), then the changed
/// bytes in order. A body that moved a little changes a few low bytes of its position and rotation, so its
/// state shrinks to a handful of bytes.
/// </summary>
public static class StreamDelta
{
    public static void Write(PacketWriter w, ReadOnlySpan<byte> reference, ReadOnlySpan<byte> state)
    {
        var groups = (state.Length + 7) / 8;
        Span<byte> groupMask = stackalloc byte[(groups + 7) / 8];
        Span<byte> byteMasks = stackalloc byte[groups];
        groupMask.Clear();
        for (var g = 0; g < groups; g++)
        {
            byte mask = 0;
            for (var b = 0; b < 8 && (g * 8) + b < state.Length; b++)
            {
                if (state[(g * 8) + b] != reference[(g * 8) + b])
                {
                    mask |= (byte)(1 << b);
                }
            }

            byteMasks[g] = mask;
            if (mask != 0)
            {
                groupMask[g / 8] |= (byte)(1 << (g % 8));
            }
        }

        w.WriteBytes(groupMask);
        for (var g = 0; g < groups; g++)
        {
            if (byteMasks[g] != 0)
            {
                w.WriteByte(byteMasks[g]);
            }
        }

        for (var i = 0; i < state.Length; i++)
        {
            if (state[i] != reference[i])
            {
                w.WriteByte(state[i]);
            }
        }
    }

    /// <summary>Rebuilds the state from its reference into <paramref name="state"/> (as long as the reference).</summary>
    public static void Read(ref PacketReader r, ReadOnlySpan<byte> reference, Span<byte> state)
    {
        var groups = (reference.Length + 7) / 8;
        var groupMask = r.ReadSpan((groups + 7) / 8);
        Span<byte> byteMasks = stackalloc byte[groups];
        for (var g = 0; g < groups; g++)
        {
            byteMasks[g] = (groupMask[g / 8] & (1 << (g % 8))) != 0 ? r.ReadByte() : (byte)0;
            if ((g * 8) + 8 > reference.Length && byteMasks[g] >> (reference.Length - (g * 8)) != 0)
            {
                throw new ProtocolException("stream delta marks bytes past the state");
            }
        }

        reference.CopyTo(state);
        for (var i = 0; i < reference.Length; i++)
        {
            if ((byteMasks[i / 8] & (1 << (i % 8))) != 0)
            {
                state[i] = r.ReadByte();
            }
        }
    }
}
