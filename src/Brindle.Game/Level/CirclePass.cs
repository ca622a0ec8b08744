namespace Brindle.Game.Level;

/// <summary>Walks a closed loop: p0 → p1 → … → p(n−1) → p0, the closing stretch taking the last point's time.</summary>
public sealed class CirclePass(PointsOnTime[] points, BaseImpact impact) : BasePass(points, impact)
{
    protected override void Place(float time)
    {
        for (int i = 0; i < Count; i++)
        {
            if (SumBefore(i) > time)
            {
                SetStretch(i - 1, i, i - 1);
                _targetIndex = i;
                _timer = time - SumBefore(i - 1);
                return;
            }
        }
        SetStretch(Count - 1, 0, Count - 1);
        _targetIndex = 0;
        _timer = time - SumBefore(Count - 1);
    }

    public override void MoveNext()
    {
        base.MoveNext();
        int from = _targetIndex;
        _targetIndex = (_targetIndex + 1) % Count;
        SetStretch(from, _targetIndex, from);
    }
}
