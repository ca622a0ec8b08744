/*
 * Checks when the world's routine scheduler starts, resumes and ends routines and delayed calls.
 * Waiter is started mostly by method name and covers waits, stopping and Invoke; Timeline stamps
 * each mark with the frame count, so its tests can compare exact moments and order. StartCoroutine
 * runs a routine up to its first yield during the call, and later parts run inside Step, in the
 * phase its wait belongs to. That is why marks can exist before a test has stepped at all.
 */
using System.Collections;
using Brindle.Engine.Core;

namespace Brindle.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    private sealed class Waiter : Behaviour
    {
        public List<string> Marks { get; } = new();
        public bool Flag;

        public IEnumerator IEScaled()
        {
            Marks.Add("scaled-start");
            yield return new WaitForSeconds(1f);
            Marks.Add("scaled-end");
        }

        public IEnumerator IEReal()
        {
            yield return new WaitForSecondsRealtime(1f);
            Marks.Add("real-end");
        }

        public IEnumerator IECount(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Marks.Add("tick");
                yield return null;
            }
        }

        public IEnumerator IEUntil()
        {
            yield return new WaitUntil(() => Flag);
            Marks.Add("until");
            // Yielding another enumerator runs it as a nested routine, and this one goes on only
            // after it has ended.
            yield return Nested();
            Marks.Add("after-nested");
        }

        private IEnumerator Nested()
        {
            Marks.Add("nested");
            yield return new WaitForFixedUpdate();
            Marks.Add("nested-fixed");
        }

        public void Ping() => Marks.Add("ping");
    }

    private static Waiter Make(World w)
    {
        using (w.Enter()) return new GameObject("w").AddComponent<Waiter>();
    }

    [Fact]
    public void Scaled_waits_pause_at_time_scale_zero_and_real_time_waits_do_not()
    {
        var w = _worlds.Create();
        var b = Make(w);
        b.StartCoroutine("IEScaled");
        b.StartCoroutine("IEReal");
        Assert.Equal(new[] { "scaled-start" }, b.Marks); // runs to the first yield at once
        // At scale zero, 2 s of frames add nothing to the scaled wait but are more than enough for
        // the real-time one.
        w.Time.TimeScale = 0f;
        w.RunFor(2f, 0.1f);
        Assert.Equal(new[] { "scaled-start", "real-end" }, b.Marks);
        w.Time.TimeScale = 1f;
        // After 0.9 s the scaled wait of 1 s is still short; the next 0.2 s brings it to 1.1 s and
        // past its end.
        w.RunFor(0.9f, 0.1f);
        Assert.DoesNotContain("scaled-end", b.Marks);
        w.RunFor(0.2f, 0.1f);
        Assert.Contains("scaled-end", b.Marks);
    }

    [Fact]
    public void Stopping_by_name_stops_every_routine_of_that_name_and_deactivation_ends_them()
    {
        var w = _worlds.Create();
        var b = Make(w);
        b.StartCoroutine("IECount", 100);
        b.StartCoroutine("IECount", 100);
        var other = b.StartCoroutine(b.IEUntil());
        // Both routines tick once while being started, so two ticks exist before any frame; the
        // step adds one each and makes four.
        Assert.Equal(2, b.Marks.Count(m => m == "tick"));
        w.Step();
        Assert.Equal(4, b.Marks.Count(m => m == "tick"));
        b.StopCoroutine("IECount");
        w.Step();
        Assert.Equal(4, b.Marks.Count(m => m == "tick"));
        // This one was started from an enumerator of another method, so stopping by the name
        // IECount leaves it waiting.
        Assert.True(other.IsRunning);
        b.GameObject.SetActive(false);
        Assert.False(other.IsRunning);
        Assert.Null(b.StartCoroutine("NoSuchRoutine"));
        Assert.True(w.Log.Contains("NoSuchRoutine"));
    }

    [Fact]
    public void Conditions_nested_routines_and_fixed_waits_resume_in_order()
    {
        var w = _worlds.Create();
        var b = Make(w);
        b.StartCoroutine("IEUntil");
        w.Step();
        Assert.Empty(b.Marks);
        b.Flag = true;
        w.Step(0.02f);
        // The condition is met after this frame's fixed steps have run, so the nested fixed wait
        // holds until the next frame.
        Assert.Equal(new[] { "until", "nested" }, b.Marks);
        w.Step(0.02f);
        // The nested routine ends in the fixed step, early enough for its parent to go on in the
        // same frame.
        Assert.Equal(new[] { "until", "nested", "nested-fixed", "after-nested" }, b.Marks);
    }

    [Fact]
    public void Delayed_calls_fire_once_after_their_delay_repeat_and_cancel()
    {
        var w = _worlds.Create();
        var b = Make(w);
        b.Invoke("Ping", 0.5f);
        Assert.True(b.IsInvoking("Ping"));
        w.RunFor(0.45f, 0.05f);
        Assert.Empty(b.Marks);
        // 0.45 s was too early for the 0.5 s delay; this brings the total to 0.55 s.
        w.RunFor(0.1f, 0.05f);
        Assert.Equal(new[] { "ping" }, b.Marks);
        Assert.False(b.IsInvoking("Ping"));

        b.Marks.Clear();
        b.InvokeRepeating("Ping", 0f, 0.25f);
        w.RunFor(1.0f, 0.05f);
        // With no delay and a period of 0.25 s, calls fall due near 0, 0.25, 0.5, 0.75 and 1.0 s.
        // The last lies on the edge of the run, so four or five are accepted.
        Assert.InRange(b.Marks.Count, 4, 5);
        b.CancelInvoke("Ping");
        int n = b.Marks.Count;
        w.RunFor(1f, 0.05f);
        Assert.Equal(n, b.Marks.Count);

        b.Invoke("Missing", 0.1f);
        // An unknown method is reported by the Invoke call itself, before any time has passed.
        Assert.True(w.Log.Contains("Trying to Invoke method: Waiter.Missing couldn't be called."));

        b.Invoke("Ping", 0.1f);
        // The component goes at the end of the next frame, 0.05 s in, before the call due at 0.1
        // s; the count must stay at n.
        w.Destroy(b);
        w.RunFor(0.5f, 0.05f);
        Assert.Equal(n, b.Marks.Count);
    }
    private sealed class Timeline : Behaviour
    {
        public List<string> Marks { get; } = new();
        public bool Hold = true;
        public bool MarkLate;

        public void Mark(string what) => Marks.Add($"{what}@{World.Time.FrameCount}");

        public override void LateUpdate()
        {
            if (MarkLate) Mark("late");
        }

        public IEnumerator Yielding(object? wait, string what)
        {
            yield return wait;
            Mark(what);
        }

        public IEnumerator Twice(string what)
        {
            yield return null;
            Mark(what);
            yield return null;
            Mark(what);
        }

        public IEnumerator Joining()
        {
            yield return StartCoroutine(Twice("child"));
            Mark("joined");
        }

        public IEnumerator Forever(string what)
        {
            while (true)
            {
                Mark(what);
                yield return null;
            }
        }

        public IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    private static Timeline MakeTimeline(World w)
    {
        Timeline t;
        using (w.Enter()) t = new GameObject("t").AddComponent<Timeline>();
        // One frame is run first, so the component has been through its first frame before a test
        // starts routines on it.
        w.Step(0.02f);
        return t;
    }

    [Fact]
    public void Each_kind_of_wait_resumes_at_its_moment_of_the_frame_in_start_order()
    {
        var w = _worlds.Create();
        var t = MakeTimeline(w);
        t.MarkLate = true;
        // Started between frames (frame 1 is next): one frame of 0.02 s runs one fixed step.
        t.StartCoroutine(t.Yielding(new WaitForSeconds(0.05f), "seconds"));
        // Started second but expected last in its frame: the phase of the wait comes first, and
        // start order decides only within a phase.
        t.StartCoroutine(t.Yielding(new WaitForEndOfFrame(), "end"));
        t.StartCoroutine(t.Yielding(new WaitForFixedUpdate(), "fixed"));
        t.StartCoroutine(t.Joining());
        t.StartCoroutine(t.Yielding(new WaitWhile(() => t.Hold), "while"));
        t.StartCoroutine(t.Twice("next"));
        t.StartCoroutine(t.Yielding(new WaitUntil(() => !t.Hold), "until"));
        w.Step(0.02f);
        // Changed between frames, so both conditions, tested in vain in frame 1, let go in frame
        // 2.
        t.Hold = false;
        for (int i = 0; i < 3; i++) w.Step(0.02f);
        // The 0.05 s wait has seen 0.02 and 0.04 s after two frames and ends with 0.06 s in frame
        // 3. The child makes its last mark in frame 2, and the routine joined to it goes on in
        // frame 3.
        Assert.Equal(new[]
        {
            "fixed@1", "child@1", "next@1", "late@1", "end@1",
            "child@2", "while@2", "next@2", "until@2", "late@2",
            "seconds@3", "joined@3", "late@3",
            "late@4",
        }, t.Marks);
        Assert.Equal(0, w.Routines.Count);
    }

    [Fact]
    public void Stopping_from_another_routine_takes_effect_at_once_even_while_the_routines_grow()
    {
        var w = _worlds.Create();
        var t = MakeTimeline(w);
        // Declared before the killer starts because the local function captures it. It is read
        // only when the killer resumes, by which time it has been assigned.
        Routine? victim = null;
        var killer = t.StartCoroutine(KillThenSpawn());
        victim = t.StartCoroutine(t.Forever("victim"));
        w.Step();
        w.Step();
        // Only the mark of its start: the killer runs first in frame 1.
        Assert.Equal(new[] { "victim@1" }, t.Marks);
        Assert.False(victim.IsRunning);
        Assert.False(killer.IsRunning);
        // Killer and victim have both left the scheduler, so only the 200 idle routines are
        // counted.
        Assert.Equal(200, w.Routines.Count);

        IEnumerator KillThenSpawn()
        {
            yield return null;
            // Enough new routines to outgrow the scheduler's storage while a frame runs.
            for (int i = 0; i < 200; i++) t.StartCoroutine(Idle());
            t.StopCoroutine(victim);
        }

        static IEnumerator Idle()
        {
            while (true) yield return null;
        }
    }

    /// <summary>A hand-written routine whose first yield is <paramref name="first"/> and whose next Current throws.</summary>
    private sealed class BadCurrent(object? first) : IEnumerator
    {
        private int _moves;

        /// <summary>
        /// The first MoveNext makes _moves 1 and yields the given wait; the second makes it 2, so
        /// the exception comes from reading Current when the routine is resumed, not from its body.
        /// </summary>
        public object? Current => _moves == 1 ? first : throw new InvalidOperationException("bad current");

        public bool MoveNext() => ++_moves > 0;

        public void Reset() { }
    }

    [Theory]
    [InlineData("body throws")]
    [InlineData("current throws after a frame")]
    [InlineData("current throws after a fixed step")]
    [InlineData("current throws at the end of the frame")]
    public void A_throwing_routine_is_logged_and_ended_and_the_others_go_on_in_the_same_frame(string how)
    {
        var w = _worlds.Create();
        var t = MakeTimeline(w);
        // The wait yielded first decides the phase in which the failure happens: with the other
        // routines, in a fixed step or at the end of the frame.
        var bad = t.StartCoroutine(how switch
        {
            "body throws" => t.Throwing(),
            "current throws after a frame" => new BadCurrent(null),
            "current throws after a fixed step" => new BadCurrent(new WaitForFixedUpdate()),
            _ => new BadCurrent(new WaitForEndOfFrame()),
        });
        // Started after the failing routine, so its marks show that the rest of the frame still
        // ran.
        t.StartCoroutine(t.Forever("after"));
        w.Step(0.02f);
        w.Step(0.02f);
        Assert.False(bad.IsRunning);
        Assert.True(w.Log.Contains("Exception in routine"));
        // The first mark is the start, which runs to the first yield at once.
        Assert.Equal(new[] { "after@1", "after@1", "after@2" }, t.Marks);
    }

    [Fact]
    public void Routines_end_with_their_component_and_are_not_resumed_after_it_is_destroyed()
    {
        var w = _worlds.Create();
        var t = MakeTimeline(w);
        var r = t.StartCoroutine(t.Forever("tick"));
        // Its 10 s are far from over, so it can end only because its component does.
        var waiter = t.StartCoroutine(t.Yielding(new WaitForSeconds(10f), "never"));
        // Destroyed at the end of the frame: the routine still runs in it, then never again.
        w.Destroy(t);
        w.Step();
        Assert.False(r.IsRunning);
        Assert.False(waiter.IsRunning);
        w.Step();
        // The first mark is from the start and the second from the frame of the destruction; the
        // last step adds none.
        Assert.Equal(new[] { "tick@1", "tick@1" }, t.Marks);
        Assert.Equal(0, w.Routines.Count);
    }
}
