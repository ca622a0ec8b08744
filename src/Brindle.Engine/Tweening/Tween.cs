using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Tweening;

/// <summary>
/// A handle to one running animation, made by a <see cref="TweenRunner"/> and advanced by its
/// <see cref="TweenRunner.Update"/> on the thread that drives the runner. Settings are chained
/// (<c>runner.To(...).SetDelay(1).SetEase(Easing.Linear).OnComplete(...)</c>) and may be changed
/// while the tween runs. Times are in seconds.
/// <para>
/// Life: waits its delay, then reads the start value (at its first update after the delay), then
/// plays its loops; completing writes the final value exactly, runs OnUpdate and OnComplete once,
/// and kills the tween. A killed tween never runs again. OnKill runs once for every tween, completed
/// or not. A callback that throws is reported to the runner's error sink and the tween is killed.
/// </para>
/// </summary>
public sealed class Tween
{
    private readonly TweenRunner _runner;
    private readonly ITweenDriver _driver;
    private Action? _onUpdate, _onComplete, _onKill;
    private double _elapsed;
    private float _delayElapsed;
    private bool _delayDone, _started, _paused, _completing, _killed, _killCallbackRun;

    internal Tween(TweenRunner runner, ITweenDriver driver, float duration, Easing easing)
    {
        _runner = runner;
        _driver = driver;
        Duration = Sanitize(duration);
        Easing = easing;
    }

    /// <summary>Seconds of one round (0 or more).</summary>
    public float Duration { get; }

    /// <summary>Seconds waited before the start.</summary>
    public float Delay { get; private set; }

    /// <summary>The easing, used when <see cref="EaseCurve"/> is not set. Default <see cref="Mathematics.Easing.OutQuad"/> (linear for shakes).</summary>
    public Easing Easing { get; private set; }

    /// <summary>A curve over 0..1 that shapes the progress instead of <see cref="Easing"/>, or null.</summary>
    public AnimationCurve? EaseCurve { get; private set; }

    /// <summary>Number of rounds; −1 loops forever.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>How a new round starts.</summary>
    public LoopType LoopType { get; private set; }

    /// <summary>True when the tween advances by unscaled (real) time instead of game time.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>The object the tween animates, for <see cref="TweenRunner.Kill"/>; may be null.</summary>
    public object? Target { get; private set; }

    /// <summary>A caller-chosen id, for <see cref="TweenRunner.Kill"/>; may be null.</summary>
    public object? Id { get; private set; }

    /// <summary>False once the tween was killed or has completed.</summary>
    public bool IsActive => !_killed;

    /// <summary>True while active and not paused (also while waiting its delay).</summary>
    public bool IsPlaying => !_killed && !_paused;

    /// <summary>True once the tween reached its end.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True once the delay is over and the start value was read.</summary>
    public bool HasStarted => _started;

    /// <summary>Seconds played since the delay ended.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>Rounds played to their end.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Sets the wait before the start; negative or NaN counts as 0.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Sanitize(seconds);
        return this;
    }

    /// <summary>Shapes the progress with an easing function (and drops any curve).</summary>
    public Tween SetEase(Easing easing)
    {
        Easing = easing;
        EaseCurve = null;
        return this;
    }

    /// <summary>Shapes the progress with a curve evaluated over 0..1; null goes back to <see cref="Easing"/>.</summary>
    public Tween SetEase(AnimationCurve? curve)
    {
        EaseCurve = curve;
        return this;
    }

    /// <summary>Sets the number of rounds (−1 or less: forever; 0 counts as 1) and how rounds follow each other.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    /// <summary>Advances by unscaled (real) time, unaffected by the time scale.</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Sets the animated object, for killing by target.</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Sets an id, for killing by id.</summary>
    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    /// <summary>Adds a callback run after every value written, the final one included.</summary>
    public Tween OnUpdate(Action callback)
    {
        _onUpdate += callback;
        return this;
    }

    /// <summary>Adds a callback run once when the tween reaches its end (never for endless loops unless completed by <see cref="Kill"/>).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Adds a callback run once when the tween ends for any reason, after OnComplete.</summary>
    public Tween OnKill(Action callback)
    {
        _onKill += callback;
        return this;
    }

    /// <summary>Stops advancing until <see cref="Play"/>.</summary>
    public Tween Pause()
    {
        _paused = true;
        return this;
    }

    /// <summary>Resumes a paused tween.</summary>
    public Tween Play()
    {
        _paused = false;
        return this;
    }

    /// <summary>
    /// Ends the tween. With <paramref name="complete"/> it first jumps to its final value (reading
    /// the start value if it never started) and runs OnUpdate and OnComplete. Safe inside any of its
    /// callbacks; does nothing on a tween already killed or completing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_killed || _completing) return;
        if (complete) CompleteNow();
        else Finish();
    }

    /// <summary>Same as <c>Kill(complete: true)</c>.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Advances by dt seconds; called by the runner only.</summary>
    internal void Advance(float dt)
    {
        if (_killed || _paused) return;
        if (!(dt > 0f) || !float.IsFinite(dt)) dt = 0f;

        if (!_delayDone)
        {
            _delayElapsed += dt;
            if (_delayElapsed < Delay) return;
            dt = _delayElapsed - Delay;
            _delayDone = true;
        }
        if (!_started)
        {
            _started = true;
            if (!Capture()) return;
        }

        _elapsed += dt;
        if (Duration <= 0f || (Loops > 0 && _elapsed >= (double)Duration * Loops))
        {
            CompleteNow();
            return;
        }

        double rounds = Math.Floor(_elapsed / Duration);
        float local = (float)((_elapsed - rounds * Duration) / Duration);
        CompletedLoops = rounds >= int.MaxValue ? int.MaxValue : (int)rounds;
        if (LoopType == LoopType.Yoyo && rounds % 2 == 1) local = 1f - local;

        float eased = EaseAt(local);
        if (!ApplyValue(eased) || _killed) return;
        Run(_onUpdate);
    }

    private void CompleteNow()
    {
        _completing = true;
        _delayDone = true;
        if (!_started)
        {
            _started = true;
            if (!Capture()) return;
        }
        float final = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0f : 1f;
        float eased = EaseAt(final);
        if (!ApplyValue(eased) || _killed) return;
        if (!Run(_onUpdate) || _killed) return;
        IsComplete = true;
        CompletedLoops = Loops > 0 ? Loops : CompletedLoops + 1;
        if (!Run(_onComplete)) return;
        Finish();
    }

    private float EaseAt(float t) => EaseCurve is { } curve ? curve.Evaluate(t) : Easing.Evaluate(t);

    private void Finish()
    {
        _killed = true;
        if (_killCallbackRun) return;
        _killCallbackRun = true;
        Run(_onKill);
    }

    private bool Capture()
    {
        try
        {
            _driver.Capture();
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    private bool ApplyValue(float eased)
    {
        try
        {
            _driver.Apply(eased);
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    private void Fail(Exception e)
    {
        _runner.Report(e);
        Finish();
    }

    // Runs one step of user code; a throw is reported and kills the tween (OnKill still runs once).
    private bool Run(Action? action)
    {
        if (action is null) return true;
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    private static float Sanitize(float seconds) => seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;
}
