/*
 * Builds small interface trees through the shared fixture and checks what the UI system makes of
 * them: the order, alpha, clip and caret of the draw list, and how clicks behave when the
 * interface is transparent or being dragged. The draw list is filled straight after the tree is
 * built, with no step, while pointer input is read back after one. xUnit makes a new instance of
 * the class per test, so each test has its own world, released in Dispose.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Engine.Tests.UI;

public sealed class DrawListTests : IDisposable
{
    private readonly UIFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Items_come_bottom_first_with_group_alpha_clips_and_the_caret()
    {
        // Created before the lower canvas on purpose: "back" can come first in the list only if
        // SortingOrder decides, not creation order.
        var top = _f.Canvas(sortingOrder: 3, name: "top");
        var bottom = _f.Canvas(sortingOrder: -1, name: "bottom");
        var back = _f.ImageBox(bottom, "back", 0f, 0f, 800f, 600f);
        var hud = _f.ImageBox(top, "hud", 0f, 0f, 300f, 300f);
        hud.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = _f.ImageBox(hud, "inner", 0f, 0f, 100f, 100f);
        // Nested groups multiply: 0.5 from hud times 0.5 here gives the 0.25 expected for "inner".
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var own = _f.ImageBox(inner, "own", 0f, 0f, 10f, 10f);
        var ownGroup = own.GameObject.AddComponent<CanvasGroup>();
        // Cuts the chain of parents, so "own" keeps 0.9 instead of 0.9 × 0.25 = 0.225.
        ownGroup.IgnoreParentGroups = true;
        ownGroup.Alpha = 0.9f;
        var hidden = _f.ImageBox(top, "hidden", 0f, 0f, 10f, 10f);
        hidden.Enabled = false;
        var masked = _f.ImageBox(hud, "masked", 0f, 0f, 50f, 50f);
        masked.GameObject.AddComponent<RectMask>();
        // Reaches from 40 to 90 on both axes, past the mask's edge at 50. Its Clip must be the
        // mask's rectangle, while the mask's own graphic stays unclipped.
        var clipped = _f.ImageBox(masked, "clipped", 40f, 40f, 50f, 50f);
        var field = _f.ImageBox(top, "field", 400f, 0f, 200f, 40f).GameObject.AddComponent<InputField>();
        field.TextComponent = field.GameObject.CreateChild("text").AddComponent<Text>();
        field.TextComponent.RectTransform.Stretch();
        field.Text = "abc";
        field.ActivateInputField();

        var items = new List<UIDrawItem>();
        _f.UI.BuildDrawList(items);
        // The caret is checked on its own below. "hidden" must be missing here because its
        // component is disabled.
        var graphics = items.Where(i => i.Kind != UIDrawKind.Caret).Select(i => i.Graphic.Name).ToArray();

        Assert.Equal(new[] { "back", "hud", "inner", "own", "masked", "clipped", "field", "text" }, graphics);
        float Alpha(string name) => items.First(i => i.Graphic.Name == name).Alpha;
        Assert.Equal(1f, Alpha("back"));
        Assert.Equal(0.5f, Alpha("hud"));
        Assert.Equal(0.25f, Alpha("inner"), 4);
        Assert.Equal(0.9f, Alpha("own"), 4);
        Assert.Equal(new UIRect(0f, 0f, 50f, 50f), items.First(i => i.Graphic == clipped).Clip);
        Assert.Equal(UIRect.Infinite, items.First(i => i.Graphic == masked).Clip);

        var caret = Assert.Single(items, i => i.Kind == UIDrawKind.Caret);
        var m = ApproximateTextMeasurer.Instance;
        // The caret stands after the last character: the field's left edge at 400 plus the
        // measured width of "abc". No font size is set above, so this relies on 14 being in
        // effect.
        Assert.Equal(400f + m.Measure("abc", 14f, false), caret.Bounds.X, 3);
    }

    [Fact]
    public void Hiding_an_interface_by_alpha_keeps_it_clickable()
    {
        var canvas = _f.Canvas();
        var button = _f.ImageBox(canvas, "attack", 0f, 0f, 100f, 100f).GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;

        var items = new List<UIDrawItem>();
        _f.UI.BuildDrawList(items);
        Assert.Empty(items);
        _f.Click(50f, 50f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Dragging_a_list_cancels_the_click_on_the_row_it_started_on()
    {
        var canvas = _f.Canvas();
        var view = _f.ImageBox(canvas, "view", 0f, 0f, 200f, 100f);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = view.GameObject.CreateChild("content").AddComponent<RectTransform>();
        // Full width, 400 high and hung from the top of the 100 high view, so the content spans y
        // -300 to 100. The row at 350 inside it therefore shows at y 50 to 100, under the pointer
        // at 80.
        content.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 400f));
        scroll.Content = content;
        var row = _f.ImageBox(content, "row", 0f, 350f, 200f, 50f).GameObject;
        int clicks = 0;
        var button = row.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);

        _f.Click(100f, 80f);
        Assert.Equal(1, clicks);

        // Press, a 40 px move up and release all fall within one step. The content must follow by
        // 40 and the click count must stay at the 1 from the plain click before.
        _f.Pointer(100f, 80f, true);
        _f.Pointer(100f, 120f, true);
        _f.Pointer(100f, 120f, false);
        _f.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(40f, content.AnchoredPosition.Y, 3);
        Assert.NotEqual(SelectionState.Pressed, button.State);
    }
}
