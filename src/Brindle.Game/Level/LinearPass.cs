namespace Brindle.Game.Level;

/// <summary>Walks p0 → p1 → … → p(n−1), then starts again at p0 at once: the last point's time is not part of the loop.</summary>
public sealed class LinearPass(PointsOnTime[] points, BaseImpact impact) : BasePass(points, impact)
{
    public override float LoopTime() => base.LoopTime() - TimeOf(Count - 1);

    protected override void Place(float time)
    {
        if (PlaceOnOpenStretches(time)) return;
        MoveToStart();
        _timer = 0f;
    }

    public override void MoveNext()
    {
        base.MoveNext();
        _targetIndex++;
        if (_targetIndex >= Count)
        {
            MoveToStart();
            if (_targetTime == 0f) LogZeroTime();
            return;
        }
        SetStretch(_targetIndex - 1, _targetIndex, _targetIndex - 1);
    }
}
