using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.UI;

/// <summary>
/// The interface of one World: its root canvases, layout, pointer hit tests and event dispatch, and
/// keyboard text for the focused input field. The host feeds pointer states (<see cref="SetPointer"/>),
/// wheel turns, text and keys at any time between frames; they are processed in order at the start of
/// the next frame, before the components' updates. Screen coordinates are pixels, y up, origin lower
/// left. Main thread only.
/// </summary>
public sealed class UISystem : WorldSystem
{
    /// <summary>The pointer id of the mouse; touches use their own ids (0 and up).</summary>
    public const int MousePointerId = -1;

    /// <summary>Input events kept between two frames at the most; older ones are dropped.</summary>
    public const int MaxPendingInputs = 4096;

    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    private readonly List<Node> _nodes = new();
    private readonly List<Input> _pending = new();
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<Component> _scratch = new();
    private long _sequence;
    private bool _droppedWarned;
    private Vector2 _screenSize = new(1280f, 720f);
    private float _dragThreshold = 10f;

    private UISystem(World world)
    {
        _world = world;
    }

    /// <summary>The World's interface system, created and added on first use.</summary>
    public static UISystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var s = world.GetSystem<UISystem>();
        if (s is not null) return s;
        s = new UISystem(world);
        world.AddSystem(s);
        return s;
    }

    /// <summary>Runs before other systems so pointer events reach the components before their updates.</summary>
    public override int Order => -1000;

    public World World => _world;

    /// <summary>The screen size in pixels; headless Worlds keep 1280 × 720 unless told otherwise.</summary>
    public Vector2 ScreenSize => _screenSize;

    /// <summary>
    /// Gives the camera's view-projection matrix (System.Numerics row-vector convention: clip = v × M)
    /// for world-space canvases, or null when there is no camera. Without it world-space canvases are
    /// neither drawn nor hit.
    /// </summary>
    public Func<Matrix4x4?>? ViewProjection { get; set; }

    /// <summary>Text measuring for layout and carets; the desktop sets its font's, headless runs approximate.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Pixels a pressed pointer moves before a drag begins (handlers may waive it).</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = float.IsFinite(value) ? Math.Max(0f, value) : _dragThreshold;
    }

    /// <summary>The input field that takes keyboard text, or null.</summary>
    public InputField? FocusedInputField { get; private set; }

    /// <summary>The enabled root canvases, bottom first (world space, then screen space by sorting order).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            OrderCanvases();
            return _ordered;
        }
    }

    public void SetScreenSize(int width, int height) => _screenSize = new Vector2(Math.Max(1, width), Math.Max(1, height));

    // ---------------------------------------------------------------- feeding

    /// <summary>The state of a pointer: its position and whether it is pressed (mouse button or touch down).</summary>
    public void SetPointer(int pointerId, Vector2 position, bool pressed)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            _world.Log.Warning($"Interface: ignored a pointer position that is not a number (pointer {pointerId})");
            return;
        }
        Enqueue(new Input(InputKind.Pointer, pointerId, position, pressed, null, default));
    }

    /// <summary>A pointer that no longer exists (a lifted touch): a press still held ends without a click.</summary>
    public void RemovePointer(int pointerId) => Enqueue(new Input(InputKind.Remove, pointerId, default, false, null, default));

    /// <summary>A wheel turn (notches; y positive away from the user) over the pointer's position.</summary>
    public void FeedScroll(Vector2 delta, int pointerId = MousePointerId)
    {
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y) || delta == Vector2.Zero) return;
        Enqueue(new Input(InputKind.Scroll, pointerId, delta, false, null, default));
    }

    /// <summary>Typed characters for the focused input field.</summary>
    public void FeedText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Enqueue(new Input(InputKind.Text, 0, default, false, text, default));
    }

    public void FeedKey(UIKey key) => Enqueue(new Input(InputKind.Key, 0, default, false, null, key));

    private void Enqueue(Input input)
    {
        if (_pending.Count >= MaxPendingInputs)
        {
            _pending.RemoveAt(0);
            if (!_droppedWarned)
            {
                _droppedWarned = true;
                _world.Log.Warning($"Interface: more than {MaxPendingInputs} inputs between two frames; the oldest are dropped");
            }
        }
        _pending.Add(input);
    }

    // ---------------------------------------------------------------- frame

    public override void OnFrameStart(World world)
    {
        ApplyLayout();
        ProcessInputs();
    }

    public override void OnLateUpdate(World world) => ApplyLayout();

    /// <summary>Processes the fed inputs now (the frame does this itself; tests and tools may call it).</summary>
    public void ProcessInputs()
    {
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        _droppedWarned = false;
        foreach (var input in batch)
        {
            try
            {
                switch (input.Kind)
                {
                    case InputKind.Pointer: ProcessPointer(input.PointerId, input.Vector, input.Pressed); break;
                    case InputKind.Remove: ProcessRemove(input.PointerId); break;
                    case InputKind.Scroll: ProcessScroll(input.PointerId, input.Vector); break;
                    case InputKind.Text: FocusedInputField?.InsertText(input.Text!); break;
                    case InputKind.Key: FocusedInputField?.ProcessKey(input.Key); break;
                }
            }
            catch (Exception ex)
            {
                _world.Log.Error("Interface: exception while handling input", ex);
            }
        }
    }

    // ---------------------------------------------------------------- queries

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
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.Blocks || !n.Clip.Contains(screenPoint)) continue;
            if (!HasRaycastTarget(n.Go)) continue;
            if (!ScreenToLocal(n.Matrix, n.World, screenPoint, out var local)) continue;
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
            if (n.Alpha <= 0f) continue;
            if (!ToScreenBoundsCore(n.Matrix, n.Rect, n.World, out var bounds)) continue;
            float scale = n.Rect.Width > 1e-6f ? bounds.Width / n.Rect.Width : n.Rect.Height > 1e-6f ? bounds.Height / n.Rect.Height : 1f;
            var comps = n.Go.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
                into.Add(new UIDrawItem(g is Text ? UIDrawKind.Text : UIDrawKind.Image, g, bounds, scale, n.Alpha, n.Clip));
                if (g is Text t && focused is not null && ReferenceEquals(focused.TextComponent, t) && focused.IsFocused)
                    into.Add(new UIDrawItem(UIDrawKind.Caret, t, CaretBounds(focused, t, bounds, scale), scale, n.Alpha, n.Clip));
            }
        }
    }

    private UIRect CaretBounds(InputField field, Text t, UIRect bounds, float scale)
    {
        float size = t.FontSize * scale;
        string s = field.Text;
        int caret = Math.Clamp(field.CaretPosition, 0, s.Length);
        float full = TextMeasurer.Measure(s, size, t.FontStyle == FontStyle.Bold);
        float before = TextMeasurer.Measure(s.AsSpan(0, caret), size, t.FontStyle == FontStyle.Bold);
        float line = TextMeasurer.LineHeight(size);
        var (ax, ay) = TextAlignment.Factors(t.Alignment);
        float x = bounds.X + (bounds.Width - full) * ax + before;
        float y = bounds.Y + (bounds.Height - line) * ay;
        return new UIRect(x, y, Math.Max(1f, scale * 1.5f), line);
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.Sequence = ++_sequence;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void SetFocus(InputField? field)
    {
        if (ReferenceEquals(FocusedInputField, field)) return;
        var previous = FocusedInputField;
        FocusedInputField = field;
        previous?.OnFocusLost();
    }

    private void OrderCanvases()
    {
        _ordered.Clear();
        foreach (var c in _canvases)
            if (!c.IsDestroyed && c.IsActiveAndEnabled && c.IsRootCanvas) _ordered.Add(c);
        _ordered.Sort(static (a, b) =>
        {
            int wa = a.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
            int wb = b.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
            if (wa != wb) return wa.CompareTo(wb);
            int s = a.SortingOrder.CompareTo(b.SortingOrder);
            return s != 0 ? s : a.Sequence.CompareTo(b.Sequence);
        });
    }

    // ---------------------------------------------------------------- geometry

    internal bool TryGetSpace(GameObject go, out Matrix4x4 localToOutput, out UIRect rect, out Canvas? canvas)
    {
        var own = go.GetComponent<Canvas>();
        if (own is not null && own.IsRootCanvas)
        {
            RootSpace(own, out localToOutput, out rect);
            canvas = own;
            return true;
        }
        var parent = go.Transform.Parent;
        if (parent is null || !TryGetSpace(parent.GameObject, out var pm, out var prect, out canvas))
        {
            localToOutput = Matrix4x4.Identity;
            rect = default;
            canvas = null;
            return false;
        }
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
        if (!(s > 0f) || !float.IsFinite(s)) s = 1f;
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
        var size = psize * (aMax - aMin) + sizeDelta;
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
            var corner = new Vector3(i is 1 or 2 ? rect.XMax : rect.XMin, i >= 2 ? rect.YMax : rect.YMin, 0f);
            var o = Vector3.Transform(corner, m);
            Vector2 s;
            if (world)
            {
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
        if (clip.W <= 1e-5f) return false;
        screen = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * _screenSize.X, (clip.Y / clip.W * 0.5f + 0.5f) * _screenSize.Y);
        return true;
    }

    internal bool ScreenToLocal(Matrix4x4 m, bool world, Vector2 screen, out Vector2 local)
    {
        local = default;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        if (!world)
        {
            var p = Vector3.Transform(new Vector3(screen, 0f), inv);
            local = new Vector2(p.X, p.Y);
            return true;
        }
        if (ViewProjection?.Invoke() is not { } vp || !Matrix4x4.Invert(vp, out var invVp)) return false;
        var ndc = new Vector2(screen.X / _screenSize.X * 2f - 1f, screen.Y / _screenSize.Y * 2f - 1f);
        if (!Unproject(invVp, ndc, 0f, out var a) || !Unproject(invVp, ndc, 0.5f, out var b)) return false;
        a = Vector3.Transform(a, inv);
        b = Vector3.Transform(b, inv);
        float dz = b.Z - a.Z;
        if (MathF.Abs(dz) < 1e-9f) return false;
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

    // ---------------------------------------------------------------- tree walks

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

    private void Walk(GameObject go, Matrix4x4 parentM, UIRect parentRect, float alpha, bool interactable, bool blocks, UIRect clip, bool world, bool root)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        Matrix4x4 m;
        UIRect rect;
        if (root)
        {
            m = parentM;
            rect = parentRect;
        }
        else
        {
            m = ElementMatrix(go, parentRect, out rect) * parentM;
        }
        var comps = go.Components;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { Enabled: true } g:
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
        for (int i = 0; i < children.Count; i++) Measure(children[i].GameObject);
        if (go.GetComponent<LayoutGroup>() is { Enabled: true } group) group.FitToContent();
    }

    private static void Arrange(GameObject go, UIRect parentRect, bool root)
    {
        if (!go.ActiveSelf) return;
        UIRect rect = parentRect;
        if (!root) ElementMatrix(go, parentRect, out rect);
        if (go.GetComponent<LayoutGroup>() is { Enabled: true } group) group.Arrange(rect.Size);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Arrange(children[i].GameObject, rect, root: false);
        if (go.GetComponent<ScrollRect>() is { Enabled: true } scroll) scroll.ClampContent();
    }

    // ---------------------------------------------------------------- pointer processing

    private void ProcessPointer(int id, Vector2 position, bool pressed)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerState();
            _pointers[id] = p;
        }
        var delta = p.HasPosition ? position - p.Position : Vector2.Zero;
        p.Position = position;
        p.HasPosition = true;
        var hit = Raycast(position);
        UpdateHover(p, id, hit, delta, pressed);

        if (pressed && !p.Pressed) Press(p, id, hit, delta);
        else if (pressed && p.Pressed && delta != Vector2.Zero) Move(p, id, hit, delta);
        else if (!pressed && p.Pressed) Release(p, id, hit, delta);
        p.Pressed = pressed;
    }

    private void ProcessRemove(int id)
    {
        if (!_pointers.TryGetValue(id, out var p)) return;
        if (p.Pressed)
        {
            p.ClickTarget = null;
            Release(p, id, null, Vector2.Zero);
            p.Pressed = false;
        }
        UpdateHover(p, id, null, Vector2.Zero, false);
        _pointers.Remove(id);
    }

    private void ProcessScroll(int id, Vector2 delta)
    {
        if (!_pointers.TryGetValue(id, out var p) || !p.HasPosition) return;
        var hit = Raycast(p.Position);
        var target = FindHandler<IScrollHandler>(hit);
        if (target is null) return;
        var e = Event(p, id, hit, Vector2.Zero) with { ScrollDelta = delta };
        Execute<IScrollHandler>(target, e, static (h, ev) => h.OnScroll(ev));
    }

    private PointerEventData Event(PointerState p, int id, GameObject? hit, Vector2 delta) => new()
    {
        PointerId = id,
        Position = p.Position,
        Delta = delta,
        PressPosition = p.PressPosition,
        IsPressed = p.Pressed,
        Dragging = p.Dragging,
        PointerEnter = hit,
        PointerPress = p.PressTarget,
        Frame = _world.Time.FrameCount,
    };

    private void UpdateHover(PointerState p, int id, GameObject? hit, Vector2 delta, bool pressed)
    {
        var old = p.Hovered;
        if (ReferenceEquals(old, hit)) return;
        p.Hovered = hit;
        var e = Event(p, id, hit, delta);
        // Exit the objects left behind, then enter the new ones, sharing ancestors untouched.
        for (var t = old is { IsDestroyed: false } ? old.Transform : null; t is not null; t = t.Parent)
        {
            if (hit is not null && hit.Transform.IsChildOf(t)) break;
            Execute<IPointerExitHandler>(t.GameObject, e, static (h, ev) => h.OnPointerExit(ev));
        }
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (old is { IsDestroyed: false } && old.Transform.IsChildOf(t)) break;
            Execute<IPointerEnterHandler>(t.GameObject, e, static (h, ev) => h.OnPointerEnter(ev));
        }
    }

    private void Press(PointerState p, int id, GameObject? hit, Vector2 delta)
    {
        p.PressPosition = p.Position;
        p.Dragging = false;
        if (FocusedInputField is { } focused && (hit is null || !hit.Transform.IsChildOf(focused.Transform)))
            focused.DeactivateInputField();

        var down = FindHandler<IPointerDownHandler>(hit);
        var click = FindHandler<IPointerClickHandler>(hit);
        p.PressTarget = down ?? click;
        p.ClickTarget = click;
        var e = Event(p, id, hit, delta) with { IsPressed = true };
        if (down is not null) Execute<IPointerDownHandler>(down, e, static (h, ev) => h.OnPointerDown(ev));

        p.DragTarget = FindHandler<IDragHandler>(hit);
        p.UseDragThreshold = true;
        if (p.DragTarget is not null)
        {
            var init = e with { };
            Execute<IInitializePotentialDragHandler>(p.DragTarget, init, static (h, ev) => h.OnInitializePotentialDrag(ev));
            p.UseDragThreshold = init.UseDragThreshold;
        }
    }

    private void Move(PointerState p, int id, GameObject? hit, Vector2 delta)
    {
        if (p.DragTarget is null || p.DragTarget.IsDestroyed) return;
        if (!p.Dragging)
        {
            if (p.UseDragThreshold && Vector2.Distance(p.Position, p.PressPosition) < _dragThreshold) return;
            p.Dragging = true;
            var begin = Event(p, id, hit, delta) with { IsPressed = true };
            var beginTarget = FindHandler<IBeginDragHandler>(p.DragTarget);
            if (beginTarget is not null) Execute<IBeginDragHandler>(beginTarget, begin, static (h, ev) => h.OnBeginDrag(ev));
            if (p.PressTarget is not null && !ReferenceEquals(p.PressTarget, p.DragTarget))
            {
                Execute<IPointerUpHandler>(p.PressTarget, begin, static (h, ev) => h.OnPointerUp(ev));
                p.PressTarget = null;
                p.ClickTarget = null;
            }
        }
        if (p.DragTarget is { IsDestroyed: false } target)
            Execute<IDragHandler>(target, Event(p, id, hit, delta) with { IsPressed = true }, static (h, ev) => h.OnDrag(ev));
    }

    private void Release(PointerState p, int id, GameObject? hit, Vector2 delta)
    {
        var e = Event(p, id, hit, delta) with { IsPressed = false };
        if (p.PressTarget is not null) Execute<IPointerUpHandler>(p.PressTarget, e, static (h, ev) => h.OnPointerUp(ev));
        if (p.ClickTarget is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), p.ClickTarget))
            Execute<IPointerClickHandler>(p.ClickTarget, e, static (h, ev) => h.OnPointerClick(ev));
        if (p.Dragging && p.DragTarget is not null)
        {
            var endTarget = FindHandler<IEndDragHandler>(p.DragTarget);
            if (endTarget is not null) Execute<IEndDragHandler>(endTarget, e, static (h, ev) => h.OnEndDrag(ev));
        }
        p.PressTarget = null;
        p.ClickTarget = null;
        p.DragTarget = null;
        p.Dragging = false;
    }

    /// <summary>The object itself or the nearest parent with an enabled component handling <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start is { IsDestroyed: false } ? start.Transform : null; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLive(comps[i])) return t.GameObject;
        }
        return null;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private void Execute<T>(GameObject target, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        _scratch.Clear();
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && IsLive(comps[i])) _scratch.Add(comps[i]);
        if (_scratch.Count == 0) return;
        var list = _scratch.Count == 1 ? null : _scratch.ToArray();
        if (list is null)
        {
            var only = _scratch[0];
            _scratch.Clear();
            Invoke(only, e, call);
            return;
        }
        _scratch.Clear();
        foreach (var c in list)
            if (IsLive(c)) Invoke(c, e, call);
    }

    private void Invoke<T>(Component c, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        try { call((T)(object)c, e); }
        catch (Exception ex) { _world.Log.Error($"Exception in {c.GetType().Name} handling a pointer event on \"{c.Name}\"", ex); }
    }

    public override void OnDispose(World world)
    {
        _pending.Clear();
        _pointers.Clear();
        _canvases.Clear();
        FocusedInputField = null;
    }

    private readonly record struct Node(GameObject Go, Matrix4x4 Matrix, UIRect Rect, float Alpha, bool Interactable, bool Blocks, UIRect Clip, bool World);

    private enum InputKind { Pointer, Remove, Scroll, Text, Key }

    private readonly record struct Input(InputKind Kind, int PointerId, Vector2 Vector, bool Pressed, string? Text, UIKey Key);

    private sealed class PointerState
    {
        public Vector2 Position;
        public bool HasPosition;
        public bool Pressed;
        public Vector2 PressPosition;
        public GameObject? PressTarget;
        public GameObject? ClickTarget;
        public GameObject? DragTarget;
        public bool Dragging;
        public bool UseDragThreshold = true;
        public GameObject? Hovered;
    }
}
