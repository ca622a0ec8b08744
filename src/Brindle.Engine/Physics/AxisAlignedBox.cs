using System.Numerics;

namespace Brindle.Engine.Physics;

/// <summary>An axis-aligned box in world units, given by its centre and half size.</summary>
public readonly struct AxisAlignedBox : IEquatable<AxisAlignedBox>
{
    public AxisAlignedBox(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = Vector3.Abs(size) * 0.5f;
    }

    public static AxisAlignedBox FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Center { get; }

    /// <summary>Half the size.</summary>
    public Vector3 Extents { get; }

    public Vector3 Size => Extents * 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    /// <summary>Whether the point lies inside or on the surface.</summary>
    public bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    public bool Intersects(AxisAlignedBox other)
    {
        var a0 = Min; var a1 = Max; var b0 = other.Min; var b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>The smallest box holding this box and the point.</summary>
    public AxisAlignedBox Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public AxisAlignedBox Encapsulate(AxisAlignedBox other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public bool Equals(AxisAlignedBox other) => Center == other.Center && Extents == other.Extents;

    public override bool Equals(object? obj) => obj is AxisAlignedBox b && Equals(b);

    public override int GetHashCode() => HashCode.Combine(Center, Extents);

    public static bool operator ==(AxisAlignedBox a, AxisAlignedBox b) => a.Equals(b);

    public static bool operator !=(AxisAlignedBox a, AxisAlignedBox b) => !a.Equals(b);

    public override string ToString() => $"Center {Center}, Extents {Extents}";
}
