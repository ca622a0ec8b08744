/*
 * Lays children out in one row. Measure sums the preferred widths and gaps and finds the tallest
 * child; ContentSize adds padding to that, and ArrangeChildren walks the same children with a
 * running x. Only the width follows the content.
 */
using System.Numerics;

namespace Brindle.Engine.UI;

/// <summary>Places children from left to right with <see cref="Spacing"/>; <see cref="ChildControlHeight"/> stretches them to the inner height.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    public bool ChildControlHeight { get; set; } = true;

    protected override bool FitsWidth => true;

    protected override bool FitsHeight => false;

    protected override Vector2 ContentSize(Vector2 size)
    {
        var (w, h) = Measure(size);
        return new Vector2(w + Padding.Left + Padding.Right, h + Padding.Top + Padding.Bottom);
    }

    protected override void ArrangeChildren(Vector2 size)
    {
        var children = LayoutChildren();
        float inner = Math.Max(0f, size.Y - Padding.Top - Padding.Bottom);
        var (w, h) = Measure(size);
        var start = AlignedStart(size, new Vector2(w, ChildControlHeight ? inner : h));
        var (_, ay) = TextAlignment.Factors(ChildAlignment);
        float x = start.X;
        foreach (var c in children)
        {
            var pref = PreferredSize(c, size);
            float ch = ChildControlHeight ? inner : pref.Y;
            // Each child is aligned by its own height: inner 100, child 40 and ay 0.5 put it 30
            // below the top padding. A child taller than the inner height starts at the padding.
            float top = Padding.Top + Math.Max(0f, inner - ch) * (1f - ay);
            c.SetRectFromTopLeft(x, top, pref.X, ch);
            x += pref.X + Spacing;
        }
    }

    private (float Width, float Height) Measure(Vector2 size)
    {
        var children = LayoutChildren();
        float w = 0f, h = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            var pref = PreferredSize(children[i], size);
            h = Math.Max(h, pref.Y);
            // Gaps count only between children: three of width 50 with spacing 10 give 170.
            w += pref.X + (i > 0 ? Spacing : 0f);
        }
        return (w, h);
    }
}
