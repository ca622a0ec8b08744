/*
 * Pins how a keyframed curve is evaluated and how its key list is edited. The evaluation theory
 * builds a small curve by name and compares samples with cubic Hermite values worked out by hand,
 * including times outside the key range. The other tests cover the ordering of keys under AddKey
 * and MoveKey, then the stepped segments and degenerate ranges.
 */
using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Tests.Mathematics;

public sealed class AnimationCurveTests
{
    [Theory]
    // Linear 0→4 over 0..2.
    [InlineData("linear", 0.5f, 1f)]
    [InlineData("linear", 1.5f, 3f)]
    // Ease-in-out 0→1 over 0..1 is 3s² − 2s³: 0.25 → 0.15625, 0.5 → 0.5, 0.75 → 0.84375.
    [InlineData("ease", 0.25f, 0.15625f)]
    [InlineData("ease", 0.5f, 0.5f)]
    [InlineData("ease", 0.75f, 0.84375f)]
    // Keys (0, 0, out 2) and (2, 1, in 0): at s = 0.5, h10 = 0.125 × m0 (4) + h01 = 0.5 × 1 → 1.0.
    [InlineData("tangent", 1f, 1f)]
    // At s = 0.25: h10 = 0.140625 × 4 + h01 = 0.15625 × 1 = 0.71875.
    [InlineData("tangent", 0.5f, 0.71875f)]
    // Clamped ends and exact keys.
    [InlineData("linear", -3f, 0f)]
    [InlineData("linear", 9f, 4f)]
    [InlineData("three", 1f, 5f)]
    [InlineData("three", 100f, -1f)]
    [InlineData("three", float.NaN, 0f)]
    public void Evaluates_hand_computed_values(string curve, float time, float expected)
    {
        // Any name not listed falls to the last arm, which is how the "three" rows get their
        // curve. Its middle key is sampled exactly at time 1, where the result must be that key's
        // value whatever the tangents are.
        var c = curve switch
        {
            "linear" => AnimationCurve.Linear(0f, 0f, 2f, 4f),
            "ease" => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
            "tangent" => new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 1f, 0f, 0f)),
            _ => new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 5f), new Keyframe(3f, -1f)),
        };
        Assert.Equal(expected, c.Evaluate(time), 5);
    }

    [Fact]
    public void Keys_stay_sorted_one_per_time_and_bad_keys_are_refused()
    {
        var c = new AnimationCurve();
        // An empty curve evaluates to 0, and once it has a single key that key's value holds at
        // every time, before it as well as after.
        Assert.Equal(0f, c.Evaluate(1f));
        c.AddKey(2f, 20f);
        Assert.Equal(20f, c.Evaluate(-5f));
        // AddKey returns the sorted position of the key, not the order of insertion: time 0 goes
        // in front of the existing key at 2. A second key at time 1 replaces the first and returns
        // the same index.
        Assert.Equal(0, c.AddKey(0f, 0f));
        Assert.Equal(1, c.AddKey(1f, 10f));
        Assert.Equal(1, c.AddKey(1f, 11f));
        Assert.Equal(new[] { 0f, 1f, 2f }, c.Keys.Select(k => k.Time));
        Assert.Equal(11f, c.Evaluate(1f));

        // A key with a non-finite time is refused with -1 and the list stays as it was, which the
        // length of 3 confirms.
        Assert.Equal(-1, c.AddKey(float.NaN, 1f));
        Assert.Equal(-1, c.MoveKey(0, new Keyframe(float.PositiveInfinity, 1f)));
        Assert.Equal(3, c.Length);
        // Moving a key can change its index. Key 0 goes from time 0 to time 5, past the keys at 1
        // and 2, so its new index is 2 and older indices no longer point at the same keys.
        Assert.Equal(2, c.MoveKey(0, new Keyframe(5f, 50f)));
        Assert.Equal(new[] { 1f, 2f, 5f }, c.Keys.Select(k => k.Time));
    }

    [Fact]
    public void Infinite_tangent_holds_the_value_until_the_next_key()
    {
        // The infinite value is the first key's outgoing tangent. The segment holds 1 right up to
        // time 1 and then jumps to 3, with no blend between.
        var c = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f));
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(3f, c.Evaluate(1f));
        Assert.Equal(7f, AnimationCurve.Constant(0f, 1f, 7f).Evaluate(0.3f));
        // Both ends lie at time 1, so only one key can remain, and the later value 4 wins.
        Assert.Equal(4f, AnimationCurve.Linear(1f, 2f, 1f, 4f).Evaluate(0f));
    }
}
