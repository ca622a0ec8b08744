/*
 * Feeds button changes to ButtonChangeQueue and steps it frame by frame, to show that presses and
 * releases arriving together come out one per frame and in order. Add queues a change, NextFrame
 * applies the next one, and IsDown and ChangedThisFrame then describe that frame. PendingCount
 * tells the tests how long to keep stepping.
 */
using System.Numerics;
using Brindle.Engine.Input;

namespace Brindle.Engine.Tests.Input;

public sealed class ButtonChangeQueueTests
{
    // Frames split by '|' list the changes that came before them ('D' down, 'U' up), and frames run on until
    // nothing is pending; the result is the state each frame reads, '*' where the button changed in it.
    [Theory]
    [InlineData("DU", "D*,U*")]
    [InlineData("DUDU", "D*,U*,D*,U*")]
    [InlineData("D|U", "D*,U*")]
    [InlineData("D||U", "D*,D,U*")]
    [InlineData("DD|UU", "D*,U*")]
    [InlineData("U|D", "U,D*")]
    [InlineData("DUD|U", "D*,U*,D*,U*")]
    public void Changes_within_one_frame_come_out_one_per_frame_in_order(string frames, string expected)
    {
        var queue = new ButtonChangeQueue(3);
        var seen = new List<string>();
        foreach (var frame in frames.Split('|'))
        {
            // Button 1 of three moves, which leaves button 0 to show that the queues do not mix.
            foreach (char c in frame) queue.Add(1, c == 'D', Vector2.Zero);
            queue.NextFrame();
            seen.Add((queue.IsDown(1) ? "D" : "U") + (queue.ChangedThisFrame(1, out _) ? "*" : ""));
        }
        // For "DUD|U" the two frames yield D* and U* while a D and a U still wait, and this loop
        // brings them out. For "DD|UU" nothing is left, since a repeated state is no change.
        while (queue.PendingCount(1) > 0)
        {
            queue.NextFrame();
            seen.Add((queue.IsDown(1) ? "D" : "U") + (queue.ChangedThisFrame(1, out _) ? "*" : ""));
        }
        Assert.Equal(expected, string.Join(",", seen));
        Assert.False(queue.IsDown(0), "another button moved");
    }

    [Fact]
    public void Each_change_keeps_where_the_pointer_was_and_unknown_buttons_are_ignored()
    {
        var queue = new ButtonChangeQueue(2);
        queue.Add(0, true, new Vector2(10, 20));
        queue.Add(0, false, new Vector2(50, 60));
        // A queue of two buttons has neither 7 nor -1; both calls must return without throwing.
        queue.Add(7, true, Vector2.One);
        queue.Add(-1, true, Vector2.One);

        queue.NextFrame();
        Assert.True(queue.ChangedThisFrame(0, out var pressedAt));
        Assert.Equal(new Vector2(10, 20), pressedAt);
        queue.NextFrame();
        Assert.True(queue.ChangedThisFrame(0, out var releasedAt));
        Assert.Equal(new Vector2(50, 60), releasedAt);
        Assert.False(queue.IsDown(7));
        Assert.False(queue.ChangedThisFrame(7, out _));
    }

    [Fact]
    public void A_flood_of_clicks_is_bounded_and_the_button_ends_where_the_window_left_it()
    {
        var queue = new ButtonChangeQueue(1);
        for (int i = 0; i < 500; i++)
        {
            queue.Add(0, true, Vector2.Zero);
            queue.Add(0, false, Vector2.Zero);
        }
        // The last of 1001 changes is a press. Whatever is dropped to keep the bound, draining the
        // queue must still end with the button down.
        queue.Add(0, true, Vector2.Zero);
        Assert.InRange(queue.PendingCount(0), 1, ButtonChangeQueue.MaxPendingPerButton);
        while (queue.PendingCount(0) > 0) queue.NextFrame();
        Assert.True(queue.IsDown(0));
    }
}
