/*
 * Checks the screen rectangles that come out of anchors, canvas scaling and layout groups, with y
 * pointing up and the fixture's 800 × 600 screen as the starting size. Anchored rectangles are
 * read directly after a change, whereas the tests for layout groups take a step first so that the
 * children are arranged. Expected values are plain arithmetic on the sizes set in each test.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UIFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Anchored_rectangles_follow_a_resize_of_the_screen()
    {
        var canvas = _f.Canvas();
        // Top-right corner badge, 100 × 40, 10 px in from both edges.
        var badge = canvas.GameObject.CreateChild("badge").AddComponent<RectTransform>();
        badge.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-10f, -10f), new Vector2(100f, 40f));
        // A bar across the bottom with 20 px side margins and a fixed height of 30.
        var bar = canvas.GameObject.CreateChild("bar").AddComponent<RectTransform>();
        // The size is added to the span between the anchors: 800 - 40 = 760 wide, and the centred
        // pivot leaves 20 on each side.
        bar.Set(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(-40f, 30f));
        // A panel filling its parent bar, inset by 5 px.
        var inner = bar.GameObject.CreateChild("inner").AddComponent<RectTransform>();
        inner.Stretch(5f, 5f, 5f, 5f);

        // The badge's pivot is its own top-right corner, so x is 800 - 10 - 100 = 690 and y is 600
        // - 10 - 40 = 550.
        Assert.Equal(new UIRect(690f, 550f, 100f, 40f), badge.GetScreenRect());
        Assert.Equal(new UIRect(20f, 0f, 760f, 30f), bar.GetScreenRect());
        Assert.Equal(new UIRect(25f, 5f, 750f, 20f), inner.GetScreenRect());

        // No step follows: the rectangles must reflect the new size as soon as they are asked for.
        _f.UI.SetScreenSize(1000, 400);
        Assert.Equal(new UIRect(890f, 350f, 100f, 40f), badge.GetScreenRect());
        Assert.Equal(new UIRect(20f, 0f, 960f, 30f), bar.GetScreenRect());
        Assert.Equal(new UIRect(25f, 5f, 950f, 20f), inner.GetScreenRect());
    }

    [Fact]
    public void A_scaled_canvas_maps_reference_units_to_pixels()
    {
        var canvas = _f.Canvas();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(400f, 300f);
        canvas.MatchWidthOrHeight = 0f;
        var box = _f.Box(canvas, "box", 100f, 50f, 40f, 20f).GetComponent<RectTransform>()!;

        // Width gives 800 / 400 = 2, and height would give 600 / 300 = 2 as well. The wide screen
        // below is what tells the two apart, with 3 by width and 1 by height.
        Assert.Equal(2f, canvas.GetScaleFactor(_f.UI.ScreenSize), 4);
        Assert.Equal(new UIRect(200f, 100f, 80f, 40f), box.GetScreenRect());

        // Matching height on a wide screen: 1200 × 300 is 1× the reference height.
        _f.UI.SetScreenSize(1200, 300);
        canvas.MatchWidthOrHeight = 1f;
        Assert.Equal(1f, canvas.GetScaleFactor(_f.UI.ScreenSize), 4);

        // The box's pivot is its lower left corner, now at (100, 50) since the scale is 1, which
        // leaves (10, 10).
        Assert.True(box.ScreenPointToLocalPoint(new Vector2(110f, 60f), out var local));
        Assert.Equal(new Vector2(10f, 10f), local);
        Assert.True(box.SetScreenPosition(new Vector2(300f, 200f)));
        Assert.Equal(new UIRect(300f, 200f, 40f, 20f), box.GetScreenRect());
    }

    [Fact]
    public void Layout_groups_stack_rows_fit_their_content_and_skip_inactive_children()
    {
        var canvas = _f.Canvas();
        // The height of 10 is too small for the rows, so the fitted height of 55 has to come from
        // the group.
        var list = _f.Box(canvas, "list", 0f, 0f, 200f, 10f);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 5f;
        group.Padding = new UIPadding(10f, 10f, 4f, 6f);
        group.FitContentSize = true;
        var rows = Enumerable.Range(0, 3).Select(i => _f.Box(list.GetComponent<RectTransform>()!, "row" + i, 0f, 0f, 50f, 20f)).ToArray();
        // An inactive row takes neither its height nor a gap; counting it would give 80 instead of
        // 55.
        rows[1].SetActive(false);

        _f.Step();
        // Content: 20 + 5 + 20 plus 4 + 6 padding; rows stretched to the inner width 180.
        var listRect = list.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(55f, listRect.Height, 3);
        // Measured down from the top edge, where the padding is 4. The second visible row ends 20
        // + 5 + 20 = 45 below that padding.
        Assert.Equal(new UIRect(10f, listRect.YMax - 4f - 20f, 180f, 20f), rows[0].GetComponent<RectTransform>()!.GetScreenRect());
        Assert.Equal(new UIRect(10f, listRect.YMax - 4f - 45f, 180f, 20f), rows[2].GetComponent<RectTransform>()!.GetScreenRect());
    }

    [Fact]
    public void A_grid_fills_rows_with_as_many_columns_as_fit()
    {
        var canvas = _f.Canvas();
        var shop = _f.Box(canvas, "shop", 0f, 0f, 230f, 300f);
        var grid = shop.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100f, 50f);
        grid.Spacing = new Vector2(10f, 10f);
        // The 1 × 1 size is meant to be replaced by the cell size.
        var items = Enumerable.Range(0, 5).Select(i => _f.Box(shop.GetComponent<RectTransform>()!, "item" + i, 0f, 0f, 1f, 1f)).ToArray();

        _f.Step();
        // Two columns need 100 + 10 + 100 = 210, which fits in 230; three would need 320.
        Assert.Equal(2, grid.ColumnsFor(230f));
        // Filling starts at the top left: 300 - 50 = 250, then each row is 60 lower, the cell
        // height plus the spacing.
        Rect(items[0], 0f, 250f);
        Rect(items[1], 110f, 250f);
        Rect(items[2], 0f, 190f);
        Rect(items[4], 0f, 130f);

        void Rect(GameObject item, float x, float y) =>
            Assert.Equal(new UIRect(x, y, 100f, 50f), item.GetComponent<RectTransform>()!.GetScreenRect());
    }
}
