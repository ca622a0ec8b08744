namespace Brindle.Game.Level;

/// <summary>Applies a path walker's place to an object: between two points, blended by the position and rotation progress.</summary>
public abstract class BaseImpact
{
    protected readonly bool _moveObj;
    protected readonly bool _rotateObj;

    protected BaseImpact(bool moveObj, bool rotateObj)
    {
        _moveObj = moveObj;
        _rotateObj = rotateObj;
    }

    /// <summary>Puts the object between <paramref name="basePoint"/> and <paramref name="targetPoint"/>; blends are clamped to 0..1.</summary>
    public abstract void MoveObject(PointsOnTime basePoint, PointsOnTime targetPoint, float tPosition, float tRotation);
}
