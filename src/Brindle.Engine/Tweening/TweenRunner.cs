using System.Numerics;
using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Tweening;

/// <summary>
/// Owns the live tweens of one World and advances them once per frame through <see cref="Update"/>.
/// Single-threaded: create, kill and update from the thread that runs the World. Tweens created
/// during an update (inside a callback) first advance on the next update. Exceptions thrown by a
/// tween's getter, setter or callbacks never escape: they go to the error sink and kill that tween.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private readonly Action<Exception> _errorSink;
    private readonly Rng _random;
    private bool _updating;

    /// <param name="errorSink">Receives every exception thrown by tween code (the World logs them).</param>
    /// <param name="random">Random source of shakes; a generator seeded with 0 when null.</param>
    public TweenRunner(Action<Exception> errorSink, Rng? random = null)
    {
        ArgumentNullException.ThrowIfNull(errorSink);
        _errorSink = errorSink;
        _random = random ?? new Rng(0);
    }

    /// <summary>Number of tweens still active.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>
    /// Advances every active tween: by <paramref name="scaledDeltaTime"/>, or by
    /// <paramref name="unscaledDeltaTime"/> for tweens set to unscaled time. Negative or NaN times
    /// count as 0. A call made from inside a tween callback is ignored.
    /// </summary>
    public void Update(float scaledDeltaTime, float unscaledDeltaTime)
    {
        if (_updating) return;
        _updating = true;
        try
        {
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var tween = _tweens[i];
                tween.Advance(tween.IsUnscaled ? unscaledDeltaTime : scaledDeltaTime);
            }
        }
        finally
        {
            _tweens.RemoveAll(static t => !t.IsActive);
            _updating = false;
        }
    }

    /// <summary>Kills the tweens whose target or id equals <paramref name="targetOrId"/>; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        int n = 0;
        foreach (var t in Matching(targetOrId))
        {
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every active tween; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        var all = _tweens.Where(t => t.IsActive).ToList();
        foreach (var t in all) t.Kill(complete);
        return all.Count;
    }

    /// <summary>True when an active tween has this target or id.</summary>
    public bool IsTweening(object targetOrId) => Matching(targetOrId).Count > 0;

    /// <summary>Pauses the tweens with this target or id; returns how many.</summary>
    public int Pause(object targetOrId)
    {
        var found = Matching(targetOrId);
        foreach (var t in found) t.Pause();
        return found.Count;
    }

    /// <summary>Resumes the tweens with this target or id; returns how many.</summary>
    public int Play(object targetOrId)
    {
        var found = Matching(targetOrId);
        foreach (var t in found) t.Play();
        return found.Count;
    }

    /// <summary>Tweens a float from the getter's value (read at start) to end.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueDriver<float>(Require(getter), Require(setter), end, static (a, b, t) => a + (b - a) * t), duration);

    /// <summary>Tweens a 2-vector from the getter's value (read at start) to end.</summary>
    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new ValueDriver<Vector2>(Require(getter), Require(setter), end, Vector2.Lerp), duration);

    /// <summary>Tweens a 3-vector from the getter's value (read at start) to end.</summary>
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new ValueDriver<Vector3>(Require(getter), Require(setter), end, Vector3.Lerp), duration);

    /// <summary>Tweens a rotation from the getter's value (read at start) to end by spherical interpolation, the shortest way.</summary>
    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Add(new ValueDriver<Quaternion>(Require(getter), Require(setter), end, Quaternion.Slerp), duration);

    /// <summary>Tweens a colour channel by channel from the getter's value (read at start) to end.</summary>
    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new ValueDriver<Color>(Require(getter), Require(setter), end, Color.LerpUnclamped), duration);

    /// <summary>
    /// Turns a rotation from its current value (read at start) to the rotation of the Euler angles
    /// <paramref name="endEulerDegrees"/> (see <see cref="Rotations.Euler(Vector3)"/>), the shortest way.
    /// A transform helper is one line:
    /// <c>runner.Rotate(() => t.LocalRotation, r => t.LocalRotation = r, euler, seconds).SetTarget(t)</c>.
    /// </summary>
    public Tween Rotate(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEulerDegrees, float duration) =>
        To(getter, setter, Rotations.Euler(endEulerDegrees), duration);

    /// <summary>Tweens a plain value from <paramref name="from"/> to <paramref name="to"/>, handing every value to onUpdate.</summary>
    public Tween Value(float from, float to, float duration, Action<float> onUpdate) =>
        Add(new ValueDriver<float>(from, Require(onUpdate), to, static (a, b, t) => a + (b - a) * t), duration);

    /// <summary>
    /// Shakes a 3-vector around the value it has at start (read after the delay) and puts that value
    /// back exactly at the end. <paramref name="strength"/> is the largest offset on every axis;
    /// <paramref name="vibrato"/> the swings per second; <paramref name="randomness"/> (0..180 degrees)
    /// how far each swing may turn away from the reverse of the previous one; <paramref name="snapping"/>
    /// rounds values to whole numbers; with <paramref name="fadeOut"/> the swings shrink to the end,
    /// without it they keep full strength. Progress is linear unless another ease is set.
    /// </summary>
    public Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, float strength,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Shake(getter, setter, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>As the other overload, with a largest offset per axis (0 keeps that axis still).</summary>
    public Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var driver = new ShakeDriver(Require(getter), Require(setter), duration, strength, vibrato, randomness,
            snapping, fadeOut, _random);
        return Add(driver, duration, Easing.Linear);
    }

    internal void Report(Exception e)
    {
        try
        {
            _errorSink(e);
        }
        catch
        {
            // The sink is the last resort; a failing sink must not break the frame.
        }
    }

    private Tween Add(ITweenDriver driver, float duration, Easing easing = Easing.OutQuad)
    {
        var tween = new Tween(this, driver, duration, easing);
        _tweens.Add(tween);
        return tween;
    }

    private List<Tween> Matching(object targetOrId)
    {
        var found = new List<Tween>();
        foreach (var t in _tweens)
        {
            if (t.IsActive && (Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId)))
                found.Add(t);
        }

        return found;
    }

    private static T Require<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        return value;
    }
}
