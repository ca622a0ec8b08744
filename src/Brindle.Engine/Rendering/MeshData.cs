using System.Numerics;

namespace Brindle.Engine.Rendering;

/// <summary>
/// Triangle geometry in the object's local space: one normal and texture coordinate per vertex, three
/// 16-bit indices per triangle. Front faces wind counter-clockwise as seen on screen from outside
/// (with +X right, +Y up, +Z forward), which is clockwise around the outward normal by the right-hand rule.
/// Immutable once built; shared by every renderer of its mesh and safe to read from any thread.
/// </summary>
public sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] texCoords, ushort[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(texCoords);
        ArgumentNullException.ThrowIfNull(indices);
        if (positions.Length == 0) throw new ArgumentException("A mesh needs vertices.", nameof(positions));
        if (positions.Length > ushort.MaxValue) throw new ArgumentException($"A mesh holds at most {ushort.MaxValue} vertices.", nameof(positions));
        if (normals.Length != positions.Length || texCoords.Length != positions.Length)
            throw new ArgumentException("Normals and texture coordinates need one entry per vertex.");
        if (indices.Length == 0 || indices.Length % 3 != 0) throw new ArgumentException("Indices come in whole triangles.", nameof(indices));
        foreach (var i in indices)
            if (i >= positions.Length) throw new ArgumentException($"Index {i} is past the last vertex.", nameof(indices));
        foreach (var p in positions)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw new ArgumentException("Vertex positions must be finite.", nameof(positions));

        Positions = positions;
        Normals = normals;
        TexCoords = texCoords;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
        float r2 = 0f;
        var c = (min + max) * 0.5f;
        foreach (var p in positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, c));
        BoundingRadius = MathF.Sqrt(r2);
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] TexCoords { get; }

    public ushort[] Indices { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Corner of the local axis-aligned bounds with the smallest coordinates.</summary>
    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>Radius of the sphere around <see cref="BoundsCenter"/> that holds every vertex.</summary>
    public float BoundingRadius { get; }
}
