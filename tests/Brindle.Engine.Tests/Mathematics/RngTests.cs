/*
 * Checks the seeded generator Rng: repeatable sequences, integer and float ranges, and random
 * points, directions and rotations. Each test builds its own Rng from fixed seeds, so a run
 * repeats the same numbers and the statistical limits do not fail by chance. Draw collects a
 * sequence from Value for comparison, while the other tests sample in loops and check the set, the
 * limits or the mean of what came out.
 */
using System.Numerics;
using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Tests.Mathematics;

public sealed class RngTests
{
    /// <summary>
    /// ToList takes the numbers at once. A lazy sequence would be drawn only when compared, after
    /// Reseed had already moved the generator.
    /// </summary>
    private static List<float> Draw(Rng rng, int n) => Enumerable.Range(0, n).Select(_ => rng.Value).ToList();

    [Fact]
    public void Same_seed_same_sequence_other_seed_other_sequence()
    {
        Assert.Equal(Draw(new Rng(42), 50), Draw(new Rng(42), 50));
        Assert.NotEqual(Draw(new Rng(42), 50), Draw(new Rng(43), 50));

        var rng = new Rng(7);
        var first = Draw(rng, 10);
        rng.Reseed(7);
        Assert.Equal(first, Draw(rng, 10));
        Assert.Equal(7, rng.Seed);
    }

    [Theory]
    [InlineData(0, 3, 0, 2)]
    [InlineData(-2, 2, -2, 1)]
    [InlineData(7, 3, 4, 7)] // reversed bounds: still min included, max excluded
    [InlineData(5, 5, 5, 5)]
    [InlineData(5, 6, 5, 5)]
    public void Integer_range_includes_min_and_excludes_max(int min, int max, int lowest, int highest)
    {
        var rng = new Rng(1);
        var seen = new HashSet<int>();
        // The cases hold at most four possible values, so 2000 draws reach all of them and the set
        // comparison catches both a missing and a stray value.
        for (int i = 0; i < 2000; i++) seen.Add(rng.Range(min, max));
        Assert.Equal(Enumerable.Range(lowest, highest - lowest + 1).ToHashSet(), seen);
    }

    [Fact]
    public void Extreme_integer_bounds_do_not_overflow()
    {
        var rng = new Rng(3);
        for (int i = 0; i < 1000; i++)
        {
            int v = rng.Range(int.MinValue, int.MaxValue);
            Assert.True(v < int.MaxValue);
            // With reversed bounds the first argument is still the included one, so int.MinValue
            // is left out. The span, 2^32 - 1, does not fit in an int.
            Assert.InRange(rng.Range(int.MaxValue, int.MinValue), int.MinValue + 1, int.MaxValue);
        }
    }

    [Fact]
    public void Float_draws_stay_inside_their_ranges()
    {
        var rng = new Rng(9);
        Assert.Equal(5f, rng.Range(5f, 5f));
        float sum = 0f;
        for (int i = 0; i < 5000; i++)
        {
            float v = rng.Value;
            Assert.InRange(v, 0f, 1f);
            sum += v;
            Assert.InRange(rng.Range(-2f, 3f), -2f, 3f);
            Assert.InRange(rng.Range(3f, -2f), -2f, 3f);
            Assert.True(rng.InsideUnitSphere.Length() <= 1f);
            Assert.True(rng.InsideUnitCircle.Length() <= 1f);
            Assert.Equal(1f, rng.OnUnitSphere.Length(), 4);
            Assert.Equal(1f, rng.RotationUniform.Length(), 4);
        }
        // The mean of 5000 uniform draws strays by about 0.004, so 0.02 either way is a wide
        // margin.
        Assert.InRange(sum / 5000f, 0.48f, 0.52f);
    }

    [Fact]
    public void Uniform_rotations_cover_all_directions()
    {
        var rng = new Rng(11);
        var mean = Vector3.Zero;
        for (int i = 0; i < 4000; i++) mean += MathUtil.Forward(rng.RotationUniform);
        // Evenly spread unit vectors cancel out: the mean of 4000 has a length near 1/sqrt(4000),
        // about 0.016. A bias toward one side would exceed 0.05.
        Assert.True((mean / 4000f).Length() < 0.05f);
    }
}
