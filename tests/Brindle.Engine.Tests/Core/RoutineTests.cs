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
        w.Time.TimeScale = 0f;
        w.RunFor(2f, 0.1f);
        Assert.Equal(new[] { "scaled-start", "real-end" }, b.Marks);
        w.Time.TimeScale = 1f;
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
        Assert.Equal(2, b.Marks.Count(m => m == "tick"));
        w.Step();
        Assert.Equal(4, b.Marks.Count(m => m == "tick"));
        b.StopCoroutine("IECount");
        w.Step();
        Assert.Equal(4, b.Marks.Count(m => m == "tick"));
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
        Assert.Equal(new[] { "until", "nested" }, b.Marks);
        w.Step(0.02f);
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
        w.RunFor(0.1f, 0.05f);
        Assert.Equal(new[] { "ping" }, b.Marks);
        Assert.False(b.IsInvoking("Ping"));

        b.Marks.Clear();
        b.InvokeRepeating("Ping", 0f, 0.25f);
        w.RunFor(1.0f, 0.05f);
        Assert.InRange(b.Marks.Count, 4, 5);
        b.CancelInvoke("Ping");
        int n = b.Marks.Count;
        w.RunFor(1f, 0.05f);
        Assert.Equal(n, b.Marks.Count);

        b.Invoke("Missing", 0.1f);
        Assert.True(w.Log.Contains("Trying to Invoke method: Waiter.Missing couldn't be called."));

        b.Invoke("Ping", 0.1f);
        w.Destroy(b);
        w.RunFor(0.5f, 0.05f);
        Assert.Equal(n, b.Marks.Count);
    }
}
