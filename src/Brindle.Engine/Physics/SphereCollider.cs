using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Brindle.Engine.Physics;

/// <summary>A sphere collider; the radius scales with the largest axis of the object's scale (default 0.5).</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; MarkShapeDirty(); } }
    }

    internal float ScaledRadius(Vector3 scale) => MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));

    internal override Vector3 LocalHalfExtents(Vector3 scale) => new(ScaledRadius(scale));

    internal override RigidBodyShape BuildShape(Vector3 scale) => new SphereShape(Dimension(ScaledRadius(scale), "radius"));
}
