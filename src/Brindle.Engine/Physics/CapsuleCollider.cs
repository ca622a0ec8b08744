using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Brindle.Engine.Physics;

/// <summary>
/// A capsule collider: <see cref="Height"/> is the total height including both caps, along the local
/// axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z). Defaults: radius 0.5, height 2, along Y.
/// A height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; MarkShapeDirty(); } }
    }

    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; MarkShapeDirty(); } }
    }

    /// <summary>The axis of the capsule: 0 = X, 1 = Y, 2 = Z; other values are taken as Y.</summary>
    public int Direction
    {
        get => _direction;
        set { int d = value is >= 0 and <= 2 ? value : 1; if (_direction != d) { _direction = d; MarkShapeDirty(); } }
    }

    internal override Quaternion DirectionRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    private void Scaled(Vector3 scale, out float radius, out float height)
    {
        float axis, a, b;
        switch (_direction)
        {
            case 0: axis = scale.X; a = scale.Y; b = scale.Z; break;
            case 2: axis = scale.Z; a = scale.X; b = scale.Y; break;
            default: axis = scale.Y; a = scale.X; b = scale.Z; break;
        }
        radius = MathF.Abs(_radius) * MathF.Max(a, b);
        height = MathF.Max(MathF.Abs(_height) * axis, 2f * radius);
    }

    internal override Vector3 LocalHalfExtents(Vector3 scale)
    {
        Scaled(scale, out float r, out float h);
        return new Vector3(r, h * 0.5f, r);
    }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        Scaled(scale, out float r, out float h);
        r = Dimension(r, "radius");
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }
}
