/*
 * Checks TweenRunner: values moved over time, delays, loops, easing, killing, pausing and
 * callbacks. Most tests build a tween with ToValue on the shared _value field, push time forward
 * with Step, and compare the field with a result worked out by hand. The runner reports exceptions
 * to _errors instead of throwing them, so tests with callbacks check that list too. Nothing moves
 * until Update is called, which makes the timing exact.
 */
using System.Numerics;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Tweening;

namespace Brindle.Engine.Tests.Tweening;

public sealed class TweenRunnerTests
{
    private readonly List<Exception> _errors = new();
    private readonly TweenRunner _runner;
    private float _value;

    public TweenRunnerTests() => _runner = new TweenRunner(_errors.Add);

    private Tween ToValue(float end, float duration) => _runner.To(() => _value, v => _value = v, end, duration);

    /// <summary>
    /// Gives the same time as scaled and unscaled, so it makes no difference here which of them a
    /// tween follows. The time is per step, not in total.
    /// </summary>
    private void Step(float dt, int times = 1)
    {
        for (int i = 0; i < times; i++) _runner.Update(dt, dt);
    }

    [Fact]
    public void Reaches_the_end_value_exactly_and_completes_once()
    {
        _value = -3.3f; // -3.3 + (0.35 - -3.3) × 1 is not 0.35 in float arithmetic
        int updates = 0, completes = 0, kills = 0;
        var t = ToValue(0.35f, 1f).SetEase(Easing.Linear)
            .OnUpdate(() => updates++).OnComplete(() => completes++).OnKill(() => kills++);

        Step(0.3f);
        Assert.Equal(-3.3f + 3.65f * 0.3f, _value, 5);
        Step(0.3f, 2);
        Assert.Equal(0, completes);
        // The tween passes its end at the fourth step, at 1.2 s. The last two steps find nothing
        // to run, hence four updates in total.
        Step(0.3f, 3);

        Assert.Equal(0.35f, _value);
        Assert.Equal((1, 1, 4), (completes, kills, updates));
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive);
        Assert.Equal(0, _runner.Count);
        // The tween has already ended, so completing it again must not run the callback a second
        // time.
        t.Kill(complete: true);
        Assert.Equal(1, completes);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        ToValue(10f, 2f);
        Step(1f);
        // Out-quad at half time is 1 - (1 - 0.5)² = 0.75, and 0.75 × 10 = 7.5.
        Assert.Equal(7.5f, _value, 4);
    }

    [Fact]
    public void Start_value_is_read_at_the_first_update_after_the_delay()
    {
        _value = 0f;
        var t = ToValue(10f, 1f).SetDelay(0.5f).SetEase(Easing.Linear);
        _value = 2f;
        Step(0.4f);
        // During the delay the tween does not write, so the value set from outside remains.
        Assert.Equal(2f, _value);
        Assert.False(t.HasStarted);

        _value = 4f;
        Step(0.2f); // 0.1 s of the delay left, 0.1 s carried into the tween
        Assert.True(t.HasStarted);
        // The start is 4, the value when the delay ran out, not the 0 or 2 from earlier. One tenth
        // of the way from 4 to 10 is 4.6.
        Assert.Equal(4f + 6f * 0.1f, _value, 4);
        Step(1f);
        Assert.Equal(10f, _value);
    }

    [Theory]
    // loops, type, time played, value expected (linear 0 → 10 over 1 s)
    [InlineData(3, LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(3, LoopType.Restart, 5f, 10f)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(2, LoopType.Yoyo, 5f, 0f)]
    [InlineData(3, LoopType.Yoyo, 2.25f, 2.5f)]
    [InlineData(3, LoopType.Yoyo, 5f, 10f)]
    [InlineData(-1, LoopType.Yoyo, 101.25f, 7.5f)]
    public void Loops_restart_or_yoyo(int loops, LoopType type, float played, float expected)
    {
        // A yoyo runs back in its odd loops, counted from 0. At 1.25 s it is a quarter of the way
        // back, at 10 - 2.5 = 7.5, and 101.25 s is the same point in loop 101. Two yoyo loops end
        // at 0 and three end at 10, while restarting loops end at 10.
        int completes = 0;
        var t = ToValue(10f, 1f).SetEase(Easing.Linear).SetLoops(loops, type).OnComplete(() => completes++);
        Step(0.05f); // start
        // Spreads the remaining time over ten equal steps. In the endless case each is about 10 s
        // long, so a single update has to pass over several loops.
        Step((played - 0.05f) / 10f, 10);
        Assert.Equal(expected, _value, 3);
        // A negative loop count never ends, whatever time was played.
        bool ended = loops > 0 && played >= loops;
        Assert.Equal(ended ? 1 : 0, completes);
        Assert.Equal(!ended, t.IsActive);
    }

    [Fact]
    public void Kill_without_completing_keeps_the_value_and_runs_only_on_kill()
    {
        var log = new List<string>();
        var t = ToValue(10f, 1f).SetEase(Easing.Linear)
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        Step(0.5f);
        t.Kill();
        // The second call must do nothing, or "kill" would be logged twice.
        t.Kill();
        Step(1f);
        Assert.Equal(5f, _value, 4);
        Assert.Equal(new[] { "kill" }, log);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_even_before_the_start()
    {
        _value = 3f;
        var log = new List<string>();
        var t = ToValue(10f, 1f).SetDelay(5f)
            .OnUpdate(() => log.Add($"update {_value}")).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        t.Kill(complete: true);
        Assert.Equal(10f, _value);
        // The end value is written before OnUpdate runs, and then completion and kill follow in
        // that order, although the delay of 5 s had not passed.
        Assert.Equal(new[] { "update 10", "complete", "kill" }, log);

        // An endless tween completes on request too.
        var endless = ToValue(-1f, 1f).SetLoops(-1);
        Step(0.3f);
        endless.Complete();
        Assert.Equal(-1f, _value);
        Assert.True(endless.IsComplete);
    }

    [Fact]
    public void Kills_by_target_or_id_and_leaves_the_others()
    {
        var target = new object();
        float a = 0f, b = 0f, c = 0f;
        _runner.To(() => a, v => a = v, 1f, 1f).SetTarget(target);
        _runner.To(() => b, v => b = v, 1f, 1f).SetId("fade");
        _runner.To(() => c, v => c = v, 1f, 1f).SetEase(Easing.Linear);

        Assert.True(_runner.IsTweening(target));
        // Kill returns how many tweens it ended. A target and an id are both accepted as the key.
        Assert.Equal(1, _runner.Kill(target, complete: true));
        Assert.Equal(1f, a);
        Assert.Equal(1, _runner.Kill("fade"));
        // The tween with this id is already gone, so there is nothing left to count.
        Assert.Equal(0, _runner.Kill("fade"));
        Assert.False(_runner.IsTweening(target));
        Step(0.5f);
        // The first tween was completed, the second was killed before it ever wrote, and only the
        // third ran on for half its time.
        Assert.Equal((1f, 0f, 0.5f), (a, b, c));
        Assert.Equal(1, _runner.Count);
        Assert.Equal(1, _runner.KillAll());
        Assert.Equal(0, _runner.Count);
    }

    [Fact]
    public void Killing_and_creating_tweens_inside_callbacks_is_safe()
    {
        // Declared before the tween is built because the callbacks refer to it. They run only
        // during Step, when it has been assigned.
        Tween? self = null;
        int completes = 0;
        float other = 0f;
        self = ToValue(10f, 1f).SetEase(Easing.Linear).OnUpdate(() =>
        {
            // False at 2.5 after the first step and true at 5 after the second, where the tween
            // ends itself from its own update. OnComplete then kills it again, and the count of
            // completions must still be 1.
            if (_value >= 5f) self!.Kill(complete: true);
            _runner.Update(1f, 1f); // a nested update is ignored
        }).OnComplete(() =>
        {
            completes++;
            self!.Kill();
            _runner.To(() => other, v => other = v, 1f, 0f);
        });
        float untouched = 0f;
        var killedByNeighbour = _runner.To(() => untouched, v => untouched = v, 1f, 1f);
        // Its callback ends another tween while the runner is in the middle of an update.
        var killer = _runner.Value(0f, 1f, 1f, _ => killedByNeighbour.Kill());
        Step(0.25f);
        Assert.Equal(2.5f, _value, 4);
        Step(0.25f);
        Assert.Equal(10f, _value);
        Assert.Equal(1, completes);
        Assert.Equal(0f, other); // created during this update, runs from the next
        Step(0.1f);
        Assert.Equal(1f, other);
        Assert.False(killedByNeighbour.IsActive);
        Assert.True(killer.IsActive);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Unscaled_tweens_run_while_game_time_is_stopped()
    {
        float scaled = 0f, unscaled = 0f;
        _runner.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Easing.Linear);
        _runner.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Easing.Linear).SetUnscaledTime();
        _runner.Update(0f, 0.5f);
        // A scaled time that is not a number, or is negative as in the next call, counts as no
        // time for the scaled tween. The unscaled one adds up 0.5 + 0.25 + 0 = 0.75.
        _runner.Update(float.NaN, 0.25f);
        _runner.Update(-3f, 0f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.75f, unscaled, 5);
    }

    [Fact]
    public void Paused_tweens_wait()
    {
        var t = ToValue(1f, 1f).SetEase(Easing.Linear);
        Step(0.25f);
        t.Pause();
        Assert.False(t.IsPlaying);
        Step(0.5f);
        Assert.Equal(0.25f, _value, 5);
        t.Play();
        // The 0.5 s spent paused are not made up for: 0.25 + 0.5 = 0.75.
        Step(0.5f);
        Assert.Equal(0.75f, _value, 5);
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_kills_only_its_tween()
    {
        int kills = 0;
        // The three tweens fail in different places: in a callback, in the getter that reads the
        // start, and in OnKill. The last has zero duration, so it ends and runs OnKill in the
        // first update.
        var bad = ToValue(1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom")).OnKill(() => kills++);
        var badGetter = _runner.To(() => throw new FormatException(), _ => { }, 1f, 1f);
        var badKill = _runner.To(() => 0f, _ => { }, 1f, 0f).OnKill(() => throw new ArithmeticException());
        float good = 0f;
        var fine = _runner.To(() => good, v => good = v, 1f, 1f).SetEase(Easing.Linear);

        Step(0.5f);
        // A second step shows that the failed tweens are gone, since each exception is still
        // listed only once.
        Step(0.5f);

        Assert.Equal(new[] { typeof(InvalidOperationException), typeof(FormatException), typeof(ArithmeticException) },
            _errors.Select(e => e.GetType()));
        Assert.False(bad.IsActive);
        Assert.False(badGetter.IsActive);
        Assert.False(badKill.IsActive);
        // OnKill runs even when the tween was ended by an exception.
        Assert.Equal(1, kills);
        Assert.Equal(1f, good);
        Assert.True(fine.IsComplete);
    }

    [Fact]
    public void Zero_duration_completes_on_the_first_update()
    {
        int completes = 0;
        ToValue(4f, 0f).OnComplete(() => completes++);
        // A duration that is not a number behaves like zero, so this tween is gone after the first
        // update as well.
        _runner.To(() => 0f, _ => { }, 1f, float.NaN);
        // Creating a tween writes nothing. Even with zero duration it waits for an update, and an
        // update of 0 s is enough.
        Assert.Equal(0f, _value);
        Step(0f);
        Assert.Equal(4f, _value);
        Assert.Equal(1, completes);
        Assert.Equal(0, _runner.Count);
    }

    [Fact]
    public void Vector_colour_and_value_tweens()
    {
        var v3 = new Vector3(1f, 2f, 3f);
        var v2 = Vector2.Zero;
        var colour = Color.Black;
        var seen = new List<float>();
        _runner.To(() => v3, v => v3 = v, new Vector3(3f, 2f, 1f), 1f).SetEase(Easing.Linear);
        _runner.To(() => v2, v => v2 = v, Vector2.One, 1f).SetEase(Easing.Linear);
        _runner.To(() => colour, c => colour = c, Color.Red, 1f).SetEase(Easing.Linear);
        // Value has no getter. It hands each new value to the callback, here 3 at half time and 4
        // at the end.
        _runner.Value(2f, 4f, 1f, seen.Add).SetEase(Easing.Linear);
        Step(0.5f);
        Assert.Equal(new Vector3(2f, 2f, 2f), v3);
        Assert.Equal(new Vector2(0.5f, 0.5f), v2);
        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), colour);
        Step(0.5f);
        Assert.Equal(new[] { 3f, 4f }, seen);
        Assert.Equal(Color.Red, colour);
    }

    [Fact]
    public void Rotate_goes_the_shortest_way_to_the_euler_target()
    {
        // From 350 to 10 degrees the short way is 20 degrees through zero, so halfway is no
        // rotation at all. The long way would be at 180 degrees there.
        var rotation = Rotations.Euler(0f, 350f, 0f);
        _runner.Rotate(() => rotation, r => rotation = r, new Vector3(0f, 10f, 0f), 1f).SetEase(Easing.Linear);
        Step(0.5f);
        Assert.True(MathUtil.Angle(rotation, Quaternion.Identity) < 0.05f, $"{Rotations.ToEuler(rotation)}");
        Step(0.5f);
        // Exact equality requires the target rotation itself at the end, not an interpolated one
        // close to it.
        Assert.Equal(Rotations.Euler(0f, 10f, 0f), rotation);
    }

    [Fact]
    public void Curve_ease_shapes_the_progress_and_its_end_is_the_final_value()
    {
        // A pulse: up to 1 at the middle and back to 0, as a highlight that fades again.
        var pulse = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        var seen = new List<float>();
        _runner.Value(0f, 1f, 2f, seen.Add).SetEase(pulse);
        Step(0.5f, 4);
        // Four steps of 0.5 s in a tween of 2 s read the curve at 0.25, 0.5, 0.75 and 1. The curve
        // ends at 0, so the tween finishes at 0 and not at its end value of 1.
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 0f }, seen);
    }
}
