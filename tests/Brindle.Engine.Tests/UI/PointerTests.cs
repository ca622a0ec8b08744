/*
 * Covers the way from a pointer position to the object that reacts: raycasts across canvases and
 * groups, then press, click and drag events, separate touches, failing handlers and canvases
 * placed in the world. Tests feed pointer states through the fixture, run a step, and compare the
 * event names kept by EventRecorder. Raycast and IsPointerOverUI are also asked directly between
 * steps, because they have to answer from the current state of the tree.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Engine.Tests.UI;

public sealed class PointerTests : IDisposable
{
    private readonly UIFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Hits_go_to_the_topmost_canvas_and_pass_through_groups_that_do_not_block()
    {
        var low = _f.Canvas(sortingOrder: 0, name: "low");
        var high = _f.Canvas(sortingOrder: 5, name: "high");
        var under = _f.ImageBox(low, "under", 0f, 0f, 200f, 200f);
        var lowTop = _f.ImageBox(low, "lowTop", 50f, 50f, 50f, 50f);   // later sibling: on top within its canvas
        var over = _f.ImageBox(high, "over", 0f, 0f, 100f, 100f);
        var label = over.GameObject.CreateChild("label").AddComponent<Text>(); // texts take no hits by default

        // The point (60, 60) lies inside over, lowTop and under, so the canvas order picks the
        // winner. (150, 150) lies in under alone and (300, 300) in none of them.
        Assert.Same(over.GameObject, _f.UI.Raycast(new Vector2(60f, 60f)));
        Assert.Same(under.GameObject, _f.UI.Raycast(new Vector2(150f, 150f)));
        Assert.Null(_f.UI.Raycast(new Vector2(300f, 300f)));

        var group = high.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f; // invisible but still in the way
        Assert.Same(over.GameObject, _f.UI.Raycast(new Vector2(60f, 60f)));
        // With the high canvas letting rays through, the search goes on to the canvas below and
        // finds its topmost image.
        group.BlocksRaycasts = false;
        Assert.Same(lowTop.GameObject, _f.UI.Raycast(new Vector2(60f, 60f)));

        lowTop.RaycastTarget = false;
        Assert.Same(under.GameObject, _f.UI.Raycast(new Vector2(60f, 60f)));
        lowTop.GameObject.SetActive(false);
        // Lifts the low canvas from 0 to 10, above the other at 5. Although the group blocks
        // again, under must win, so the order has to be read anew for the query.
        low.SortingOrder = 10;
        group.BlocksRaycasts = true;
        Assert.Same(under.GameObject, _f.UI.Raycast(new Vector2(60f, 60f)));
        Assert.NotNull(label);
    }

    [Fact]
    public void A_click_is_a_press_and_release_on_the_same_handler()
    {
        var canvas = _f.Canvas();
        var a = _f.ImageBox(canvas, "a", 0f, 0f, 100f, 100f).GameObject.AddComponent<EventRecorder>();
        var b = _f.ImageBox(canvas, "b", 200f, 0f, 100f, 100f).GameObject.AddComponent<EventRecorder>();
        var child = _f.ImageBox(a, "child", 10f, 10f, 20f, 20f); // no handlers: events bubble to a

        // The point is inside the child, which spans 10 to 30, so the events reach the recorder
        // only by going up to the parent.
        _f.Click(15f, 15f);
        Assert.Equal(new[] { "down", "up", "click" }, a.Events);

        a.Events.Clear();
        _f.Pointer(50f, 50f, true);
        // Separates press and release into two frames, so the pressed handler has to be remembered
        // from one step to the next.
        _f.Step();
        _f.Pointer(250f, 50f, false); // released over another element: up, but no click anywhere
        _f.Step();
        Assert.Equal(new[] { "down", "up" }, a.Events);
        Assert.Empty(b.Events);

        a.Events.Clear();
        _f.Pointer(50f, 50f, true);
        _f.Step();
        // Deactivated while held: the object gets neither the release nor a click.
        a.GameObject.SetActive(false);
        _f.Pointer(50f, 50f, false);
        _f.Step();
        Assert.Equal(new[] { "down" }, a.Events);
        Assert.NotNull(child);
    }

    [Fact]
    public void Drags_begin_past_the_threshold_report_deltas_and_end_on_release()
    {
        var canvas = _f.Canvas();
        var pad = _f.ImageBox(canvas, "pad", 0f, 0f, 400f, 400f).GameObject.AddComponent<EventRecorder>();
        _f.UI.DragThreshold = 10f;

        _f.Pointer(100f, 100f, true);
        _f.Pointer(104f, 100f, true); // below the threshold: no drag yet
        _f.Step();
        Assert.Equal(new[] { "down" }, pad.Events);

        // This is about 22 px from the press, past the threshold of 10, so the drag begins here.
        // Two moves within one step must give two drag events and not one merged move.
        _f.Pointer(120f, 90f, true);
        _f.Pointer(125f, 95f, true);
        _f.Step();
        _f.Pointer(300f, 300f, false); // released outside where it was pressed: still the same handler
        _f.Step();

        // The release still lies inside the 400 × 400 pad, so a click is sent even after a drag.
        // The order on release is up, click, end, and the jump to (300, 300) adds no further drag
        // event.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "click", "end" }, pad.Events);
        var drags = pad.Data.Where((_, i) => pad.Events[i] == "drag").ToArray();
        // Deltas run from the previous position, not from the press: (120, 90) - (104, 100) = (16,
        // -10). The move that stayed below the threshold is not included.
        Assert.Equal(new Vector2(16f, -10f), drags[0].Delta);
        Assert.Equal(new Vector2(5f, 5f), drags[1].Delta);
        // PressPosition stays at the point of the press for the whole gesture, the release
        // included.
        Assert.All(pad.Data, d => Assert.Equal(new Vector2(100f, 100f), d.PressPosition));
        Assert.All(pad.Data, d => Assert.Equal(UISystem.MousePointerId, d.PointerId));
    }

    [Fact]
    public void Touches_are_tracked_apart_and_a_lifted_touch_does_not_click()
    {
        var canvas = _f.Canvas();
        var left = _f.ImageBox(canvas, "left", 0f, 0f, 100f, 100f).GameObject.AddComponent<EventRecorder>();
        var right = _f.ImageBox(canvas, "right", 200f, 0f, 100f, 100f).GameObject.AddComponent<EventRecorder>();

        _f.Pointer(50f, 50f, true, id: 0);
        _f.Pointer(250f, 50f, true, id: 1);
        _f.Step();
        Assert.True(_f.UI.IsPointerOverUI(0));
        // Without an id the touches do not count, even though one of them is over an image.
        Assert.False(_f.UI.IsPointerOverUI());
        _f.Pointer(250f, 50f, false, id: 1);
        // Removing a held pointer ends the press with an up event but no click, unlike the
        // ordinary release of touch 1.
        _f.UI.RemovePointer(0);
        _f.Step();

        Assert.Equal(new[] { "down", "up" }, left.Events);
        Assert.Equal(new[] { "down", "up", "click" }, right.Events);
        Assert.All(right.Data, d => Assert.Equal(1, d.PointerId));
        Assert.False(_f.UI.IsPointerOverUI(0));
    }

    [Fact]
    public void Pointer_over_ui_follows_the_last_position_and_what_blocks_it()
    {
        var canvas = _f.Canvas();
        var panel = _f.ImageBox(canvas, "panel", 0f, 0f, 100f, 100f);
        Assert.False(_f.UI.IsPointerOverUI()); // no pointer fed yet

        // Not pressed: hovering alone is enough to count as over the interface.
        _f.Pointer(50f, 50f, false);
        _f.Step();
        Assert.True(_f.UI.IsPointerOverUI());

        panel.GameObject.SetActive(false); // answered from the current state, not the last frame's
        Assert.False(_f.UI.IsPointerOverUI());
        panel.GameObject.SetActive(true);
        canvas.Enabled = false;
        Assert.False(_f.UI.IsPointerOverUI());
        canvas.Enabled = true;

        _f.Pointer(500f, 50f, false);
        _f.Step();
        Assert.False(_f.UI.IsPointerOverUI());
    }

    /// <summary>
    /// Sits on the same object as a recorder, to show that one handler's exception does not keep
    /// the event from the others.
    /// </summary>
    private sealed class Thrower : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_handler_is_logged_and_later_events_still_arrive()
    {
        var canvas = _f.Canvas();
        var go = _f.ImageBox(canvas, "x", 0f, 0f, 100f, 100f).GameObject;
        go.AddComponent<Thrower>();
        var rec = go.AddComponent<EventRecorder>();
        var button = go.AddComponent<Button>();
        int clicks = 0;
        // Added ahead of the counting listener, so clicks reaches 1 only if the remaining
        // listeners run after an exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener"));
        button.OnClick.AddListener(() => clicks++);

        _f.Click(10f, 10f);

        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
        Assert.Equal(1, clicks);
        // The log texts are matched literally, with the handler's type name in the first, so
        // rewording them breaks this test.
        Assert.True(_f.World.Log.Contains("Exception in Thrower handling a pointer event", Brindle.Engine.Logging.LogLevel.Error));
        Assert.True(_f.World.Log.Contains("Exception in an interface listener", Brindle.Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void World_space_canvases_are_hit_through_the_camera()
    {
        var go = new GameObject(_f.World, "tags");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = new Vector2(2f, 1f);
        go.Transform.Position = new Vector3(0f, 0f, 5f);
        var tag = go.AddComponent<Image>();
        Assert.Null(_f.UI.Raycast(new Vector2(400f, 300f))); // no camera: nothing to hit

        // A camera at the origin looking along +Z (the canvas faces it; x mirrored as seen from behind).
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        // The aspect ratio must match the fixture's 800 × 600 screen, or projected positions would
        // not line up with pixels.
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 800f / 600f, 0.1f, 100f);
        // System.Numerics uses row vectors, so the view comes first in the product.
        _f.UI.ViewProjection = () => view * proj;

        Assert.Same(go, _f.UI.Raycast(new Vector2(400f, 300f)));
        Assert.Null(_f.UI.Raycast(new Vector2(10f, 10f)));
        var bounds = tag.RectTransform.GetScreenRect();
        // At distance 5 the view is 2 × 5 × tan 30° ≈ 5.77 units high over 600 px, about 104 px
        // per unit. The 2 unit wide canvas is then roughly 208 px wide, well above the bound of
        // 50.
        Assert.True(bounds.Width > 50f && bounds.Contains(new Vector2(400f, 300f)));
    }
}
