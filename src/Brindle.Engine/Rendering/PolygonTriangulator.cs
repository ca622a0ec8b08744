/*
 * Turns a polygon outline into triangle indices. Normalize prepares the outline, dropping repeated
 * neighbours and fixing the winding that the corner and containment tests in IsEar rely on.
 * Triangulate then cuts one corner at a time from a shrinking list of indices. Its result indexes
 * the list it was given, so vertices must come from that normalized list, not from the raw
 * outline. Nothing is kept between calls.
 */
using System.Numerics;

namespace Brindle.Engine.Rendering;

/// <summary>Ear-clipping triangulation of simple polygons (convex or not, without holes).</summary>
internal static class PolygonTriangulator
{
    /// <summary>
    /// Checks an outline and returns it counter-clockwise without repeated points.
    /// Throws <see cref="ArgumentException"/> for fewer than three distinct points, non-finite points or no area.
    /// </summary>
    public static List<Vector2> Normalize(IReadOnlyList<Vector2> outline)
    {
        ArgumentNullException.ThrowIfNull(outline);
        var pts = new List<Vector2>(outline.Count);
        foreach (var p in outline)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("Outline points must be finite.", nameof(outline));
            // Compares squared distance with the last kept point only, so points within 1e-6 units
            // of it merge, while equal points further apart in the outline both stay.
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-12f) pts.Add(p);
        }
        // An outline that repeats its first point to close itself loses that last copy, since the
        // edge back to the start is implied.
        if (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-12f) pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 3) throw new ArgumentException("An outline needs at least three distinct points.", nameof(outline));
        float area = SignedArea(pts);
        if (MathF.Abs(area) < 1e-9f) throw new ArgumentException("The outline encloses no area.", nameof(outline));
        if (area < 0f) pts.Reverse();
        return pts;
    }

    /// <summary>Twice the signed area would overflow nothing here; positive for counter-clockwise.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> pts)
    {
        // Shoelace sum over each edge, wrapping to the first point: the square (0,0), (1,0),
        // (1,1), (0,1) adds 0 + 1 + 1 + 0 = 2, giving area 1.
        float a = 0f;
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Indices of triangles covering a counter-clockwise simple polygon.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> pts)
    {
        // Needs at least three points; n points give n − 2 triangles, so a square yields 6
        // indices.
        var result = new List<int>((pts.Count - 2) * 3);
        var remaining = new List<int>(pts.Count);
        for (int i = 0; i < pts.Count; i++) remaining.Add(i);
        int guard = pts.Count * pts.Count + 10;
        while (remaining.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < remaining.Count; i++)
            {
                int ia = remaining[(i + remaining.Count - 1) % remaining.Count];
                int ib = remaining[i];
                int ic = remaining[(i + 1) % remaining.Count];
                if (!IsEar(pts, remaining, ia, ib, ic)) continue;
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            // The fan also emits two triangles fewer than the points left, so the index count
            // stays the same.
            if (!clipped)
            {
                // Self-intersecting or numerically awkward outline: fan the rest rather than fail.
                for (int i = 1; i + 1 < remaining.Count; i++)
                {
                    result.Add(remaining[0]);
                    result.Add(remaining[i]);
                    result.Add(remaining[i + 1]);
                }
                return result;
            }
        }
        result.Add(remaining[0]);
        result.Add(remaining[1]);
        result.Add(remaining[2]);
        return result;
    }

    private static bool IsEar(IReadOnlyList<Vector2> pts, List<int> remaining, int ia, int ib, int ic)
    {
        var a = pts[ia];
        var b = pts[ib];
        var c = pts[ic];
        // A flat corner would yield a triangle without area, so it waits until other cuts change
        // its neighbours.
        if (Cross(b - a, c - b) <= 1e-12f) return false; // reflex or flat corner
        foreach (int j in remaining)
        {
            if (j == ia || j == ib || j == ic) continue;
            if (InTriangle(pts[j], a, b, c)) return false;
        }
        return true;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>
    /// Expects a, b, c counter-clockwise, which the corner test has already ensured; points exactly
    /// on an edge count as inside and block the ear.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;
}
