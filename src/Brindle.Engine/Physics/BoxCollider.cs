/*
 * Gives the Collider base its box: setting a new size only marks the shape dirty, and BuildShape
 * later makes the Jitter shape from size times scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Brindle.Engine.Physics;

/// <summary>A box collider; <see cref="Size"/> in the object's local units (default 1 × 1 × 1).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; MarkShapeDirty(); } }
    }

    internal override Vector3 LocalHalfExtents(Vector3 scale) => Vector3.Abs(_size) * scale * 0.5f;

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var s = Vector3.Abs(_size) * scale;
        // A size of 0 on one axis becomes 0.001 through Dimension.
        return new BoxShape(Dimension(s.X, "size x"), Dimension(s.Y, "size y"), Dimension(s.Z, "size z"));
    }
}
