using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.UI;

/// <summary>
/// Places the active children of its object (each child is anchored at the group's upper left; its
/// size is its preferred size). Runs each frame in the interface's layout pass, before hit tests and
/// drawing. With <see cref="FitContentSize"/> the group's own size along its stacking axis follows its
/// content and its anchors on that axis close to a point (a group under another group is measured first).
/// </summary>
public abstract class LayoutGroup : UIBehaviour
{
    public UIPadding Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public bool FitContentSize { get; set; }

    /// <summary>The size the group had when it last arranged its children.</summary>
    protected Vector2 LastSize { get; private set; }

    internal void Arrange(Vector2 size)
    {
        LastSize = size;
        ArrangeChildren(size);
    }

    internal void FitToContent()
    {
        if (!FitContentSize) return;
        var needed = ContentSize(LastSize);
        var rt = RectTransform;
        var d = rt.SizeDelta;
        if (FitsWidth) d.X = needed.X;
        if (FitsHeight) d.Y = needed.Y;
        rt.SizeDelta = d;
        if (FitsWidth) rt.AnchorMax = new Vector2(rt.AnchorMin.X, rt.AnchorMax.Y);
        if (FitsHeight) rt.AnchorMax = new Vector2(rt.AnchorMax.X, rt.AnchorMin.Y);
    }

    /// <summary>Which axes <see cref="FitContentSize"/> sets.</summary>
    protected abstract bool FitsWidth { get; }

    protected abstract bool FitsHeight { get; }

    /// <summary>The size the content needs, padding included, for a group currently of <paramref name="size"/>.</summary>
    protected abstract Vector2 ContentSize(Vector2 size);

    protected abstract void ArrangeChildren(Vector2 size);

    private readonly List<RectTransform> _children = new();

    /// <summary>The children that take part in the layout, in order (a list reused by the next call).</summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = _children;
        list.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            if (go.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true }) continue;
            var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
            list.Add(rt);
        }
        return list;
    }

    /// <summary>A child's preferred size: its layout element's, else its size against this group's size.</summary>
    protected static Vector2 PreferredSize(RectTransform child, Vector2 groupSize)
    {
        var size = groupSize * (child.AnchorMax - child.AnchorMin) + child.SizeDelta;
        if (child.GetComponent<LayoutElement>() is { Enabled: true } e)
        {
            if (e.PreferredWidth >= 0f) size.X = e.PreferredWidth;
            if (e.PreferredHeight >= 0f) size.Y = e.PreferredHeight;
        }
        return Vector2.Max(size, Vector2.Zero);
    }

    /// <summary>Where a block of <paramref name="content"/> size starts (left, top offsets) inside <paramref name="size"/> by the alignment.</summary>
    protected Vector2 AlignedStart(Vector2 size, Vector2 content)
    {
        var (ax, ay) = TextAlignment.Factors(ChildAlignment);
        float freeX = size.X - Padding.Left - Padding.Right - content.X;
        float freeY = size.Y - Padding.Top - Padding.Bottom - content.Y;
        return new Vector2(Padding.Left + Math.Max(0f, freeX) * ax, Padding.Top + Math.Max(0f, freeY) * (1f - ay));
    }
}
