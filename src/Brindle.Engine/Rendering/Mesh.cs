using System.Numerics;

namespace Brindle.Engine.Rendering;

/// <summary>
/// A shape a <see cref="MeshRenderer"/> draws. The primitives are shared, immutable instances; their
/// geometry (<see cref="Data"/>) is built on first use, so headless Worlds never build it. The window
/// uploads each mesh once and draws it with every renderer's transform.
/// Sizes: <see cref="Box"/> 1×1×1; <see cref="Sphere"/> diameter 1; <see cref="Capsule"/> and
/// <see cref="Cylinder"/> radius 0.5, height 2 along Y; <see cref="Plane"/> 10×10 on XZ facing +Y;
/// <see cref="Quad"/> 1×1 on XY facing -Z; the figures fit a 1×1 square on XY and are 0.2 deep.
/// All are centred on the local origin (the star on its middle point, so its bounds sit a little high).
/// </summary>
public sealed class Mesh
{
    private const float FigureDepth = 0.2f;
    private const float TriangleHalfHeight = 0.4330127f;
    private readonly Lazy<MeshData> _data;

    private Mesh(string name, MeshKind kind, Func<MeshData> build)
    {
        Name = name;
        Kind = kind;
        _data = new Lazy<MeshData>(build, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public static Mesh Box { get; } = Primitive("Box", MeshKind.Box);

    public static Mesh Sphere { get; } = Primitive("Sphere", MeshKind.Sphere);

    public static Mesh Capsule { get; } = Primitive("Capsule", MeshKind.Capsule);

    public static Mesh Cylinder { get; } = Primitive("Cylinder", MeshKind.Cylinder);

    public static Mesh Plane { get; } = Primitive("Plane", MeshKind.Plane);

    public static Mesh Quad { get; } = Primitive("Quad", MeshKind.Quad);

    /// <summary>A disc of diameter 1 (32 segments), extruded.</summary>
    public static Mesh Circle { get; } = Extrude("Circle", RegularPolygon(32, 0.5f, 0f), FigureDepth);

    /// <summary>An upright equilateral triangle of side 1, centred, extruded.</summary>
    public static Mesh Triangle { get; } = Extrude("Triangle", [new(0f, TriangleHalfHeight), new(-0.5f, -TriangleHalfHeight), new(0.5f, -TriangleHalfHeight)], FigureDepth);

    /// <summary>A five-pointed star (outer radius 0.5, inner 0.2), extruded.</summary>
    public static Mesh Star { get; } = Extrude("Star", StarOutline(5, 0.5f, 0.2f), FigureDepth);

    /// <summary>A unit square, extruded.</summary>
    public static Mesh Square { get; } = Extrude("Square", [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)], FigureDepth);

    /// <summary>Every built-in mesh, primitives first.</summary>
    public static IReadOnlyList<Mesh> BuiltIn { get; } = [Box, Sphere, Capsule, Cylinder, Plane, Quad, Circle, Triangle, Star, Square];

    public string Name { get; }

    public MeshKind Kind { get; }

    /// <summary>The geometry, built on first read.</summary>
    public MeshData Data => _data.Value;

    /// <summary>
    /// A mesh from a simple 2D outline (convex or not, either winding, no holes) in the XY plane, extruded
    /// <paramref name="depth"/> along Z and centred on z = 0. Throws <see cref="ArgumentException"/> for
    /// fewer than three distinct points, non-finite points, an outline without area or a depth that is not positive.
    /// </summary>
    public static Mesh Extrude(string name, IReadOnlyList<Vector2> outline, float depth)
    {
        ArgumentNullException.ThrowIfNull(outline);
        if (!(depth > 0f) || !float.IsFinite(depth)) throw new ArgumentException("The depth must be a positive number.", nameof(depth));
        var copy = PolygonTriangulator.Normalize(outline);
        return new Mesh(name, MeshKind.Extruded, () => MeshBuilder.Extrude(copy, depth));
    }

    /// <summary>A mesh of ready-made geometry.</summary>
    public static Mesh Create(string name, MeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new Mesh(name, MeshKind.Custom, () => data);
    }

    /// <summary>The points of a regular polygon, counter-clockwise, the first at <paramref name="startDegrees"/>.</summary>
    public static Vector2[] RegularPolygon(int sides, float radius, float startDegrees)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), sides, "A polygon has at least three sides.");
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (startDegrees + 360f * i / sides) * MathF.PI / 180f;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }

    /// <summary>The outline of a star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Vector2[] StarOutline(int points, float outerRadius, float innerRadius)
    {
        if (points < 2) throw new ArgumentOutOfRangeException(nameof(points), points, "A star has at least two points.");
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (90f + 180f * i / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outerRadius : innerRadius;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    public override string ToString() => $"Mesh {Name} ({Kind})";

    private static Mesh Primitive(string name, MeshKind kind) => new(name, kind, () => MeshBuilder.Create(kind));
}
