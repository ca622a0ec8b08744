/*
 * Turns pointer states into handler calls on game objects. ProcessPointer finds the object under
 * the pointer, updates hover, then compares the new pressed flag with the stored one to choose
 * Press, Move or Release. PointerState carries the targets chosen at press time through to the
 * release. FindHandler picks the receiving object by climbing the parents, and Execute calls its
 * live components, logging what they throw. Handlers may destroy or disable objects, so liveness
 * is checked again between steps.
 */
using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.UI;

public sealed partial class UISystem
{
    private void ProcessPointer(int id, Vector2 position, bool pressed)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerState();
            _pointers[id] = p;
        }
        // The first report has no earlier position, so its delta is zero rather than a jump from
        // the origin.
        var delta = p.HasPosition ? position - p.Position : Vector2.Zero;
        p.Position = position;
        p.HasPosition = true;
        var hit = Raycast(position);
        // Hover goes first, so an object is entered before it is pressed.
        UpdateHover(p, id, hit, delta, pressed);

        if (pressed && !p.Pressed) Press(p, id, hit, delta);
        else if (pressed && p.Pressed && delta != Vector2.Zero) Move(p, id, hit, delta);
        else if (!pressed && p.Pressed) Release(p, id, hit, delta);
        // Stored last, because the branches above need the previous value. Events built meanwhile
        // would carry that old value, hence the IsPressed overrides in Press, Move and Release.
        p.Pressed = pressed;
    }

    private void ProcessRemove(int id)
    {
        if (!_pointers.TryGetValue(id, out var p)) return;
        if (p.Pressed)
        {
            // Without a click target, Release still sends pointer up and end drag but no click.
            p.ClickTarget = null;
            Release(p, id, null, Vector2.Zero);
            p.Pressed = false;
        }
        // A null hit makes the hovered object and its parents receive their exit calls.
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
        // Set before the handlers run, so the state already names the new object.
        p.Hovered = hit;
        var e = Event(p, id, hit, delta);
        // Exit the objects left behind, then enter the new ones, sharing ancestors untouched.
        for (var t = old is { IsDestroyed: false } ? old.Transform : null; t is not null; t = t.Parent)
        {
            // Stops at the first shared ancestor: moving from button A to button B in one panel
            // exits A and enters B, and the panel hears nothing.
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
        // A press outside the focused field, or on nothing, takes its focus away; a press on one
        // of its children does not.
        if (FocusedInputField is { } focused && (hit is null || !hit.Transform.IsChildOf(focused.Transform)))
            focused.DeactivateInputField();

        var down = FindHandler<IPointerDownHandler>(hit);
        var click = FindHandler<IPointerClickHandler>(hit);
        // An object that only handles clicks still becomes the press target, and so gets pointer
        // up if it handles that.
        p.PressTarget = down ?? click;
        p.ClickTarget = click;
        var e = Event(p, id, hit, delta) with { IsPressed = true };
        if (down is not null) Execute<IPointerDownHandler>(down, e, static (h, ev) => h.OnPointerDown(ev));

        p.DragTarget = FindHandler<IDragHandler>(hit);
        p.UseDragThreshold = true;
        if (p.DragTarget is not null)
        {
            // The handler gets a copy of the event, whose UseDragThreshold is read back to decide
            // whether the drag may start at once.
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
            // Measured from the press point, not the last move: 3 right and 4 up is a distance of
            // 5, which starts a drag at a threshold of 5.
            if (p.UseDragThreshold && Vector2.Distance(p.Position, p.PressPosition) < _dragThreshold) return;
            p.Dragging = true;
            var begin = Event(p, id, hit, delta) with { IsPressed = true };
            var beginTarget = FindHandler<IBeginDragHandler>(p.DragTarget);
            if (beginTarget is not null) Execute<IBeginDragHandler>(beginTarget, begin, static (h, ev) => h.OnBeginDrag(ev));
            // When another object takes over the drag, such as a scrolling parent of a button, the
            // pressed one gets its pointer up now and loses its click. If both are the same
            // object, the click stays possible.
            if (p.PressTarget is not null && !ReferenceEquals(p.PressTarget, p.DragTarget))
            {
                Execute<IPointerUpHandler>(p.PressTarget, begin, static (h, ev) => h.OnPointerUp(ev));
                p.PressTarget = null;
                p.ClickTarget = null;
            }
        }
        // Checked again because a begin handler may have destroyed the target.
        if (p.DragTarget is { IsDestroyed: false } target)
            Execute<IDragHandler>(target, Event(p, id, hit, delta) with { IsPressed = true }, static (h, ev) => h.OnDrag(ev));
    }

    private void Release(PointerState p, int id, GameObject? hit, Vector2 delta)
    {
        // Built before the fields are cleared, so handlers still see the press target and the
        // dragging flag.
        var e = Event(p, id, hit, delta) with { IsPressed = false };
        if (p.PressTarget is not null) Execute<IPointerUpHandler>(p.PressTarget, e, static (h, ev) => h.OnPointerUp(ev));
        // A click needs the release to resolve to the same click handler as the press; the two
        // hits may be different children of it.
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

    /// <summary>
    /// A component that is not a Behaviour has no enabled state, so it counts as live until
    /// destroyed.
    /// </summary>
    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private void Execute<T>(GameObject target, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        _scratch.Clear();
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && IsLive(comps[i])) _scratch.Add(comps[i]);
        if (_scratch.Count == 0) return;
        // Handlers can cause a nested Execute, which reuses _scratch, so its content is taken out
        // and cleared before any call. A single component needs no array.
        var list = _scratch.Count == 1 ? null : _scratch.ToArray();
        if (list is null)
        {
            var only = _scratch[0];
            _scratch.Clear();
            Invoke(only, e, call);
            return;
        }
        _scratch.Clear();
        // An earlier handler in the list may have disabled or destroyed this one.
        foreach (var c in list)
            if (IsLive(c)) Invoke(c, e, call);
    }

    private void Invoke<T>(Component c, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        try { call((T)(object)c, e); }
        catch (Exception ex) { _world.Log.Error($"Exception in {c.GetType().Name} handling a pointer event on \"{c.Name}\"", ex); }
    }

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
