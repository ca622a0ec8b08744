/*
 * Renders each interface shape from Raylib primitives, sized from the rectangle it is given and
 * keeping no state between calls. Draw paints a whole shape, and DrawRadial paints part of one,
 * handing over to Draw when the sweep is a full turn or the shape is an icon. Partial rectangles
 * are built as a fan of triangles whose outer points come from Edge. Shapes other than the two
 * rectangles are centred and scaled to the shorter side, so they keep their proportions in a
 * stretched rectangle.
 */
using System.Numerics;
using Brindle.Engine.UI;
using Raylib_cs;

namespace Brindle.Desktop.UI;

/// <summary>Draws the generated shapes and icons into a rectangle given in pixels, y down (back-face culling off).</summary>
internal static class UIShapes
{
    /// <summary>
    /// Translucent black for marks laid over the main colour, such as the warning's exclamation
    /// mark.
    /// </summary>
    private static readonly Color Detail = new(0, 0, 0, 150);

    public static void Draw(ImageShape shape, Rectangle r, float cornerRadius, float ringThickness, Color color)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // The shorter side; h, half of it, is the radius that the icon coordinates below are
        // multiples of.
        float s = MathF.Min(r.Width, r.Height);
        float h = s * 0.5f;
        // Marks fade along with the shape: at colour alpha 128 the detail alpha is 150 * 128 / 255
        // = 75.
        var detail = Detail with { A = (byte)(Detail.A * color.A / 255) };
        switch (shape)
        {
            case ImageShape.Rectangle:
                Raylib.DrawRectangleRec(r, color);
                break;
            case ImageShape.RoundedRectangle:
                // Raylib wants roundness as a fraction of half the shorter side: radius 10 on a 40
                // px side gives 0.5. Larger radii stop at 1, fully round ends.
                float roundness = s > 0f ? Math.Clamp(2f * cornerRadius / s, 0f, 1f) : 0f;
                Raylib.DrawRectangleRounded(r, roundness, 8, color);
                break;
            case ImageShape.Circle:
                Raylib.DrawCircleV(c, h, color);
                break;
            case ImageShape.Ring:
                // Thickness is a fraction of the radius: 0.25 with h = 20 leaves an inner radius
                // of 15.
                Raylib.DrawRing(c, h * (1f - ringThickness), h, 0f, 360f, 48, color);
                break;
            case ImageShape.Warning:
            {
                // Y grows downward, so subtracting h puts the tip at the top.
                var top = new Vector2(c.X, c.Y - h);
                var left = new Vector2(c.X - h, c.Y + h * 0.8f);
                var right = new Vector2(c.X + h, c.Y + h * 0.8f);
                Raylib.DrawTriangle(top, left, right, color);
                Raylib.DrawLineEx(new Vector2(c.X, c.Y - h * 0.35f), new Vector2(c.X, c.Y + h * 0.3f), s * 0.1f, detail);
                Raylib.DrawCircleV(new Vector2(c.X, c.Y + h * 0.55f), s * 0.06f, detail);
                break;
            }
            case ImageShape.Triangle:
                Raylib.DrawTriangle(new Vector2(c.X, c.Y - h), new Vector2(c.X - h, c.Y + h * 0.8f), new Vector2(c.X + h, c.Y + h * 0.8f), color);
                break;
            case ImageShape.Coin:
                Raylib.DrawCircleV(c, h, color);
                // An inset band between 68% and 78% of the radius suggests the coin's rim.
                Raylib.DrawRing(c, h * 0.68f, h * 0.78f, 0f, 360f, 40, detail);
                Raylib.DrawLineEx(new Vector2(c.X, c.Y - h * 0.4f), new Vector2(c.X, c.Y + h * 0.4f), s * 0.09f, detail);
                break;
            case ImageShape.Crystal:
            {
                var top = new Vector2(c.X, c.Y - h);
                var bottom = new Vector2(c.X, c.Y + h);
                var left = new Vector2(c.X - h * 0.65f, c.Y - h * 0.2f);
                var right = new Vector2(c.X + h * 0.65f, c.Y - h * 0.2f);
                // Two triangles share the left-right edge, which sits above the centre so that the
                // lower point is longer.
                Raylib.DrawTriangle(top, left, right, color);
                Raylib.DrawTriangle(left, bottom, right, color);
                // Kept at least one pixel thick, since 3% of a small icon would be thinner than
                // that.
                Raylib.DrawLineEx(left, right, Math.Max(1f, s * 0.03f), detail);
                Raylib.DrawLineEx(new Vector2(c.X, c.Y - h * 0.2f), bottom, Math.Max(1f, s * 0.03f), detail);
                break;
            }
            case ImageShape.Star:
            {
                Span<Vector2> pts = stackalloc Vector2[11];
                pts[0] = c;
                for (int i = 0; i < 10; i++)
                {
                    // Starts straight up and steps 36 degrees; even points lie on the outer radius
                    // and odd ones at 45% of it.
                    float a = MathF.PI / 2f + i * MathF.PI / 5f;
                    float rad = i % 2 == 0 ? h : h * 0.45f;
                    pts[i + 1] = new Vector2(c.X + MathF.Cos(a) * rad, c.Y - MathF.Sin(a) * rad);
                }
                // The outline is concave, so it is filled from the centre. The modulo closes it by
                // joining the tenth point to the first.
                for (int i = 0; i < 10; i++) Raylib.DrawTriangle(c, pts[1 + i], pts[1 + (i + 1) % 10], color);
                break;
            }
            case ImageShape.Heart:
            {
                // Lobes of half the radius, centred that far to each side, meet in the middle and
                // reach the full width of the triangle below.
                float rr = h * 0.5f;
                Raylib.DrawCircleV(new Vector2(c.X - rr, c.Y - h * 0.3f), rr, color);
                Raylib.DrawCircleV(new Vector2(c.X + rr, c.Y - h * 0.3f), rr, color);
                Raylib.DrawTriangle(new Vector2(c.X - h, c.Y - h * 0.2f), new Vector2(c.X, c.Y + h), new Vector2(c.X + h, c.Y - h * 0.2f), color);
                break;
            }
            case ImageShape.Check:
                Raylib.DrawLineEx(new Vector2(c.X - h * 0.8f, c.Y), new Vector2(c.X - h * 0.2f, c.Y + h * 0.6f), s * 0.16f, color);
                // Begins slightly left of where the first stroke ends, so the thick lines overlap
                // at the corner.
                Raylib.DrawLineEx(new Vector2(c.X - h * 0.28f, c.Y + h * 0.6f), new Vector2(c.X + h * 0.85f, c.Y - h * 0.65f), s * 0.16f, color);
                break;
            case ImageShape.Cross:
                Raylib.DrawLineEx(new Vector2(c.X - h * 0.75f, c.Y - h * 0.75f), new Vector2(c.X + h * 0.75f, c.Y + h * 0.75f), s * 0.16f, color);
                Raylib.DrawLineEx(new Vector2(c.X - h * 0.75f, c.Y + h * 0.75f), new Vector2(c.X + h * 0.75f, c.Y - h * 0.75f), s * 0.16f, color);
                break;
            case ImageShape.Arrow:
                // The shaft runs 0.1 h past the base of the head, leaving no gap between them.
                Raylib.DrawLineEx(new Vector2(c.X - h * 0.85f, c.Y), new Vector2(c.X + h * 0.1f, c.Y), s * 0.18f, color);
                Raylib.DrawTriangle(new Vector2(c.X + h * 0.9f, c.Y), new Vector2(c.X, c.Y - h * 0.6f), new Vector2(c.X, c.Y + h * 0.6f), color);
                break;
        }
    }

    /// <summary>
    /// A radial fill: a sector of a circle or ring, or of the rectangle for other shapes (icons show
    /// whole while any of the fill remains). Angles in degrees counter-clockwise from +x, y up.
    /// </summary>
    public static void DrawRadial(ImageShape shape, Rectangle r, float cornerRadius, float ringThickness, float start, float sweep, Color color)
    {
        if (MathF.Abs(sweep) < 0.01f) return;
        // A full turn goes through Draw, which also gives a rounded rectangle its corners.
        if (MathF.Abs(sweep) >= 359.99f)
        {
            Draw(shape, r, cornerRadius, ringThickness, color);
            return;
        }
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float h = MathF.Min(r.Width, r.Height) * 0.5f;
        // Raylib's angles run clockwise on screen (y down).
        float a0 = -start, a1 = -(start + sweep);
        // Ordered so that a negative sweep works too. Start 90 with sweep 90 becomes -180 to -90,
        // the upper-left quarter on screen.
        float lo = MathF.Min(a0, a1), hi = MathF.Max(a0, a1);
        switch (shape)
        {
            case ImageShape.Circle:
                Raylib.DrawCircleSector(c, h, lo, hi, 48, color);
                return;
            case ImageShape.Ring:
                Raylib.DrawRing(c, h * (1f - ringThickness), h, lo, hi, 48, color);
                return;
            case ImageShape.Rectangle:
            // Both rectangle kinds go on to the fan below, which follows the straight-sided
            // outline and leaves cornerRadius unused.
            case ImageShape.RoundedRectangle:
                break;
            default:
                Draw(shape, r, cornerRadius, ringThickness, color);
                return;
        }
        // Slices of at most 4 degrees, and at least two: a 90-degree sector gets 23.
        int steps = Math.Max(2, (int)MathF.Ceiling((hi - lo) / 4f));
        var prev = Edge(r, c, lo);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(r, c, lo + (hi - lo) * i / steps);
            // The angle grows clockwise on screen, so next comes before prev to give the
            // counter-clockwise order Raylib expects.
            Raylib.DrawTriangle(c, next, prev, color);
            prev = next;
        }
    }

    /// <summary>Where a ray from the centre at a Raylib angle leaves the rectangle.</summary>
    private static Vector2 Edge(Rectangle r, Vector2 c, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        // Distance along the ray to the vertical sides, then to the horizontal ones. A ray
        // parallel to a pair of sides never meets them, so it gets a huge distance instead of a
        // division by zero.
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        // The nearer side is where the ray leaves. In a 200 by 100 rectangle at 45 degrees the
        // distances are about 141 and 71, so it exits through the bottom, 50 px right of centre.
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }
}
