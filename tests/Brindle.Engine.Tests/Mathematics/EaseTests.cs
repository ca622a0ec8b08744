/*
 * Tests easing functions in two ways: a sweep over every Easing value for the rules they share,
 * and single samples that tell the individual shapes apart.
 */
using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Tests.Mathematics;

public sealed class EaseTests
{
    /// <summary>
    /// The cases come from the enum itself, so a newly added easing is put through the shared rules
    /// without a change here.
    /// </summary>
    public static TheoryData<Easing> All => new(Enum.GetValues<Easing>());

    [Theory]
    [MemberData(nameof(All))]
    public void Every_easing_starts_at_0_ends_at_1_exactly_and_is_continuous(Easing easing)
    {
        // The ends are compared exactly, with no tolerance, so an animation lands on its target.
        // Time outside 0..1 is clamped and NaN counts as the start.
        Assert.Equal(0f, easing.Evaluate(0f));
        Assert.Equal(1f, easing.Evaluate(1f));
        Assert.Equal(0f, easing.Evaluate(-2f));
        Assert.Equal(1f, easing.Evaluate(5f));
        Assert.Equal(0f, easing.Evaluate(float.NaN));
        float previous = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float v = easing.Evaluate(i / 1000f);
            // Over steps of 0.001 a change of 0.05 allows an average slope of 50, which leaves
            // room for steep curves but catches a gap between the pieces of one. Values above 1
            // are not checked because easings such as OutBack overshoot.
            Assert.True(MathF.Abs(v - previous) < 0.05f, $"jump at {i / 1000f}: {previous} -> {v}");
            previous = v;
        }
    }

    /// <summary>
    /// InOutCubic at 0.25 is 4 × 0.25³ = 0.0625. OutBounce is sampled at 4/11, the end of its first
    /// arc, where it touches 1 before bouncing. OutBack at 0.5 has already passed its target.
    /// </summary>
    [Theory]
    [InlineData(Easing.Linear, 0.3f, 0.3f)]
    [InlineData(Easing.InQuad, 0.5f, 0.25f)]
    [InlineData(Easing.OutQuad, 0.5f, 0.75f)]
    [InlineData(Easing.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Easing.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Easing.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Easing.OutBounce, 0.36363636f, 1f)]
    [InlineData(Easing.OutBack, 0.5f, 1.0876975f)]
    public void Hand_computed_values(Easing easing, float t, float expected) =>
        Assert.Equal(expected, easing.Evaluate(t), 4);
}
