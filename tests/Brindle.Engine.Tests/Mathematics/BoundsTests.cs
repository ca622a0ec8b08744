/*
 * Checks an axis-aligned box given by centre and full size: its derived corners, point queries,
 * growth and overlap. The tests share one box and copy it before changing it, so the expected
 * numbers all start from the same corners, (0, -2, -3) and (2, 2, 3).
 */
using System.Numerics;
using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Tests.Mathematics;

public sealed class BoundsTests
{
    /// <summary>
    /// The second argument is the full size, so the box reaches half of it, (1, 2, 3), to each side
    /// of the centre. Assigning it to a local must give an independent copy, since the tests change
    /// those locals and then compare with this box again.
    /// </summary>
    private static readonly Bounds Box = new(new Vector3(1f, 0f, 0f), new Vector3(2f, 4f, 6f));

    [Fact]
    public void Corners_contains_and_closest_point()
    {
        Assert.Equal(new Vector3(0f, -2f, -3f), Box.Min);
        Assert.Equal(new Vector3(2f, 2f, 3f), Box.Max);
        Assert.Equal(new Vector3(1f, 2f, 3f), Box.Extents);
        Assert.True(Box.Contains(new Vector3(2f, 2f, 3f)), "a corner is inside");
        Assert.True(Box.Contains(new Vector3(1f, 0f, 0f)));
        Assert.False(Box.Contains(new Vector3(2.001f, 0f, 0f)));

        // Each axis is clamped on its own: x 5 goes to 2, y 1 is already inside, z -10 goes to -3.
        // The offsets 3, 0 and 7 give the squared distance 9 + 0 + 49 = 58.
        Assert.Equal(new Vector3(2f, 1f, -3f), Box.ClosestPoint(new Vector3(5f, 1f, -10f)));
        Assert.Equal(new Vector3(0.5f, 1f, 1f), Box.ClosestPoint(new Vector3(0.5f, 1f, 1f)));
        Assert.Equal(9f + 49f, Box.SqrDistance(new Vector3(5f, 1f, -10f)));
        Assert.Equal(0f, Box.SqrDistance(Box.Center));
    }

    [Fact]
    public void Encapsulate_expand_and_intersect()
    {
        var b = Box;
        // Only the side facing the point moves, so the maximum corner stays put and the centre
        // shifts.
        b.Encapsulate(new Vector3(-4f, 0f, 0f));
        Assert.Equal(new Vector3(-4f, -2f, -3f), b.Min);
        Assert.Equal(new Vector3(2f, 2f, 3f), b.Max);

        b.Encapsulate(new Bounds(new Vector3(0f, 10f, 0f), Vector3.One));
        Assert.Equal(10.5f, b.Max.Y);
        Assert.Equal(-4f, b.Min.X);

        var c = Box;
        // The amount is added to the total size, so each face moves by half of it. Shrinking by
        // more than the size stops at zero and does not turn the box inside out.
        c.Expand(2f);
        Assert.Equal(new Vector3(4f, 6f, 8f), c.Size);
        c.Expand(-100f);
        Assert.Equal(Vector3.Zero, c.Size);

        // This box starts at x = 2, exactly where the shared box ends, and sharing a face counts
        // as overlap. The next one starts at 2.01 and misses.
        var touching = new Bounds(new Vector3(3f, 0f, 0f), new Vector3(2f, 2f, 2f));
        var apart = new Bounds(new Vector3(3.01f, 0f, 0f), new Vector3(2f, 2f, 2f));
        Assert.True(Box.Intersects(touching));
        Assert.True(touching.Intersects(Box));
        Assert.False(Box.Intersects(apart));

        // The corners are passed in swapped order, and negative sizes are given below; both must
        // come out as a box with a non-negative size.
        Assert.Equal(Box, Bounds.FromMinMax(new Vector3(2f, 2f, 3f), new Vector3(0f, -2f, -3f)));
        Assert.Equal(new Vector3(2f, 4f, 6f), new Bounds(Vector3.Zero, new Vector3(-2f, 4f, -6f)).Size);
    }
}
