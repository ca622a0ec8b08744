using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;

namespace Brindle.Game.Level;

/// <summary>Moves a transform at once (in the frame update): linear blend of the positions, spherical blend of the rotations.</summary>
public sealed class TransformImpact(Transform movableObj, bool moveObj, bool rotateObj) : BaseImpact(moveObj, rotateObj)
{
    private readonly Transform _movableObj = movableObj;

    public override void MoveObject(PointsOnTime basePoint, PointsOnTime targetPoint, float tPosition, float tRotation)
    {
        ArgumentNullException.ThrowIfNull(basePoint);
        ArgumentNullException.ThrowIfNull(targetPoint);
        if (_movableObj is null || !_movableObj) return;
        if (_moveObj) _movableObj.Position = Vector3.Lerp(basePoint.Position, targetPoint.Position, MathUtil.Clamp01(tPosition));
        if (_rotateObj) _movableObj.Rotation = Quaternion.Slerp(basePoint.Rotation, targetPoint.Rotation, MathUtil.Clamp01(tRotation));
    }
}
