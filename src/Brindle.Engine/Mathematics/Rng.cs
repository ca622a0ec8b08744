using System.Numerics;

namespace Brindle.Engine.Mathematics;

/// <summary>
/// A seeded pseudo-random generator (xoshiro256** seeded through SplitMix64). The same seed gives the
/// same sequence on every machine and runtime. Each World owns one; an instance is not thread-safe and
/// holds no shared state.
/// </summary>
public sealed class Rng
{
    private ulong _s0, _s1, _s2, _s3;

    /// <summary>A generator started from seed.</summary>
    public Rng(long seed) => Reseed(seed);

    /// <summary>The seed the generator was last started from.</summary>
    public long Seed { get; private set; }

    /// <summary>Restarts the sequence from seed.</summary>
    public void Reseed(long seed)
    {
        Seed = seed;
        ulong x = unchecked((ulong)seed);
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
    }

    /// <summary>The next 64 random bits.</summary>
    public ulong NextUInt64()
    {
        ulong result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        ulong t = _s1 << 17;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 45);
        return result;
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt32() => (uint)(NextUInt64() >> 32);

    /// <summary>A uniform value in 0..1, both ends included (2^24 + 1 evenly spaced values).</summary>
    public float Value => Below((1u << 24) + 1) * (1f / (1 << 24));

    /// <summary>
    /// A uniform whole number with <paramref name="minInclusive"/> included and
    /// <paramref name="maxExclusive"/> excluded. Equal bounds give that bound. Bounds in the wrong
    /// order keep the same rule: the result lies in (maxExclusive, minInclusive], e.g. Range(7, 3)
    /// gives 4, 5, 6 or 7, so the result always lies between the two bounds.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive == maxExclusive) return minInclusive;
        if (minInclusive < maxExclusive)
            return (int)(minInclusive + (long)Below((uint)((long)maxExclusive - minInclusive)));
        return (int)(minInclusive - (long)Below((uint)((long)minInclusive - maxExclusive)));
    }

    /// <summary>
    /// A uniform value between the two bounds, both included; bounds in either order. Equal bounds
    /// give that bound.
    /// </summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        if (minInclusive == maxInclusive) return minInclusive;
        float v = minInclusive + (maxInclusive - minInclusive) * Value;
        float lo = MathF.Min(minInclusive, maxInclusive), hi = MathF.Max(minInclusive, maxInclusive);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>A uniform point inside the sphere of radius 1 (surface included).</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A uniform point inside the circle of radius 1 (edge included).</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A uniform direction: a point on the sphere of radius 1.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                float sq = p.LengthSquared();
                if (sq > 1e-4f && sq <= 1f) return p / MathF.Sqrt(sq);
            }
        }
    }

    /// <summary>A rotation drawn uniformly from all orientations.</summary>
    public Quaternion RotationUniform
    {
        get
        {
            float u1 = Value, u2 = Value * MathF.Tau, u3 = Value * MathF.Tau;
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(
                a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
        }
    }

    // Uniform in [0, bound) without modulo bias (bound > 0).
    private ulong Below(uint bound)
    {
        ulong threshold = (ulong.MaxValue - bound + 1) % bound;
        while (true)
        {
            ulong r = NextUInt64();
            if (r >= threshold) return r % bound;
        }
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
