using System.Numerics;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;

namespace Brindle.Game.Level;

/// <summary>
/// Moves a physics body: <see cref="MoveObject"/> only keeps the stretch and the blends; every physics step
/// (<see cref="FixedUpdate"/>) moves the body there through the physics move operations, so what stands on it
/// is carried along. The points are read anew at each step.
/// </summary>
public sealed class RigidbodyImpact(Rigidbody movableObj, bool moveObj, bool rotateObj) : BaseImpact(moveObj, rotateObj)
{
    private readonly Rigidbody _movableObj = movableObj;
    private float _tPos;
    private float _tRot;
    private PointsOnTime? _basePoint;
    private PointsOnTime? _targetPoint;

    public override void MoveObject(PointsOnTime basePoint, PointsOnTime targetPoint, float tPosition, float tRotation)
    {
        _basePoint = basePoint;
        _targetPoint = targetPoint;
        _tPos = tPosition;
        _tRot = tRotation;
    }

    /// <summary>One physics step: moves the body to the stored place once a stretch is known.</summary>
    public void FixedUpdate()
    {
        if (_basePoint is null || _targetPoint is null || _movableObj is null || !_movableObj) return;
        if (_moveObj) _movableObj.MovePosition(Vector3.Lerp(_basePoint.Position, _targetPoint.Position, MathUtil.Clamp01(_tPos)));
        if (_rotateObj) _movableObj.MoveRotation(Quaternion.Slerp(_basePoint.Rotation, _targetPoint.Rotation, MathUtil.Clamp01(_tRot)));
    }
}
