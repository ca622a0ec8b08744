/*
 * Rotations are squeezed into one uint by dropping the component that the other three can restore
 * through the unit length. Pack fills bits 20, 10 and 0 upwards in X, Y, Z, W order, skipping the
 * largest, and Unpack must walk the same order.
 */
using System.Numerics;

namespace Brindle.Realtime.Protocol;

/// <summary>
/// Packs a unit rotation into 32 bits: the index of the largest component (2 bits) and the other three
/// components at 10 bits each, the largest made positive. Error at most 0.3 degree.
/// </summary>
public static class RotationCodec
{
    private const float Range = 0.70710677f;
    /// <summary>
    /// An even top step gives zero an exact code: 0 scales to 0.5, is stored as 511 and unpacks to
    /// 0 again.
    /// </summary>
    private const int Max = 1022;

    public static uint Pack(Quaternion q)
    {
        var length = q.Length();
        q = length > 1e-6f && float.IsFinite(length) ? Quaternion.Normalize(q) : Quaternion.Identity;
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        var largest = 0;
        for (var i = 1; i < 4; i++)
        {
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest]))
            {
                largest = i;
            }
        }

        // Negating all four components gives the same rotation, so the dropped one can be taken as
        // positive and needs no sign bit.
        var sign = c[largest] < 0 ? -1f : 1f;
        var packed = (uint)largest << 30;
        var shift = 20;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest)
            {
                continue;
            }

            var n = Math.Clamp((c[i] * sign + Range) / (2 * Range), 0f, 1f);
            packed |= (uint)MathF.Round(n * Max) << shift;
            shift -= 10;
        }

        return packed;
    }

    public static Quaternion Unpack(uint packed)
    {
        var largest = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        var shift = 20;
        var sum = 0f;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest)
            {
                continue;
            }

            var n = Math.Min((packed >> shift) & 1023u, (uint)Max) / (float)Max;
            c[i] = n * 2 * Range - Range;
            sum += c[i] * c[i];
            shift -= 10;
        }

        // Three stored values near the range limit can sum to about 1.5, so the root is floored at
        // zero.
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
