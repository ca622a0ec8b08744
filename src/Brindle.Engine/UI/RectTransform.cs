using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.UI;

/// <summary>
/// The rectangle of an interface element, placed against its parent's rectangle. Anchors are fractions
/// of the parent's rectangle (0,0 lower left, 1,1 upper right; y up); the pivot is a fraction of this
/// rectangle; <see cref="AnchoredPosition"/> is the pivot's offset from the anchor reference point and
/// <see cref="SizeDelta"/> the size beyond the anchors' span, both in canvas units. The object's
/// <see cref="Core.Transform"/> local position, rotation and scale apply on top of the anchored placement
/// (screen interface leaves them at identity; world-space tags move by them). A child without a
/// rectangle fills its parent. Values are computed on demand from the current screen size.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = Finite(value, _anchorMin); }

    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = Finite(value, _anchorMax); }

    public Vector2 Pivot { get => _pivot; set => _pivot = Finite(value, _pivot); }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = Finite(value, _anchoredPosition); }

    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = Finite(value, _sizeDelta); }

    /// <summary>The parent's rectangle, or null at a canvas root or outside any canvas.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The root canvas this element belongs to, or null.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>This rectangle in its own units, relative to the pivot.</summary>
    public UIRect Rect => TryGetSpace(out _, out var rect, out _) ? rect : new UIRect(-_pivot.X * _sizeDelta.X, -_pivot.Y * _sizeDelta.Y, _sizeDelta.X, _sizeDelta.Y);

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    /// <summary>Anchors, pivot and size at once.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public void Stretch(float left = 0f, float right = 0f, float bottom = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2(left * (1f - _pivot.X) - right * _pivot.X, bottom * (1f - _pivot.Y) - top * _pivot.Y);
    }

    /// <summary>
    /// Places the rectangle by its top-left corner, measured from the parent's top-left corner
    /// (<paramref name="top"/> grows downwards), with a fixed size; anchors become the parent's top left.
    /// </summary>
    public void SetRectFromTopLeft(float left, float top, float width, float height)
    {
        AnchorMin = new Vector2(0f, 1f);
        AnchorMax = new Vector2(0f, 1f);
        SizeDelta = new Vector2(width, height);
        AnchoredPosition = new Vector2(left + _pivot.X * width, -top - (1f - _pivot.Y) * height);
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) with the current anchors, given the parent's current size.</summary>
    public void SetSize(int axis, float size)
    {
        var parent = ParentSpan();
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>
    /// The matrix from this rectangle's units to the output space (screen pixels, y up, for a
    /// screen canvas; world units for a world-space canvas) and this rectangle. False outside a canvas.
    /// </summary>
    public bool TryGetSpace(out Matrix4x4 localToOutput, out UIRect rect, out Canvas? canvas)
    {
        var ui = UISystem.Of(World);
        return ui.TryGetSpace(GameObject, out localToOutput, out rect, out canvas);
    }

    /// <summary>The bounds of this rectangle on the screen in pixels (y up); world-space canvases need the system's view-projection.</summary>
    public UIRect GetScreenRect()
    {
        var ui = UISystem.Of(World);
        if (!TryGetSpace(out var m, out var rect, out var canvas) || canvas is null) return default;
        return ui.ToScreenBounds(m, rect, canvas.RenderMode == CanvasRenderMode.WorldSpace, out _) ?? default;
    }

    /// <summary>
    /// Converts a screen point (pixels, y up) into this rectangle's local units (relative to the pivot).
    /// False when the element is not under a canvas or the point cannot reach its plane.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        var ui = UISystem.Of(World);
        if (!TryGetSpace(out var m, out _, out var canvas) || canvas is null) return false;
        return ui.ScreenToLocal(m, canvas.RenderMode == CanvasRenderMode.WorldSpace, screenPoint, out localPoint);
    }

    /// <summary>Moves the element (by its anchored position) so that its pivot lands on the screen point.</summary>
    public bool SetScreenPosition(Vector2 screenPoint)
    {
        var parent = Transform.Parent?.GameObject;
        if (parent is null) return false;
        var ui = UISystem.Of(World);
        if (!ui.TryGetSpace(parent, out var pm, out var prect, out var canvas) || canvas is null) return false;
        if (!ui.ScreenToLocal(pm, canvas.RenderMode == CanvasRenderMode.WorldSpace, screenPoint, out var inParent)) return false;
        var reference = prect.Min + prect.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
        var lp = Transform.LocalPosition;
        AnchoredPosition = inParent - reference - new Vector2(lp.X, lp.Y);
        return true;
    }

    private Vector2 ParentSpan()
    {
        var parent = Transform.Parent?.GameObject;
        if (parent is null) return Vector2.Zero;
        return UISystem.Of(World).TryGetSpace(parent, out _, out var r, out _) ? r.Size : Vector2.Zero;
    }

    private static Vector2 Finite(Vector2 v, Vector2 fallback) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : fallback;
}
