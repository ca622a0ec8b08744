using Brindle.Engine.Mathematics;

namespace Brindle.Game.Level;

/// <summary>
/// Walks p0 → … → p(n−1) and back to p0. A stretch travelled back is kept as going forward (base the lower
/// point, target the higher) with <see cref="IsReverse"/> set, and its progress is mirrored.
/// </summary>
public sealed class PingPongPass(PointsOnTime[] points, BaseImpact impact) : BasePass(points, impact)
{
    private bool _isReverse;

    /// <summary>Travelling back, towards p0.</summary>
    public bool IsReverse => _isReverse;

    public override float LoopTime() => 2f * (SumBefore(Count) - TimeOf(Count - 1));

    public override void MoveToStart()
    {
        base.MoveToStart();
        _isReverse = false;
    }

    protected override void Place(float time)
    {
        float sum = 0f;
        for (int k = 0; k < Count - 1; k++)
        {
            if (sum + TimeOf(k) > time)
            {
                Take(k, false, time - sum);
                return;
            }
            sum += TimeOf(k);
        }
        for (int k = Count - 2; k >= 0; k--)
        {
            if (sum + TimeOf(k) > time)
            {
                Take(k, true, time - sum);
                return;
            }
            sum += TimeOf(k);
        }
        MoveToStart();
        _timer = 0f;
    }

    private void Take(int k, bool reverse, float timer)
    {
        SetStretch(k, k + 1, k);
        _targetIndex = k + 1;
        _isReverse = reverse;
        _timer = timer;
    }

    public override void MoveNext()
    {
        base.MoveNext();
        _targetIndex += _isReverse ? -1 : 1;
        if (!_isReverse && _targetIndex >= Count)
        {
            _isReverse = true;
            _targetIndex = Count - 1;
            SetStretch(Count - 2, Count - 1, Count - 2);
            return;
        }
        if (_isReverse && _targetIndex <= 0)
        {
            MoveToStart();
            if (_targetTime == 0f) LogZeroTime();
            return;
        }
        // Back: the old base becomes the target; forward: the old target becomes the base.
        SetStretch(_targetIndex - 1, _targetIndex, _targetIndex - 1);
    }

    public override float GetTForPosition() => _basePoint.PositionCurve.Evaluate(Progress(Mirrored()));

    public override float GetTForRotation() => _basePoint.RotatationCurve.Evaluate(Progress(Mirrored()));

    /// <summary>The timer, run backwards over the stretch while travelling back.</summary>
    private float Mirrored() => _isReverse ? MathUtil.Lerp(_targetTime, 0f, Progress(_timer)) : _timer;
}
