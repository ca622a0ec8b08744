namespace Brindle.Game.Level;

/// <summary>Walks a closed loop: p0 → p1 → … → p(n−1) → p0, the closing stretch taking the last point's time.</summary>
public sealed class CirclePass(PointsOnTime[] points, BaseImpact impact) : BasePass(points, impact)
{
    protected override void Place(float time)
    {
        if (PlaceOnOpenStretches(time)) return;
        // On the closing stretch, from the last point back to the first.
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
