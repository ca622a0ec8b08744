using System.Numerics;
using Brindle.Engine.Rendering;

namespace Brindle.Game.Appearance;

/// <summary>
/// Builds one mesh out of placed primitives, so a wearable part is one renderer however many pieces it has.
/// Positions are in the space of the bone the part hangs on. Not thread-safe; the built mesh is immutable.
/// </summary>
public sealed class WearableMesh
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<ushort> _indices = new();

    /// <summary>Adds <paramref name="primitive"/> scaled, then turned by Euler degrees, then moved to <paramref name="position"/>.</summary>
    public WearableMesh Add(Mesh primitive, Vector3 position, Vector3 scale, Vector3? eulerDegrees = null)
    {
        ArgumentNullException.ThrowIfNull(primitive);
        var data = primitive.Data;
        var rotation = eulerDegrees is { } e ? Engine.Mathematics.Rotations.Euler(e.X, e.Y, e.Z) : Quaternion.Identity;
        int start = _positions.Count;
        if (start + data.VertexCount > ushort.MaxValue) throw new InvalidOperationException("A wearable part holds at most 65535 vertices.");
        for (int i = 0; i < data.VertexCount; i++)
        {
            _positions.Add(Vector3.Transform(data.Positions[i] * scale, rotation) + position);
            var n = data.Normals[i] / new Vector3(Math.Max(scale.X, 1e-4f), Math.Max(scale.Y, 1e-4f), Math.Max(scale.Z, 1e-4f));
            _normals.Add(Vector3.Normalize(Vector3.Transform(n, rotation)));
            _uvs.Add(data.TexCoords[i]);
        }
        foreach (var index in data.Indices) _indices.Add((ushort)(start + index));
        return this;
    }

    /// <summary>A mirrored pair: one piece at <paramref name="position"/> and one at its reflection in x = 0.</summary>
    public WearableMesh Pair(Mesh primitive, Vector3 position, Vector3 scale, Vector3? eulerDegrees = null)
    {
        Add(primitive, position, scale, eulerDegrees);
        var mirrored = eulerDegrees is { } e ? new Vector3(e.X, -e.Y, -e.Z) : (Vector3?)null;
        return Add(primitive, new Vector3(-position.X, position.Y, position.Z), scale, mirrored);
    }

    public Mesh Build(string name) => Mesh.Create(name, new MeshData(_positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray()));
}
