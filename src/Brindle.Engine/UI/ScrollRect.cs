using System.Numerics;

namespace Brindle.Engine.UI;

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (this object when not set)
/// by dragging and by the wheel, and is clamped so that it never leaves a gap: content smaller than the
/// viewport sticks to the top (left). The viewport clips drawing and hits (it gets a
/// <see cref="RectMask"/>). Positions are 1 at the top (left 0) as in <see cref="VerticalNormalizedPosition"/>.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _dragStartContent;
    private Vector2 _dragStartPointer;
    private bool _dragging;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            EnsureMask();
        }
    }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>Raised with the normalized position after it changed.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform ViewRect => _viewport is { IsDestroyed: false } v ? v : RectTransform;

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => Bounds(out var view, out var content) ? Normalized(view.YMin, view.YMax, content.YMin, content.YMax) : 1f;
        set => SetNormalized(1, value);
    }

    /// <summary>0 shows the left of the content, 1 its right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => Bounds(out var view, out var content) ? 1f - Normalized(view.XMin, view.XMax, content.XMin, content.XMax) : 0f;
        set => SetNormalized(0, value);
    }

    public override void Awake() => EnsureMask();

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = true;

    /// <summary>The content follows the pointer from where it was pressed, so the drag threshold is not lost.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null || !ViewRect.ScreenPointToLocalPoint(eventData.PressPosition, out _dragStartPointer)) return;
        _dragStartContent = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null || !ViewRect.ScreenPointToLocalPoint(eventData.Position, out var now)) return;
        var offset = now - _dragStartPointer;
        var target = _dragStartContent + new Vector2(Horizontal ? offset.X : 0f, Vertical ? offset.Y : 0f);
        Move(target - Content.AnchoredPosition);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null) return;
        var d = eventData.ScrollDelta;
        if (Vertical) Move(new Vector2(0f, -d.Y * ScrollSensitivity));
        else if (Horizontal) Move(new Vector2((d.X != 0f ? -d.X : d.Y) * ScrollSensitivity, 0f));
    }

    /// <summary>Moves the content back inside the allowed range; raises <see cref="OnValueChanged"/> when it moved.</summary>
    public void ClampContent() => Move(Vector2.Zero);

    private void Move(Vector2 delta)
    {
        if (Content is null || !Bounds(out var view, out var content)) return;
        content = new UIRect(content.X + delta.X, content.Y + delta.Y, content.Width, content.Height);
        var fix = Vector2.Zero;
        if (content.Height <= view.Height || content.YMax < view.YMax) fix.Y = view.YMax - content.YMax;
        else if (content.YMin > view.YMin) fix.Y = view.YMin - content.YMin;
        if (content.Width <= view.Width || content.XMin > view.XMin) fix.X = view.XMin - content.XMin;
        else if (content.XMax < view.XMax) fix.X = view.XMax - content.XMax;
        var total = delta + fix;
        if (MathF.Abs(total.X) < 1e-4f && MathF.Abs(total.Y) < 1e-4f) return;
        Content.AnchoredPosition += ToContentParent(total);
        OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || float.IsNaN(value) || !Bounds(out var view, out var content)) return;
        value = Math.Clamp(value, 0f, 1f);
        Vector2 delta = Vector2.Zero;
        if (axis == 1)
        {
            float hidden = content.Height - view.Height;
            if (hidden <= 0f) return;
            float targetTop = view.YMax + hidden * (1f - value);
            delta.Y = targetTop - content.YMax;
        }
        else
        {
            float hidden = content.Width - view.Width;
            if (hidden <= 0f) return;
            float targetLeft = view.XMin - hidden * value;
            delta.X = targetLeft - content.XMin;
        }
        Move(delta);
    }

    private static float Normalized(float viewMin, float viewMax, float contentMin, float contentMax)
    {
        float hidden = (contentMax - contentMin) - (viewMax - viewMin);
        if (hidden <= 0f) return 1f;
        return Math.Clamp(1f - (contentMax - viewMax) / hidden, 0f, 1f);
    }

    /// <summary>The viewport's rectangle and the content's bounds, both in the viewport's units.</summary>
    private bool Bounds(out UIRect view, out UIRect content)
    {
        view = content = default;
        var viewRect = ViewRect;
        if (Content is null || !viewRect.TryGetSpace(out var vm, out view, out _) || !Content.TryGetSpace(out var cm, out var cr, out _)) return false;
        if (!System.Numerics.Matrix4x4.Invert(vm, out var inv)) return false;
        var toView = cm * inv;
        var a = Vector3.Transform(new Vector3(cr.XMin, cr.YMin, 0f), toView);
        var b = Vector3.Transform(new Vector3(cr.XMax, cr.YMax, 0f), toView);
        content = UIRect.FromMinMax(Vector2.Min(new(a.X, a.Y), new(b.X, b.Y)), Vector2.Max(new(a.X, a.Y), new(b.X, b.Y)));
        return true;
    }

    private Vector2 ToContentParent(Vector2 viewDelta)
    {
        var parent = Content!.Transform.Parent?.GameObject;
        if (parent is null || !ViewRect.TryGetSpace(out var vm, out _, out _)) return viewDelta;
        if (!UI.TryGetSpace(parent, out var pm, out _, out _) || !System.Numerics.Matrix4x4.Invert(pm, out var inv)) return viewDelta;
        var v = Vector3.TransformNormal(new Vector3(viewDelta, 0f), vm * inv);
        return new Vector2(v.X, v.Y);
    }

    private void EnsureMask()
    {
        if (IsDestroyed) return;
        var view = ViewRect;
        if (view.GetComponent<RectMask>() is null) view.GameObject.AddComponent<RectMask>();
    }
}
