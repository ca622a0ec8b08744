using System.Numerics;

namespace Brindle.Engine.Rendering;

/// <summary>Builds the primitive meshes. Every generator may wind as it likes; <see cref="Build"/> fixes the winding.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<ushort> _indices = new();

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _positions.Add(p);
        _normals.Add(Vector3.Normalize(n));
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    private void Triangle(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>
    /// Makes every triangle front-facing from the side its vertex normals point to: clockwise around the
    /// normal by the right-hand rule, which reads counter-clockwise on screen in our +Z-forward frame.
    /// </summary>
    public MeshData Build()
    {
        for (int i = 0; i < _indices.Count; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            var n = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(face, n) > 0f)
            {
                _indices[i + 1] = (ushort)c;
                _indices[i + 2] = (ushort)b;
            }
        }
        return new MeshData(_positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray());
    }

    public static MeshData Create(MeshKind kind) => kind switch
    {
        MeshKind.Box => Box(),
        MeshKind.Sphere => Sphere(0.5f, 16, 24),
        MeshKind.Capsule => Capsule(0.5f, 2f, 8, 24),
        MeshKind.Cylinder => Cylinder(0.5f, 2f, 24),
        MeshKind.Plane => Plane(10f),
        MeshKind.Quad => QuadMesh(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a primitive kind."),
    };

    /// <summary>A unit cube centred on the origin.</summary>
    public static MeshData Box()
    {
        var b = new MeshBuilder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = b.Vertex(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            int i1 = b.Vertex(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            int i2 = b.Vertex(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            int i3 = b.Vertex(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build();
    }

    /// <summary>A latitude-longitude sphere.</summary>
    public static MeshData Sphere(float radius, int rings, int segments)
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        b.Grid(0, rings, segments);
        return b.Build();
    }

    /// <summary>A capsule along Y: total height <paramref name="height"/>, hemispheres of <paramref name="radius"/>.</summary>
    public static MeshData Capsule(float radius, float height, int capRings, int segments)
    {
        var b = new MeshBuilder();
        float half = MathF.Max(0f, height * 0.5f - radius);
        int rows = 0;
        // Top cap down to its equator, then the bottom cap from its equator: the wall between is the strip joining them.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int r = 0; r <= capRings; r++)
            {
                float phi = pass == 0 ? MathF.PI * 0.5f * r / capRings : MathF.PI * 0.5f * (1f + (float)r / capRings);
                float yOffset = pass == 0 ? half : -half;
                for (int s = 0; s <= segments; s++)
                {
                    float theta = 2f * MathF.PI * s / segments;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                    var p = n * radius + new Vector3(0, yOffset, 0);
                    b.Vertex(p, n, new Vector2((float)s / segments, 0.5f - p.Y / height));
                }
                rows++;
            }
        }
        b.Grid(0, rows - 1, segments);
        return b.Build();
    }

    /// <summary>A cylinder along Y with flat caps.</summary>
    public static MeshData Cylinder(float radius, float height, int segments)
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        int start = b._positions.Count;
        for (int row = 0; row < 2; row++)
        {
            float y = row == 0 ? h : -h;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
                b.Vertex(n * radius + new Vector3(0, y, 0), n, new Vector2((float)s / segments, row));
            }
        }
        b.Grid(start, 1, segments);
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? h : -h;
            var n = new Vector3(0, cap == 0 ? 1 : -1, 0);
            int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = b._positions.Count;
            for (int s = 0; s < segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var d = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
                b.Vertex(d * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }
            for (int s = 0; s < segments; s++) b.Triangle(centre, first + s, first + (s + 1) % segments);
        }
        return b.Build();
    }

    /// <summary>A square on the XZ plane facing +Y.</summary>
    public static MeshData Plane(float size)
    {
        var b = new MeshBuilder();
        float h = size * 0.5f;
        var n = Vector3.UnitY;
        b.Quad(
            b.Vertex(new Vector3(-h, 0, -h), n, new Vector2(0, 0)),
            b.Vertex(new Vector3(h, 0, -h), n, new Vector2(1, 0)),
            b.Vertex(new Vector3(h, 0, h), n, new Vector2(1, 1)),
            b.Vertex(new Vector3(-h, 0, h), n, new Vector2(0, 1)));
        return b.Build();
    }

    /// <summary>A unit square on the XY plane facing -Z (towards a camera that looks along +Z at it).</summary>
    public static MeshData QuadMesh()
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        b.Quad(
            b.Vertex(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0)),
            b.Vertex(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0)),
            b.Vertex(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1)),
            b.Vertex(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1)));
        return b.Build();
    }

    /// <summary>
    /// A simple polygon in the XY plane extruded along Z, centred on z = 0: the front face (towards -Z)
    /// and the back face are filled, the walls have one flat normal per edge.
    /// </summary>
    public static MeshData Extrude(IReadOnlyList<Vector2> outline, float depth)
    {
        var pts = PolygonTriangulator.Normalize(outline);
        var tris = PolygonTriangulator.Triangulate(pts);
        var b = new MeshBuilder();
        float h = depth * 0.5f;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var span = Vector2.Max(max - min, new Vector2(1e-6f));
        for (int face = 0; face < 2; face++)
        {
            float z = face == 0 ? -h : h;
            var n = new Vector3(0, 0, face == 0 ? -1 : 1);
            int first = b._positions.Count;
            foreach (var p in pts) b.Vertex(new Vector3(p, z), n, (p - min) / span);
            for (int i = 0; i < tris.Count; i += 3) b.Triangle(first + tris[i], first + tris[i + 1], first + tris[i + 2]);
        }
        float perimeter = 0f;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var c = pts[(i + 1) % pts.Count];
            var edge = c - a;
            // Counter-clockwise outline: the outward side of an edge is to its right.
            var n = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0));
            float u0 = perimeter;
            perimeter += edge.Length();
            int i0 = b.Vertex(new Vector3(a, -h), n, new Vector2(u0, 0));
            int i1 = b.Vertex(new Vector3(c, -h), n, new Vector2(perimeter, 0));
            int i2 = b.Vertex(new Vector3(c, h), n, new Vector2(perimeter, 1));
            int i3 = b.Vertex(new Vector3(a, h), n, new Vector2(u0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build();
    }

    /// <summary>Triangles between consecutive rows of <paramref name="segments"/> + 1 vertices.</summary>
    private void Grid(int start, int rows, int segments)
    {
        int stride = segments + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * stride + s;
                int c = a + stride;
                // Skip the degenerate half of the quads at a pole.
                if (Vector3.DistanceSquared(_positions[a], _positions[a + 1]) > 1e-10f) Triangle(a, a + 1, c + 1);
                if (Vector3.DistanceSquared(_positions[c], _positions[c + 1]) > 1e-10f) Triangle(a, c + 1, c);
            }
        }
    }
}
