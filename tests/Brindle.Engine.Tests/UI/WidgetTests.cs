/*
 * Feeds simulated pointer, key, text and wheel input to buttons, sliders, toggles, input fields
 * and scroll views, then checks the values, events and layout that result. xUnit creates a new
 * instance of the class for each test case, so no canvas or focus carries over from one to the
 * next. A test places widgets through the shared fixture, feeds input, calls Step to have it
 * handled, and then asserts. After Click the tests assert without a Step of their own.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly UIFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_button_clicks_only_while_interactable_and_tints_its_graphic_by_state()
    {
        var canvas = _f.Canvas();
        var image = _f.ImageBox(canvas, "play", 0f, 0f, 100f, 40f);
        var button = image.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The pointer rests on the button without pressing, which gives the hover state.
        _f.Pointer(10f, 10f, false);
        _f.Step();
        Assert.Equal(SelectionState.Highlighted, button.State);
        Assert.Equal(button.Colors.Highlighted, image.StateTint);
        _f.Pointer(10f, 10f, true);
        _f.Step();
        Assert.Equal(button.Colors.Pressed, image.StateTint);
        // The click is counted once the press is released over the button. The two steps before
        // this left the count at zero.
        _f.Pointer(10f, 10f, false);
        _f.Step();
        Assert.Equal(1, clicks);

        // The group sits on the canvas, an ancestor of the button, and still disables it.
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        _f.Click(10f, 10f);
        Assert.Equal(SelectionState.Disabled, button.State);
        // The group is switched back on so that only the button's own flag can block. Neither a
        // pointer click nor a direct Press gets through, and the count stays at 1.
        group.Interactable = true;
        button.Interactable = false;
        _f.Click(10f, 10f);
        button.Press();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_slider_takes_its_value_from_presses_and_drags_in_whole_numbers()
    {
        var canvas = _f.Canvas();
        // The track runs from x = 100 to x = 300, so a press at x stands for the fraction (x -
        // 100) / 200 of the range.
        var slider = _f.ImageBox(canvas, "players", 100f, 0f, 200f, 20f).GameObject.AddComponent<Slider>();
        var fill = _f.Box(slider, "fill", 0f, 0f, 0f, 0f).GetComponent<RectTransform>()!;
        slider.FillRect = fill;
        slider.MinValue = 2f;
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        // The list records the notifications themselves, so a value reported twice or a missing
        // report shows up as well as a wrong final value.
        slider.OnValueChanged.AddListener(seen.Add);

        _f.Pointer(150f, 10f, true);   // a quarter: 2 + 8 × 0.25 = 4
        _f.Step();
        Assert.Equal(4f, slider.Value);
        _f.Pointer(163f, 10f, true);   // 0.315 → 4.52 → 5 (no drag threshold for sliders)
        _f.Pointer(164f, 10f, true);   // 4.56 → 5, no change reported
        _f.Pointer(500f, 10f, true);   // past the end: clamped to the maximum
        // Releasing at the same spot must not report 10 a second time. The five pointer samples
        // share two steps, yet 5 and 10 both appear, so samples fed before one step are not
        // merged.
        _f.Pointer(500f, 10f, false);
        _f.Step();

        Assert.Equal(new[] { 4f, 5f, 10f }, seen);
        // The fill is sized through its anchors: at the maximum its upper anchor reaches the far
        // corner of its parent.
        Assert.Equal(Vector2.One, fill.AnchorMax);

        slider.Value = 6.5f;           // halves round to even
        Assert.Equal(6f, slider.Value);
        // NaN must leave no trace in the reported values, which end with 6.
        slider.Value = float.NaN;
        // The silent setter still clamps, -4 to 2, and still moves the fill to (2 - 2) / 8 = 0.
        // Only the notification is left out.
        slider.SetValueWithoutNotify(-4f);
        Assert.Equal(2f, slider.Value);
        Assert.Equal(0f, fill.AnchorMax.X);
        Assert.Equal(new[] { 4f, 5f, 10f, 6f }, seen);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        var canvas = _f.Canvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var a = _f.ImageBox(canvas, "a", 0f, 0f, 50f, 50f).GameObject.AddComponent<Toggle>();
        var b = _f.ImageBox(canvas, "b", 100f, 0f, 50f, 50f).GameObject.AddComponent<Toggle>();
        // The check mark is a child of toggle a and is enabled only while a is on. It covers the
        // corner where a is clicked, and the click still reaches the toggle.
        var check = _f.ImageBox(a, "check", 0f, 0f, 10f, 10f);
        a.Graphic = check;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));

        _f.Click(10f, 10f);
        Assert.True(a.IsOn);
        Assert.True(check.Enabled);

        // Toggle a is already on when it joins the group, and joining reports no change.
        a.Group = group;
        b.Group = group;
        // Turning b on makes the group turn a off, and a reports its change before b does.
        _f.Click(110f, 10f);
        Assert.Equal(new[] { "aTrue", "aFalse", "bTrue" }, changes);
        Assert.False(check.Enabled);

        _f.Click(110f, 10f); // the last one on stays on
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        _f.Click(110f, 10f);
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// A limit of 0 means no limit. Line breaks and tabs are dropped, a minus counts only at the
    /// front of an integer, and é is not alphanumeric here. Refused characters don't use up the
    /// limit: "9-876" with limit 3 gives "987". The emoji takes two UTF-16 units, so after "ab" it
    /// would reach 4 of 3 and is dropped whole, not cut in half.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 0, "Hello, world!", "Hello, world!")]
    [InlineData(InputContentType.Standard, 5, "Hello, world!", "Hello")]
    [InlineData(InputContentType.Standard, 0, "line\nbreak\ttab", "linebreaktab")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(InputContentType.IntegerNumber, 3, "9-876", "987")]
    [InlineData(InputContentType.Alphanumeric, 0, "Ab_1 é2!", "Ab12")]
    [InlineData(InputContentType.Standard, 3, "ab😀", "ab")]
    public void Typed_text_is_filtered_by_content_type_and_limit(InputContentType type, int limit, string typed, string expected)
    {
        var field = Field(type, limit);
        field.ActivateInputField();
        _f.UI.FeedText(typed);
        _f.Step();
        Assert.Equal(expected, field.Text);

        // Assigning Text goes through the same filter and limit as typing, but needs no focus and
        // no step.
        var fromCode = Field(type, limit);
        fromCode.Text = typed;
        Assert.Equal(expected, fromCode.Text);
    }

    [Fact]
    public void An_input_field_edits_at_the_caret_and_reports_changes_and_the_end_of_editing()
    {
        var field = Field(InputContentType.Standard, 0);
        var label = field.TextComponent!;
        var values = new List<string>();
        var ends = new List<string>();
        var submits = new List<string>();
        field.OnValueChanged.AddListener(values.Add);
        field.OnEndEdit.AddListener(ends.Add);
        field.OnSubmit.AddListener(submits.Add);

        // This text arrives before the field has focus, so it must appear neither in the field nor
        // in the reported values.
        _f.UI.FeedText("ignored while not focused");
        _f.Click(20f, 20f);
        Assert.True(field.IsFocused);
        // With | as the caret: "abd|", Left gives "ab|d", typing gives "abc|d", End and Backspace
        // give "abc|", Home and Delete give "|bc". Moving the caret reports nothing, so seven
        // inputs make four reports, and they must be handled in the order fed.
        _f.UI.FeedText("abd");
        _f.UI.FeedKey(UIKey.Left);
        _f.UI.FeedText("c");
        _f.UI.FeedKey(UIKey.End);
        _f.UI.FeedKey(UIKey.Backspace);
        _f.UI.FeedKey(UIKey.Home);
        _f.UI.FeedKey(UIKey.Delete);
        _f.Step();
        Assert.Equal("bc", field.Text);
        Assert.Equal("bc", label.Value);
        Assert.Equal(new[] { "abd", "abcd", "abc", "bc" }, values);

        // Enter submits, ends the editing and gives up the focus.
        _f.UI.FeedKey(UIKey.Enter);
        _f.Step();
        Assert.Equal(new[] { "bc" }, submits);
        Assert.Equal(new[] { "bc" }, ends);
        Assert.False(field.IsFocused);

        _f.Click(20f, 20f);
        // Ending by a press elsewhere raises OnEndEdit again even though the text is unchanged.
        _f.Click(700f, 500f); // a press elsewhere ends editing
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "bc", "bc" }, ends);
        Assert.Null(_f.UI.FocusedInputField);
    }

    [Fact]
    public void A_scroll_view_stays_within_its_content_by_wheel_and_drag()
    {
        var canvas = _f.Canvas();
        var view = _f.ImageBox(canvas, "view", 0f, 0f, 200f, 100f);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = view.GameObject.CreateChild("content").AddComponent<RectTransform>();
        // The content hangs from the view's top edge by its own top edge. An anchored Y of 0
        // therefore shows the top, and scrolling down raises Y to at most 400 - 100 = 300.
        content.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 400f));
        var item = _f.ImageBox(content, "item", 0f, 0f, 300f, 50f); // the bottom row, wider than the view
        scroll.Content = content;
        _f.Pointer(100f, 50f, false);
        _f.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // The row still lies far below the view, so the ray hits the view itself.
        Assert.Same(view.GameObject, _f.UI.Raycast(new Vector2(100f, 50f)));

        _f.UI.FeedScroll(new Vector2(0f, 3f)); // wheel up at the top: stays
        _f.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        // One wheel unit moves the content 30 units, so -5 gives 150.
        _f.UI.FeedScroll(new Vector2(0f, -5f)); // down 150 units
        _f.Step();
        Assert.Equal(150f, content.AnchoredPosition.Y, 3);
        _f.UI.FeedScroll(new Vector2(0f, -50f)); // far past the end: the bottom (400 - 100)
        _f.Step();
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Same(item.GameObject, _f.UI.Raycast(new Vector2(100f, 20f)));
        Assert.Null(_f.UI.Raycast(new Vector2(250f, 20f))); // the row's part outside the view is clipped

        // The drag goes from y = 50 to y = -100, which is 150 units, and takes the content from
        // 300 back to 150. It carries on after the pointer has left the view.
        _f.Pointer(100f, 50f, true);
        _f.Pointer(100f, 20f, true);
        _f.Pointer(100f, -100f, true); // dragging down moves the content down
        _f.Pointer(100f, -100f, false);
        _f.Step();
        Assert.Equal(150f, content.AnchoredPosition.Y, 3);

        content.SizeDelta = new Vector2(0f, 60f); // shorter than the view: pinned to the top
        _f.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Builds a 200 by 40 field at the canvas origin, so (20, 20) lies inside it and (700, 500)
    /// outside. The label is a child object, and the field writes its text there.
    /// </summary>
    private InputField Field(InputContentType type, int limit)
    {
        var canvas = _f.Canvas();
        var image = _f.ImageBox(canvas, "field", 0f, 0f, 200f, 40f);
        var field = image.GameObject.AddComponent<InputField>();
        field.TextComponent = image.GameObject.CreateChild("text").AddComponent<Text>();
        field.ContentType = type;
        field.CharacterLimit = limit;
        return field;
    }
}
