/*
 * Answers what lies under a point and what to draw, both from the node list that BuildNodes
 * refreshes. The list runs from bottom to top, so BuildDrawList walks it forwards and Raycast
 * backwards. Pointer queries use the last processed position, so input still in the queue does not
 * show in them.
 */
using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.UI;

public sealed partial class UISystem
{
    /// <summary>True when the pointer's last fed position is over an element that takes hits.</summary>
    public bool IsPointerOverUI(int pointerId = MousePointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out var p) || !p.HasPosition) return false;
        return Raycast(p.Position) is not null;
    }

    /// <summary>The last fed position of a pointer (pixels, y up) and whether it is pressed.</summary>
    public bool TryGetPointer(int pointerId, out Vector2 position, out bool pressed)
    {
        if (_pointers.TryGetValue(pointerId, out var p) && p.HasPosition)
        {
            position = p.Position;
            pressed = p.Pressed;
            return true;
        }
        position = default;
        pressed = false;
        return false;
    }

    /// <summary>True when any known pointer is over the interface.</summary>
    public bool IsAnyPointerOverUI()
    {
        foreach (var id in _pointers.Keys)
            if (IsPointerOverUI(id)) return true;
        return false;
    }

    /// <summary>The topmost object whose graphic takes a hit at the screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        BuildNodes();
        // Walking from the top makes the first match the visible one.
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            // The clip is in screen pixels and is tested before the costlier conversion to local
            // units.
            if (!n.Blocks || !n.Clip.Contains(screenPoint)) continue;
            if (!HasRaycastTarget(n.Go)) continue;
            if (!ScreenToLocal(n.Matrix, n.World, screenPoint, out var local)) continue;
            // Testing in local units keeps hits exact on rotated elements, unlike the bounds used
            // for drawing.
            if (n.Rect.Contains(local)) return n.Go;
        }
        return null;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with what to draw this frame, bottom first.</summary>
    public void BuildDrawList(List<UIDrawItem> into)
    {
        into.Clear();
        ApplyLayout();
        BuildNodes();
        var focused = FocusedInputField;
        foreach (var n in _nodes)
        {
            // Fully transparent elements are skipped here, while Raycast does not look at alpha.
            if (n.Alpha <= 0f) continue;
            if (!ToScreenBoundsCore(n.Matrix, n.Rect, n.World, out var bounds)) continue;
            // Pixels per unit: bounds 200 wide over a rectangle 100 wide give 2. A rectangle
            // without width uses its height, and one with neither uses 1.
            float scale = n.Rect.Width > 1e-6f ? bounds.Width / n.Rect.Width : n.Rect.Height > 1e-6f ? bounds.Height / n.Rect.Height : 1f;
            var comps = n.Go.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
                into.Add(new UIDrawItem(g is Text ? UIDrawKind.Text : UIDrawKind.Image, g, bounds, scale, n.Alpha, n.Clip));
                // Added straight after its text, so the caret is drawn over it.
                if (g is Text t && focused is not null && ReferenceEquals(focused.TextComponent, t) && focused.IsFocused)
                    into.Add(new UIDrawItem(UIDrawKind.Caret, t, CaretBounds(focused, t, bounds, scale), scale, n.Alpha, n.Clip));
            }
        }
    }

    private UIRect CaretBounds(InputField field, Text t, UIRect bounds, float scale)
    {
        float size = t.FontSize * scale;
        string s = field.Text;
        // The caret position may lie outside the text; clamping keeps the slice below in range.
        int caret = Math.Clamp(field.CaretPosition, 0, s.Length);
        float full = TextMeasurer.Measure(s, size, t.FontStyle == FontStyle.Bold);
        float before = TextMeasurer.Measure(s.AsSpan(0, caret), size, t.FontStyle == FontStyle.Bold);
        float line = TextMeasurer.LineHeight(size);
        var (ax, ay) = TextAlignment.Factors(t.Alignment);
        // The alignment factor shares out the free space: bounds 200 wide from 0, text 100 wide
        // and factor 0.5 start the text at 50, and 30 pixels before the caret put it at 80.
        float x = bounds.X + (bounds.Width - full) * ax + before;
        float y = bounds.Y + (bounds.Height - line) * ay;
        // The bar grows with the scale, 3 pixels at scale 2, but stays at least 1 pixel wide.
        return new UIRect(x, y, Math.Max(1f, scale * 1.5f), line);
    }
}
