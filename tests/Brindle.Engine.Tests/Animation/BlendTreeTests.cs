/*
 * Checks the weights a BlendTree hands out for given parameter values, with no world or animator
 * involved. Both tests build a tree from Pin clips, give ComputeWeights a stack span with one slot
 * per child and compare the slots in the order the children were added.
 */
using System.Numerics;
using Brindle.Engine.Animation;
using static Brindle.Engine.Tests.Animation.AnimationKit;

namespace Brindle.Engine.Tests.Animation;

public sealed class BlendTreeTests
{
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(1.5f, 0f, 0.5f, 0.5f)]
    [InlineData(4f, 0f, 0f, 1f)]
    public void One_dimension_blends_the_two_neighbours(float x, float w0, float w1, float w2)
    {
        // Added out of order: weights follow the children, not the threshold order.
        var tree = new BlendTree("t", BlendTreeType.Simple1D, "Speed")
            .AddChild(Pin("walk", 1f), 1f)
            .AddChild(Pin("idle", 0f), 0f)
            .AddChild(Pin("run", 2f), 2f);
        Span<float> w = stackalloc float[3];
        tree.ComputeWeights(x, 0f, w);
        // Slot 0 is walk, slot 1 idle and slot 2 run, hence w1 before w0. At 1.5, halfway from
        // walk to run, the slots read 0.5, 0, 0.5; -1 and 4 lie outside the thresholds and give
        // the end child full weight.
        Assert.Equal(new[] { w1, w0, w2 }, w.ToArray());
    }

    [Fact]
    public void Two_dimensions_give_exact_weights_on_children_and_sum_to_one_between()
    {
        var tree = new BlendTree("t", BlendTreeType.FreeformCartesian2D, "Horizontal", "Vertical")
            .AddChild(Pin("idle", 0f), Vector2.Zero)
            .AddChild(Pin("fwd", 0f), new Vector2(0f, 1f))
            .AddChild(Pin("right", 0f), new Vector2(1f, 0f))
            .AddChild(Pin("left", 0f), new Vector2(-1f, 0f))
            .AddChild(Pin("back", 0f), new Vector2(0f, -1f));
        Span<float> w = stackalloc float[5];

        tree.ComputeWeights(0f, 1f, w);
        Assert.Equal(new[] { 0f, 1f, 0f, 0f, 0f }, w.ToArray());
        // The span still holds the previous result, so ComputeWeights has to overwrite stale slots
        // as well as add new ones.
        tree.ComputeWeights(0f, 0.5f, w);
        Assert.Equal(new[] { 0.5f, 0.5f, 0f, 0f, 0f }, w.ToArray());

        foreach (var p in new[] { new Vector2(0.3f, 0.7f), new Vector2(-2f, 3f), new Vector2(0.1f, -0.9f) })
        {
            tree.ComputeWeights(p.X, p.Y, w);
            Assert.All(w.ToArray(), v => Assert.InRange(v, 0f, 1f));
            Assert.Equal(1f, w.ToArray().Sum(), 4);
        }
        tree.ComputeWeights(float.NaN, float.NaN, w); // read as the origin
        Assert.Equal(1f, w[0]);
    }
}
