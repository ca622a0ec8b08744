using Brindle.Engine.Core;

namespace Brindle.Game.Level;

/// <summary>
/// Walks a path of points by mover time: finds the stretch and the progress on it and hands them to its
/// <see cref="BaseImpact"/>. Points p0 … p(n−1); the stretch that starts at pk lasts pk's
/// <see cref="PointsOnTime.ToNextPointTime"/>. <see cref="Init"/> places the walker at an absolute mover time,
/// <see cref="UpdateTimer"/> advances it. Plain object; main thread only.
/// </summary>
public abstract class BasePass
{
    /// <summary>The error logged when a stretch has no travel time.</summary>
    public const string ZeroTimeError = "Time to target equals zero";

    /// <summary>The most stretches one advance may pass (a path whose times are all zero would never end).</summary>
    private const int MaxSteps = 100_000;

    protected float _timer;
    protected float _targetTime;
    protected int _targetIndex;
    protected PointsOnTime _basePoint;
    protected PointsOnTime _targetPoint;
    protected readonly PointsOnTime[] _points;
    protected readonly BaseImpact _impact;

    /// <param name="points">The path, at least two points.</param>
    /// <param name="impact">What the walker moves.</param>
    protected BasePass(PointsOnTime[] points, BaseImpact impact)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(impact);
        if (points.Length < 2) throw new ArgumentException("A path needs at least two points", nameof(points));
        _points = points;
        _impact = impact;
        _basePoint = points[0];
        _targetPoint = points[1];
        MoveToStart();
    }

    /// <summary>Time spent on the current stretch, seconds of mover time.</summary>
    public float Timer => _timer;

    /// <summary>Length of the current stretch.</summary>
    public float TargetTime => _targetTime;

    /// <summary>Index of the current stretch's end point.</summary>
    public int TargetIndex => _targetIndex;

    public PointsOnTime BasePoint => _basePoint;

    public PointsOnTime TargetPoint => _targetPoint;

    protected int Count => _points.Length;

    /// <summary>t(k): the travel time of the stretch that starts at point k.</summary>
    protected float TimeOf(int k) => _points[k].ToNextPointTime;

    /// <summary>S(k) = t(0) + … + t(k−1).</summary>
    protected float SumBefore(int k)
    {
        float sum = 0f;
        for (int i = 0; i < k; i++) sum += TimeOf(i);
        return sum;
    }

    /// <summary>Places the walker at the absolute mover <paramref name="time"/> (taken modulo <see cref="LoopTime"/>).</summary>
    public virtual void Init(float time)
    {
        float loop = LoopTime();
        if (!(loop > 0f) || !float.IsFinite(time))
        {
            if (!(loop > 0f)) LogZeroTime();
            MoveToStart();
            _timer = 0f;
            return;
        }
        time %= loop;
        if (time < 0f) time += loop;
        Place(time);
    }

    /// <summary>Sets the stretch and the timer for a mover time within one loop (0 ≤ <paramref name="time"/> &lt; loop time).</summary>
    protected abstract void Place(float time);

    /// <summary>
    /// Takes the stretch p(i−1) → p(i) of the first i with S(i) &gt; <paramref name="time"/> (strictly, so the end of a
    /// stretch is the start of the next) and sets the timer on it; false when <paramref name="time"/> lies beyond S(n−1).
    /// </summary>
    protected bool PlaceOnOpenStretches(float time)
    {
        for (int i = 1; i < Count; i++)
        {
            if (SumBefore(i) <= time) continue;
            SetStretch(i - 1, i, i - 1);
            _targetIndex = i;
            _timer = time - SumBefore(i - 1);
            return true;
        }
        return false;
    }

    /// <summary>Advances by <paramref name="delta"/> seconds of mover time and moves the object.</summary>
    public virtual void UpdateTimer(float delta)
    {
        if (float.IsFinite(delta)) _timer += delta;
        int steps = 0;
        while (_timer > _targetTime)
        {
            if (++steps > MaxSteps)
            {
                World.CurrentOrNull?.Log.Error("Mover path has no travel time; the walker stops");
                _timer = _targetTime;
                break;
            }
            MoveNext();
        }
        _impact.MoveObject(_basePoint, _targetPoint, GetTForPosition(), GetTForRotation());
    }

    /// <summary>The first stretch: p0 to p1.</summary>
    public virtual void MoveToStart()
    {
        _basePoint = _points[0];
        _targetPoint = _points[1];
        _targetTime = TimeOf(0);
        _targetIndex = 1;
    }

    /// <summary>The mover time of one whole loop of the path: here the sum of every point's time.</summary>
    public virtual float LoopTime() => SumBefore(Count);

    /// <summary>The position blend: the base point's position curve at the progress on the stretch.</summary>
    public virtual float GetTForPosition() => _basePoint.PositionCurve.Evaluate(Progress(_timer));

    /// <summary>The rotation blend: the base point's rotation curve at the progress on the stretch.</summary>
    public virtual float GetTForRotation() => _basePoint.RotatationCurve.Evaluate(Progress(_timer));

    /// <summary>Goes on to the next stretch; the base subtracts the finished stretch's time from the timer.</summary>
    public virtual void MoveNext() => _timer -= _targetTime;

    /// <summary><paramref name="timer"/> over the stretch's length (1 on a stretch without time).</summary>
    protected float Progress(float timer) => _targetTime > 0f ? timer / _targetTime : 1f;

    /// <summary>Takes the stretch from <paramref name="from"/> to <paramref name="to"/>, timed by <paramref name="timed"/>'s time.</summary>
    protected void SetStretch(int from, int to, int timed)
    {
        _basePoint = _points[from];
        _targetPoint = _points[to];
        _targetTime = TimeOf(timed);
        if (_targetTime == 0f) LogZeroTime();
    }

    protected static void LogZeroTime() => World.CurrentOrNull?.Log.Error(ZeroTimeError);
}
