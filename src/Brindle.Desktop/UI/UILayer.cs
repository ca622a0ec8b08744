using Brindle.Engine.Mathematics;
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Raylib_cs;
using Image = Brindle.Engine.UI.Image;
using Color = Raylib_cs.Color;

namespace Brindle.Desktop.UI;

/// <summary>
/// Draws a World's interface after the 3D scene: world-space canvases first (projected with the
/// view-projection given, on top of the scene, no depth test), then screen-space canvases by sorting
/// order, with rich-text colour runs, filled images and icons, scissor clipping for scroll views and
/// canvas-group alpha. Fonts load on the first draw. Window thread only; dispose before the window closes.
/// Input: the host should call <see cref="Input"/>'s <see cref="UIInputFeed.Feed"/> before stepping the
/// World; when it did not since the last draw, the layer feeds during the draw instead (the events then
/// reach the interface one frame later).
/// </summary>
public sealed class UILayer : IDesktopLayer, IDisposable
{
    private readonly Func<Matrix4x4?>? _viewProjection;
    private readonly List<UIDrawItem> _items = new();
    private readonly TextLayout _layout = new();
    private UIFonts? _fonts;
    private int _height;
    private UIRect _scissor = UIRect.Infinite;

    /// <param name="viewProjection">The main camera's view-projection (System.Numerics convention) for world-space canvases; null draws none.</param>
    /// <param name="fonts">Fonts to use; loaded from the system on the first draw when null.</param>
    public UILayer(Func<Matrix4x4?>? viewProjection = null, UIFonts? fonts = null)
    {
        _viewProjection = viewProjection;
        _fonts = fonts;
    }

    /// <summary>The window input feed for this layer's World.</summary>
    public UIInputFeed Input { get; } = new();

    public void Draw(World world, int width, int height)
    {
        var ui = world.GetSystem<UISystem>();
        if (ui is null) return;
        using var scope = world.Enter();
        if (!Input.FedSinceDraw) Input.Feed(world);
        Input.FedSinceDraw = false;
        _fonts ??= new UIFonts(world.Log);
        ui.TextMeasurer = _fonts;
        if (_viewProjection is not null) ui.ViewProjection ??= _viewProjection;
        ui.SetScreenSize(width, height);
        ui.BuildDrawList(_items);
        if (_items.Count == 0) return;

        _height = height;
        _scissor = UIRect.Infinite;
        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (var item in _items) DrawItem(item);
        }
        finally
        {
            SetScissor(UIRect.Infinite);
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawItem(in UIDrawItem item)
    {
        var clip = item.Clip;
        if (clip.Width <= 0f || clip.Height <= 0f) return;
        switch (item.Kind)
        {
            case UIDrawKind.Image:
                DrawImage((Image)item.Graphic, item);
                break;
            case UIDrawKind.Text:
                SetScissor(clip);
                DrawText((Text)item.Graphic, item);
                break;
            case UIDrawKind.Caret:
                if (Raylib.GetTime() % 1.0 < 0.55)
                {
                    SetScissor(clip);
                    var t = (Text)item.Graphic;
                    Raylib.DrawRectangleRec(ToScreen(item.Bounds), ToColor(t.Color * t.StateTint, item.Alpha));
                }
                break;
        }
    }

    private void DrawImage(Image image, in UIDrawItem item)
    {
        var color = ToColor(image.EffectiveColor * image.StateTint, item.Alpha);
        if (color.A == 0) return;
        var shape = image.EffectiveShape;
        var rect = ToScreen(item.Bounds);
        float radius = image.CornerRadius * item.Scale;
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            SetScissor(item.Clip);
            image.GetRadialSector(out float start, out float sweep);
            UIShapes.DrawRadial(shape, rect, radius, image.RingThickness, start, sweep, color);
            return;
        }
        if (image.IsPartiallyFilled)
        {
            var visible = image.GetFillRect(item.Bounds);
            if (visible.Width <= 0f || visible.Height <= 0f) return;
            if (shape == ImageShape.Rectangle)
            {
                SetScissor(item.Clip);
                Raylib.DrawRectangleRec(ToScreen(visible), color);
                return;
            }
            SetScissor(item.Clip.Intersect(visible));
        }
        else
        {
            SetScissor(item.Clip);
        }
        UIShapes.Draw(shape, rect, radius, image.RingThickness, color);
    }

    private void DrawText(Text text, in UIDrawItem item)
    {
        var runs = text.Runs;
        if (runs.Count == 0 || _fonts is null) return;
        float size = text.FontSize * item.Scale;
        if (size < 1f) return;
        bool bold = text.FontStyle == FontStyle.Bold;
        var b = item.Bounds;
        float wrap = text.HorizontalOverflow == HorizontalWrapMode.Wrap ? b.Width : float.PositiveInfinity;
        _layout.Build(runs, size, bold, wrap, _fonts, text.LineSpacing);
        var (ax, ay) = TextAlignment.Factors(text.Alignment);
        float lineH = _layout.LineHeight;
        float blockTop = b.Y + (b.Height - _layout.Height) * ay + _layout.Height; // y up
        var tint = text.StateTint;
        for (int li = 0; li < _layout.Lines.Count; li++)
        {
            var line = _layout.Lines[li];
            float top = blockTop - li * lineH;
            if (text.VerticalOverflow == VerticalWrapMode.Truncate && li > 0 && top < b.Y + lineH * 0.5f) break;
            float x0 = b.X + (b.Width - line.Width) * ax;
            float yDown = _height - top + (lineH - size) * 0.5f;
            for (int si = line.FirstSegment; si < line.FirstSegment + line.SegmentCount; si++)
            {
                var seg = _layout.Segments[si];
                var run = runs[seg.Run];
                var color = ToColor(text.ColorOf(run) * tint, item.Alpha);
                if (color.A == 0) continue;
                _fonts.Draw(run.Text.AsSpan(seg.Start, seg.Length), new Vector2(x0 + seg.X, yDown), size, bold || run.Bold, color);
            }
        }
    }

    private void SetScissor(UIRect clip)
    {
        if (clip == _scissor) return;
        bool was = _scissor != UIRect.Infinite;
        if (was) Raylib.EndScissorMode();
        _scissor = clip;
        if (clip == UIRect.Infinite) return;
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(_height - clip.YMax);
        int w = (int)MathF.Ceiling(clip.XMax) - x, h = (int)MathF.Ceiling(_height - clip.Y) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    private Rectangle ToScreen(UIRect r) => new(r.X, _height - r.YMax, r.Width, r.Height);

    private static Color ToColor(Brindle.Engine.Mathematics.Color c, float alpha)
    {
        Color32 b = c.WithAlpha(c.A * alpha);
        return new Color(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        _fonts?.Dispose();
        _fonts = null;
    }
}
