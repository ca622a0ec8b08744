/*
 * Sizes and places the children in one column. ContentSize and ArrangeChildren both rely on
 * Measure, so the fitted height and the placement count the same preferred heights and gaps;
 * padding is added outside Measure.
 */
using System.Numerics;

namespace Brindle.Engine.UI;

/// <summary>Stacks children from the top down with <see cref="Spacing"/>; <see cref="ChildControlWidth"/> stretches them to the inner width.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    public bool ChildControlWidth { get; set; } = true;

    protected override bool FitsWidth => false;

    protected override bool FitsHeight => true;

    protected override Vector2 ContentSize(Vector2 size)
    {
        var (w, h) = Measure(size);
        return new Vector2(w + Padding.Left + Padding.Right, h + Padding.Top + Padding.Bottom);
    }

    protected override void ArrangeChildren(Vector2 size)
    {
        var children = LayoutChildren();
        float inner = Math.Max(0f, size.X - Padding.Left - Padding.Right);
        var (w, h) = Measure(size);
        // Only the Y of this start is used; X is worked out per child below, as widths can differ.
        var start = AlignedStart(size, new Vector2(ChildControlWidth ? inner : w, h));
        var (ax, _) = TextAlignment.Factors(ChildAlignment);
        float y = start.Y;
        foreach (var c in children)
        {
            var pref = PreferredSize(c, size);
            float cw = ChildControlWidth ? inner : pref.X;
            // Shares out the spare width: inner 100, child 60 and ax 0.5 give 20 past the left
            // padding. A child wider than inner stays at that padding.
            float x = Padding.Left + Math.Max(0f, inner - cw) * ax;
            c.SetRectFromTopLeft(x, y, cw, pref.Y);
            y += pref.Y + Spacing;
        }
    }

    private (float Width, float Height) Measure(Vector2 size)
    {
        var children = LayoutChildren();
        float w = 0f, h = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            var pref = PreferredSize(children[i], size);
            w = Math.Max(w, pref.X);
            // Spacing goes between children only: three of height 20 with Spacing 5 give 70.
            h += pref.Y + (i > 0 ? Spacing : 0f);
        }
        return (w, h);
    }
}
