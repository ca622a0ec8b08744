/*
 * Checks the geometry of the built-in meshes and of outlines extruded into solids. The tests read
 * the positions, normals and indices of a mesh, with three indices to a triangle, and recompute
 * winding, extents, closure and area from them. The winding test also needs a world, because it
 * projects each triangle through a real camera. The remaining tests feed Mesh.Extrude outlines or
 * depths that enclose no volume and expect an ArgumentException.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Rendering;

namespace Brindle.Engine.Tests.Rendering;

public sealed class MeshTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    public static TheoryData<string> BuiltInNames()
    {
        var data = new TheoryData<string>();
        foreach (var m in Mesh.BuiltIn) data.Add(m.Name);
        return data;
    }

    /// <summary>
    /// Single throws when no mesh or more than one has the name, so a renamed or doubled built-in
    /// fails here.
    /// </summary>
    private static Mesh ByName(string name) => Mesh.BuiltIn.Single(m => m.Name == name);

    [Theory]
    [MemberData(nameof(BuiltInNames))]
    public void Every_triangle_reads_counter_clockwise_to_a_camera_on_the_side_it_faces(string name)
    {
        // Back faces are culled by their on-screen winding, so a wrongly wound triangle would vanish.
        var data = ByName(name).Data;
        var world = _worlds.Create();
        var go = new GameObject(world, "eye");
        var camera = go.AddComponent<Camera>();
        var viewport = new Vector2(800, 600);
        int checkedTriangles = 0;
        for (int t = 0; t < data.Indices.Length; t += 3)
        {
            var a = data.Positions[data.Indices[t]];
            var b = data.Positions[data.Indices[t + 1]];
            var c = data.Positions[data.Indices[t + 2]];
            // The cross product's length is twice the triangle's area. A triangle this thin has no
            // usable winding, so it is skipped and not counted.
            if (Vector3.Cross(b - a, c - a).Length() < 1e-6f) continue;
            // Normalizing the sum gives the same direction as normalizing the average, so there is
            // no division by three.
            var n = Vector3.Normalize(data.Normals[data.Indices[t]] + data.Normals[data.Indices[t + 1]] + data.Normals[data.Indices[t + 2]]);
            var centroid = (a + b + c) / 3f;
            go.Transform.Position = centroid + n * 3f;
            // LookAt needs an up vector that is not parallel to the view. When the normal is
            // within about 26 degrees of vertical (|Y| above 0.9), Z takes the place of Y.
            go.Transform.LookAt(centroid, MathF.Abs(n.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
            var sa = camera.WorldToScreenPoint(a, viewport);
            var sb = camera.WorldToScreenPoint(b, viewport);
            var sc = camera.WorldToScreenPoint(c, viewport);
            // Screen y grows downwards: counter-clockwise as seen means a negative signed area here.
            float area = (sb.X - sa.X) * (sc.Y - sa.Y) - (sc.X - sa.X) * (sb.Y - sa.Y);
            // For example, a = (0, 0), b = (10, 0) to its right and c = (0, -10) above it on
            // screen read counter-clockwise, and the area is 10 × -10 - 0 × 0 = -100.
            Assert.True(area < 0f, $"{name}: triangle {t / 3} winds clockwise on screen");
            checkedTriangles++;
        }
        // Without this, a mesh with no indices, or with nothing but skipped triangles, would pass
        // unchecked.
        Assert.True(checkedTriangles > 0);
        Assert.All(data.Normals, nrm => Assert.Equal(1f, nrm.Length(), 3));
    }

    /// <summary>
    /// The three sizes are half extents. The star's follow from five points on a radius of 0.5: x
    /// is 0.5 × sin 72° = 0.47553, while y runs from -0.5 × cos 36° = -0.4045 up to 0.5. That gives
    /// a half height of 0.4523 and a centre at 0.0477 instead of 0.
    /// </summary>
    [Theory]
    [InlineData("Box", 0.5f, 0.5f, 0.5f, 0f, true)]
    [InlineData("Sphere", 0.5f, 0.5f, 0.5f, 0f, true)]
    [InlineData("Capsule", 0.5f, 1f, 0.5f, 0f, true)]
    [InlineData("Cylinder", 0.5f, 1f, 0.5f, 0f, true)]
    [InlineData("Plane", 5f, 0f, 5f, 0f, false)]
    [InlineData("Quad", 0.5f, 0.5f, 0f, 0f, false)]
    [InlineData("Circle", 0.5f, 0.5f, 0.1f, 0f, true)]
    [InlineData("Square", 0.5f, 0.5f, 0.1f, 0f, true)]
    [InlineData("Star", 0.47553f, 0.4523f, 0.1f, 0.0477f, true)]
    [InlineData("Triangle", 0.5f, 0.433f, 0.1f, 0f, true)]
    public void Sizes_match_the_documented_extents_and_solids_are_closed(string name, float x, float y, float z, float centreY, bool closed)
    {
        var data = ByName(name).Data;
        var extents = (data.BoundsMax - data.BoundsMin) * 0.5f;
        Assert.Equal(x, extents.X, 3);
        Assert.Equal(y, extents.Y, 3);
        Assert.Equal(z, extents.Z, 3);
        Assert.True(Vector3.Distance(data.BoundsCenter, new Vector3(0, centreY, 0)) < 1e-3f, $"{name} is off centre: {data.BoundsCenter}");
        if (!closed) return;
        // A closed surface's area vectors cancel out; a missing cap or wall leaves a remainder.
        var sum = Vector3.Zero;
        for (int t = 0; t < data.Indices.Length; t += 3)
        {
            var a = data.Positions[data.Indices[t]];
            // Each cross product is twice the triangle's area vector. The factor does not matter,
            // since the sum is only compared with zero.
            sum += Vector3.Cross(data.Positions[data.Indices[t + 1]] - a, data.Positions[data.Indices[t + 2]] - a);
        }
        Assert.True(sum.Length() < 1e-3f, $"{name} is open: {sum}");
    }

    [Fact]
    public void A_concave_outline_is_filled_exactly_whatever_its_winding()
    {
        var star = Mesh.StarOutline(5, 1f, 0.3f);
        // The sign of the shoelace area depends on the winding, so only its size is compared.
        float expected = MathF.Abs(Shoelace(star));
        foreach (var outline in new[] { star, star.Reverse().ToArray() })
        {
            var data = Mesh.Extrude("s", outline, 0.5f).Data;
            float front = 0f;
            for (int t = 0; t < data.Indices.Length; t += 3)
            {
                var a = data.Positions[data.Indices[t]];
                // Keeps only the cap facing -Z. With a depth of 0.5 it lies at z = -0.25, and the
                // normal test drops side walls whose first corner has the same z.
                if (a.Z > -0.24f || data.Normals[data.Indices[t]].Z > -0.5f) continue;
                front += Vector3.Cross(data.Positions[data.Indices[t + 1]] - a, data.Positions[data.Indices[t + 2]] - a).Length() * 0.5f;
            }
            // Gaps would make the sum too small. Overlaps, or triangles laid across the star's
            // notches, would make it too large.
            Assert.Equal(expected, front, 3);
        }
    }

    /// <summary>
    /// The cases are too few points, points on one line, a coordinate that is not a number, and one
    /// point repeated.
    /// </summary>
    public static TheoryData<Vector2[]> BadOutlines() => new()
    {
        new[] { new Vector2(0, 0), new Vector2(1, 0) },
        new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 2) },
        new[] { new Vector2(0, 0), new Vector2(float.NaN, 0), new Vector2(1, 1) },
        new[] { new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1) },
    };

    [Theory]
    [MemberData(nameof(BadOutlines))]
    public void Outlines_without_area_are_refused(Vector2[] outline)
    {
        Assert.Throws<ArgumentException>(() => Mesh.Extrude("bad", outline, 1f));
    }

    /// <summary>
    /// NaN compares false with everything, so a guard written as depth &lt;= 0 would let it
    /// through. It therefore has a case of its own.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_depth_that_is_not_positive_is_refused(float depth)
    {
        Assert.Throws<ArgumentException>(() => Mesh.Extrude("bad", Mesh.RegularPolygon(4, 1f, 0f), depth));
    }

    /// <summary>
    /// Signed area of a polygon, positive when it runs counter-clockwise with y up. The modulo
    /// joins the last point to the first. The unit square (0,0), (1,0), (1,1), (0,1) sums to 0 + 1
    /// + 1 + 0 = 2, and half of that is 1.
    /// </summary>
    private static float Shoelace(Vector2[] p)
    {
        float a = 0f;
        for (int i = 0; i < p.Length; i++) a += p[i].X * p[(i + 1) % p.Length].Y - p[(i + 1) % p.Length].X * p[i].Y;
        return a * 0.5f;
    }
}
