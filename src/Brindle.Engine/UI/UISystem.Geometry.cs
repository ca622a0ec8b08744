/*
 * Converts between an element's local units and screen pixels. TryGetSpace climbs to the root
 * canvas and multiplies the element matrices on the way back, giving a matrix and a local
 * rectangle. For a screen canvas that matrix already ends in pixels; for a world-space canvas it
 * ends in world units, and Project or Unproject adds the camera step. ToScreenBounds goes outwards
 * for drawing, ScreenToLocal inwards for hit tests.
 */
using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.UI;

public sealed partial class UISystem
{
    internal bool TryGetSpace(GameObject go, out Matrix4x4 localToOutput, out UIRect rect, out Canvas? canvas)
    {
        var own = go.GetComponent<Canvas>();
        // A root canvas ends the climb; a nested canvas is laid out in its parent like other
        // elements.
        if (own is not null && own.IsRootCanvas)
        {
            RootSpace(own, out localToOutput, out rect);
            canvas = own;
            return true;
        }
        var parent = go.Transform.Parent;
        // Fails when the climb runs out of parents without meeting a root canvas.
        if (parent is null || !TryGetSpace(parent.GameObject, out var pm, out var prect, out canvas))
        {
            localToOutput = Matrix4x4.Identity;
            rect = default;
            canvas = null;
            return false;
        }
        // Vectors are rows here, so the element's own matrix comes first and the parent's after
        // it.
        localToOutput = ElementMatrix(go, prect, out rect) * pm;
        return true;
    }

    private void RootSpace(Canvas canvas, out Matrix4x4 m, out UIRect rect)
    {
        if (canvas.RenderMode == CanvasRenderMode.WorldSpace)
        {
            var rt = canvas.RectTransform;
            var size = rt.SizeDelta;
            rect = new UIRect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y);
            m = canvas.Transform.LocalToWorldMatrix;
            return;
        }
        float s = canvas.GetScaleFactor(_screenSize);
        // The negated test also catches NaN, which would otherwise spread into each rectangle
        // below.
        if (!(s > 0f) || !float.IsFinite(s)) s = 1f;
        // The rectangle is in canvas units: a 1920 x 1080 screen at scale 2 gives 960 x 540.
        rect = new UIRect(0f, 0f, _screenSize.X / s, _screenSize.Y / s);
        m = Matrix4x4.CreateScale(s, s, 1f);
    }

    /// <summary>The element's matrix into its parent's units, and its own rectangle (relative to its pivot).</summary>
    internal static Matrix4x4 ElementMatrix(GameObject go, UIRect parentRect, out UIRect rect)
    {
        var rt = go.GetComponent<RectTransform>();
        Vector2 aMin = Vector2.Zero, aMax = Vector2.One, pivot = new(0.5f), anchored = Vector2.Zero, sizeDelta = Vector2.Zero;
        if (rt is not null)
        {
            aMin = rt.AnchorMin;
            aMax = rt.AnchorMax;
            pivot = rt.Pivot;
            anchored = rt.AnchoredPosition;
            sizeDelta = rt.SizeDelta;
        }
        var psize = parentRect.Size;
        // Anchors take a share of the parent and sizeDelta adds to it: parent width 200, anchors
        // 0.25 to 0.75 and sizeDelta 10 give 110.
        var size = psize * (aMax - aMin) + sizeDelta;
        // The pivot's place in the parent. In the same example, pivot 0.5 lands at 200 * 0.5 =
        // 100, so the element covers 45 to 155.
        var p = parentRect.Min + psize * (aMin + (aMax - aMin) * pivot) + anchored;
        rect = new UIRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var t = go.Transform;
        var lp = t.LocalPosition;
        var translation = Matrix4x4.CreateTranslation(p.X + lp.X, p.Y + lp.Y, lp.Z);
        var scale = t.LocalScale;
        var rotation = t.LocalRotation;
        if (scale == Vector3.One && rotation.IsIdentity) return translation;
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * translation;
    }

    internal UIRect? ToScreenBounds(Matrix4x4 m, UIRect rect, bool world, out bool visible)
    {
        visible = ToScreenBoundsCore(m, rect, world, out var r);
        return visible ? r : null;
    }

    private bool ToScreenBoundsCore(Matrix4x4 m, UIRect rect, bool world, out UIRect bounds)
    {
        bounds = default;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            // Goes round the corners: lower left, lower right, upper right, upper left.
            var corner = new Vector3(i is 1 or 2 ? rect.XMax : rect.XMin, i >= 2 ? rect.YMax : rect.YMin, 0f);
            var o = Vector3.Transform(corner, m);
            Vector2 s;
            if (world)
            {
                // One corner that cannot be projected hides the whole rectangle.
                if (!Project(o, out s)) return false;
            }
            else
            {
                s = new Vector2(o.X, o.Y);
            }

            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        bounds = UIRect.FromMinMax(min, max);
        return true;
    }

    private bool Project(Vector3 worldPoint, out Vector2 screen)
    {
        screen = default;
        if (ViewProjection?.Invoke() is not { } vp) return false;
        var clip = Vector4.Transform(new Vector4(worldPoint, 1f), vp);
        // At or behind the camera plane, the division by W would fail or mirror the point.
        if (clip.W <= 1e-5f) return false;
        screen = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * _screenSize.X, (clip.Y / clip.W * 0.5f + 0.5f) * _screenSize.Y);
        return true;
    }

    internal bool ScreenToLocal(Matrix4x4 m, bool world, Vector2 screen, out Vector2 local)
    {
        local = default;
        // A matrix flattened by a zero scale has no inverse, so the element takes no hit.
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        if (!world)
        {
            var p = Vector3.Transform(new Vector3(screen, 0f), inv);
            local = new Vector2(p.X, p.Y);
            return true;
        }
        if (ViewProjection?.Invoke() is not { } vp || !Matrix4x4.Invert(vp, out var invVp)) return false;
        var ndc = new Vector2(screen.X / _screenSize.X * 2f - 1f, screen.Y / _screenSize.Y * 2f - 1f);
        // Two depths under the same pixel give two points on the view ray.
        if (!Unproject(invVp, ndc, 0f, out var a) || !Unproject(invVp, ndc, 0.5f, out var b)) return false;
        a = Vector3.Transform(a, inv);
        b = Vector3.Transform(b, inv);
        float dz = b.Z - a.Z;
        if (MathF.Abs(dz) < 1e-9f) return false;
        // Finds where the ray meets the element's plane, z = 0: with a.Z = 4 and b.Z = 2, t = -4 /
        // -2 = 2. A ray parallel to the plane was rejected above.
        float t = -a.Z / dz;
        var hit = a + (b - a) * t;
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    private static bool Unproject(Matrix4x4 invVp, Vector2 ndc, float z, out Vector3 point)
    {
        var v = Vector4.Transform(new Vector4(ndc, z, 1f), invVp);
        point = default;
        if (MathF.Abs(v.W) < 1e-12f) return false;
        point = new Vector3(v.X, v.Y, v.Z) / v.W;
        return true;
    }
}
