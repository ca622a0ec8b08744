/*
 * Tests the game's helpers: time formatting, list shuffling and picking, back-end error reports,
 * interface lookups and clearing of children. Helpers that depend on the current World run inside
 * a using of Enter(), so random draws and error handlers belong to the World entered there. Some
 * tests create a second World to show that equal seeds repeat and that handlers are not shared.
 */
using Brindle.Engine.Core;
using Brindle.Engine.Logging;
using Brindle.Game.Util;
using Brindle.Game.Util.Lumo;

namespace Brindle.Game.Tests.Util;

public sealed class HelperTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    /// <summary>
    /// Fractions are cut, not rounded up: 65.4 is 65 whole seconds, hence 01:05, and 59.9 stays at
    /// 00:59. Only a value that reaches the next second at millisecond precision moves on: 59.9996
    /// becomes 60.000, hence 01:00. Negative and non-finite input gives 00:00.
    /// </summary>
    [Theory]
    [InlineData(65.4f, "01:05")]
    [InlineData(59.9f, "00:59")]
    [InlineData(3661f, "01:01")]   // the hour is dropped
    [InlineData(59.9996f, "01:00")] // rounded to the millisecond first
    [InlineData(0f, "00:00")]
    [InlineData(-3f, "00:00")]
    [InlineData(float.NaN, "00:00")]
    [InlineData(float.PositiveInfinity, "00:00")]
    public void FormatTime_gives_minutes_and_seconds(float seconds, string expected) =>
        Assert.Equal(expected, TextFormatHelper.FormatTime(seconds));

    [Fact]
    public void GetRandomItems_returns_distinct_items_of_the_list_in_its_new_order()
    {
        var w = _worlds.Create(seed: 5);
        using (w.Enter())
        {
            var five = new List<int> { 1, 2, 3, 4, 5 };
            // Asking for 7 of 5 items gives all five without throwing, in a list separate from the
            // source.
            var all = five.GetRandomItems(7);
            Assert.NotSame(five, all);
            // Compares with the source as it stands after the call, because the helper reorders
            // that list in place. The sorted check below shows that no item was lost or repeated
            // by it.
            Assert.Equal(five, all);
            Assert.Equal(new[] { 1, 2, 3, 4, 5 }, five.OrderBy(x => x));

            var some = five.GetRandomItems(3);
            // Take(3) is read after the second call, so the expected items are the front of the
            // newly shuffled source.
            Assert.Equal(five.Take(3), some);
            Assert.Equal(3, some.Distinct().Count());
            Assert.Empty(((List<int>?)null).GetRandomItems(3));
        }
    }

    [Fact]
    public void Shuffle_draws_nothing_for_short_lists_and_is_repeatable_per_seed()
    {
        var a = _worlds.Create(seed: 9);
        var b = _worlds.Create(seed: 9);
        List<string> shuffledA, shuffledB;
        int nextA, nextB;
        using (a.Enter())
        {
            new List<int>().Shuffle();
            new List<int> { 1 }.Shuffle();
            // Taken right after the two short shuffles: had either drawn a number, this would be a
            // later value of the sequence than nextB, which World b takes first.
            nextA = ListExtensions.rnd.Next();
            shuffledA = Enumerable.Range(0, 20).Select(i => i.ToString()).ToList();
            shuffledA.Shuffle();
        }
        using (b.Enter())
        {
            nextB = ListExtensions.rnd.Next();
            shuffledB = Enumerable.Range(0, 20).Select(i => i.ToString()).ToList();
            shuffledB.Shuffle();
        }
        Assert.Equal(nextB, nextA);
        Assert.Equal(shuffledB, shuffledA);
        // A shuffle may in principle give back the same order; the fixed seed makes the outcome
        // the same on every run.
        Assert.NotEqual(Enumerable.Range(0, 20).Select(i => i.ToString()), shuffledA);
    }

    [Fact]
    public void OnAPIError_raises_the_code_then_logs_the_report_even_when_a_handler_fails()
    {
        var w = _worlds.Create();
        var other = _worlds.Create();
        var codes = new List<int>();
        Action<int> record = codes.Add;
        using (w.Enter())
        {
            // The failing handler is subscribed before the recording one, so a code in the list
            // shows that handlers are called one by one. A plain invocation of the event would end
            // at the first exception.
            GameFunctions.BackendError += _ => throw new InvalidOperationException("bad handler");
            GameFunctions.BackendError += record;
            GameFunctions.OnAPIError(1059, "InsufficientFunds (1059): not enough GM");
        }
        // Raised in a World without handlers: 1002 must not reach the list, as subscriptions
        // belong to the World they were made in.
        using (other.Enter()) GameFunctions.OnAPIError(1002, "AccountBanned (1002)");
        Assert.Equal(new[] { 1059 }, codes);
        Assert.True(w.Log.Contains("InsufficientFunds (1059): not enough GM", LogLevel.Error));
        Assert.True(w.Log.Contains("A back-end error handler failed", LogLevel.Error));

        using (w.Enter())
        {
            GameFunctions.BackendError -= record;
            GameFunctions.OnAPIError(1059, "again");
        }
        // Still one code after the second 1059, so unsubscribing took effect although the failing
        // handler is still subscribed.
        Assert.Single(codes);
    }

    private interface IMarker
    {
    }

    private sealed class Marked : Behaviour, IMarker
    {
    }

    /// <summary>
    /// Sits beside Marked on the root without implementing IMarker, so a lookup that ignored the
    /// interface would count two there. It also serves as the class type that the lookup must
    /// refuse.
    /// </summary>
    private sealed class Plain : Behaviour
    {
    }

    [Fact]
    public void Interface_lookups_find_implementers_and_refuse_types_that_are_not_interfaces()
    {
        var w = _worlds.Create();
        using (w.Enter())
        {
            var root = new GameObject("root");
            root.AddComponent<Marked>();
            root.AddComponent<Plain>();
            root.CreateChild("child").AddComponent<Marked>();

            Assert.Single(root.GetInterfaces<IMarker>());
            // Two, because the search covers the root's own component as well as the child's.
            Assert.Equal(2, root.GetInterfacesInChildren<IMarker>().Length);
            Assert.NotNull(root.GetInterface<IMarker>());
            Assert.Null(new GameObject("empty").GetInterfaceInChildren<IMarker>());
            // The compiler accepts a class as the type argument, so the refusal happens at run
            // time.
            var ex = Assert.Throws<ArgumentException>(() => root.GetInterfaces<Plain>());
            Assert.Equal("Specified type is not an interface!", ex.Message);
        }
    }

    [Fact]
    public void ClearChildren_destroys_every_direct_child_at_the_end_of_the_frame()
    {
        var w = _worlds.Create();
        GameObject root, a, grandChild;
        using (w.Enter())
        {
            root = new GameObject("root");
            a = root.CreateChild("a");
            root.CreateChild("b");
            grandChild = a.CreateChild("a1");
            root.Transform.ClearChildren();
            // Both children are still attached here, since the destruction waits for the Step
            // below. Code that runs in the same frame still sees them.
            Assert.Equal(2, root.Transform.ChildCount);
        }
        w.Step();
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.True(a.IsDestroyed);
        Assert.True(grandChild.IsDestroyed);
        Assert.False(root.IsDestroyed);
    }
}
