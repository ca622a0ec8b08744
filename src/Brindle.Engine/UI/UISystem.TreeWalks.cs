/*
 * Walks the object trees under the ordered canvases, in two independent passes. BuildNodes
 * flattens the active objects into _nodes, each with its final matrix, rectangle, alpha, input
 * flags and clip. ApplyLayout runs Measure from the leaves up and then Arrange from the root down,
 * changing the rectangles that a later BuildNodes reads, so layout has to run first for the nodes
 * to show it.
 */
using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.UI;

public sealed partial class UISystem
{
    private void BuildNodes()
    {
        _nodes.Clear();
        OrderCanvases();
        foreach (var canvas in _ordered)
        {
            bool world = canvas.RenderMode == CanvasRenderMode.WorldSpace;
            if (world && ViewProjection?.Invoke() is null) continue;
            RootSpace(canvas, out var m, out var rect);
            Walk(canvas.GameObject, m, rect, 1f, true, true, UIRect.Infinite, world, root: true);
        }
    }

    /// <summary>
    /// Adds a node before its children, so _nodes holds parents ahead of descendants and siblings
    /// in child order. The inherited values are passed by value, so a change made for one subtree
    /// does not leak into its siblings. An inactive or destroyed object drops its whole subtree.
    /// </summary>
    private void Walk(GameObject go, Matrix4x4 parentM, UIRect parentRect, float alpha, bool interactable, bool blocks, UIRect clip, bool world, bool root)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        Matrix4x4 m;
        UIRect rect;
        if (root)
        {
            // RootSpace already gave the canvas its own matrix and rectangle, so no element matrix
            // is applied on top.
            m = parentM;
            rect = parentRect;
        }
        else
        {
            // With row vectors the left factor applies first: the element's own transform, then
            // its parent's.
            m = ElementMatrix(go, parentRect, out rect) * parentM;
        }
        var comps = go.Components;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { Enabled: true } g:
                    // Ignoring the parents replaces the inherited values; otherwise they combine.
                    // An inherited alpha of 0.5 and a group alpha of 0.5 give 0.25, while an
                    // ignoring group gives 0.5.
                    if (g.IgnoreParentGroups)
                    {
                        alpha = g.Alpha;
                        interactable = g.Interactable;
                        blocks = g.BlocksRaycasts;
                    }
                    else
                    {
                        alpha *= g.Alpha;
                        interactable &= g.Interactable;
                        blocks &= g.BlocksRaycasts;
                    }
                    break;
                case RectMask { Enabled: true }:
                    mask = true;
                    break;
            }
        }
        _nodes.Add(new Node(go, m, rect, alpha, interactable, blocks, clip, world));
        // The node just added keeps its ancestors' clip; its own mask narrows what the children
        // get. If no screen bounds come back, the clip passes on unchanged.
        if (mask && ToScreenBoundsCore(m, rect, world, out var bounds)) clip = clip.Intersect(bounds);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i].GameObject, m, rect, alpha, interactable, blocks, clip, world, root: false);
    }

    private static bool HasRaycastTarget(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { RaycastTarget: true, Enabled: true, IsDestroyed: false }) return true;
        return false;
    }

    /// <summary>Runs the layout groups (children before parents for fitted sizes, then placement) and clamps scroll views.</summary>
    public void ApplyLayout()
    {
        OrderCanvases();
        foreach (var canvas in _ordered)
        {
            Measure(canvas.GameObject);
            RootSpace(canvas, out _, out var rect);
            Arrange(canvas.GameObject, rect, root: true);
        }
    }

    private static void Measure(GameObject go)
    {
        if (!go.ActiveSelf) return;
        var children = go.Transform.Children;
        // Children come first because a group's fitted size depends on the sizes its nested groups
        // have just taken.
        for (int i = 0; i < children.Count; i++) Measure(children[i].GameObject);
        if (go.GetComponent<LayoutGroup>() is { Enabled: true } group) group.FitToContent();
    }

    private static void Arrange(GameObject go, UIRect parentRect, bool root)
    {
        if (!go.ActiveSelf) return;
        UIRect rect = parentRect;
        // The matrix is discarded; layout needs the rectangle alone.
        if (!root) ElementMatrix(go, parentRect, out rect);
        // The group places its children before the recursion, which reads their new rectangles.
        if (go.GetComponent<LayoutGroup>() is { Enabled: true } group) group.Arrange(rect.Size);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Arrange(children[i].GameObject, rect, root: false);
        // Clamped last, once the content below has its arranged size.
        if (go.GetComponent<ScrollRect>() is { Enabled: true } scroll) scroll.ClampContent();
    }

    private readonly record struct Node(GameObject Go, Matrix4x4 Matrix, UIRect Rect, float Alpha, bool Interactable, bool Blocks, UIRect Clip, bool World);
}
