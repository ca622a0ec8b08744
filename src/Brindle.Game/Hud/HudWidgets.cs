using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Menu;

namespace Brindle.Game.Hud;

/// <summary>
/// The pieces the match interface is built from, in the menu's house style (<see cref="MenuWidgets"/>, whose colours
/// and element helpers it shares): rounded dark panels, a little more see-through over the game, light text never
/// below <see cref="SmallText"/> units on the 1280 × 720 reference canvas, action buttons that show the key that
/// presses them. Positions are canvas units, y up; an element's pivot is its anchor unless given.
/// </summary>
public static class HudWidgets
{
    /// <summary>The colour of the panels that stay up over the game.</summary>
    public static readonly Color PanelColor = new(0.08f, 0.09f, 0.14f, 0.82f);

    /// <summary>The colour of panels that open over the others (menus, lists, results).</summary>
    public static readonly Color SolidPanelColor = new(0.08f, 0.09f, 0.14f, 0.96f);
    public static readonly Color InsetColor = MenuWidgets.InsetColor;
    public static readonly Color TextColor = MenuWidgets.TextColor;
    public static readonly Color DimText = MenuWidgets.DimText;
    public static readonly Color Accent = MenuWidgets.Accent;
    public static readonly Color Go = MenuWidgets.Go;
    public static readonly Color Danger = new(0.92f, 0.22f, 0.24f);
    public static readonly Color Quiet = MenuWidgets.Quiet;
    public static readonly Color Gold = MenuWidgets.Gold;

    /// <summary>The reference resolution every screen canvas of the interface scales from.</summary>
    public static readonly Vector2 Reference = new(1280f, 720f);

    /// <summary>Distance of the interface from the screen's edges.</summary>
    public const float Margin = 24f;

    /// <summary>The smallest text size (18 px or more from 1024 × 576 up).</summary>
    public const float SmallText = 22f;

    public const float BodyText = 24f;

    /// <summary>
    /// A screen canvas that scales with the window from the 1280 × 720 reference (width and height weigh the same),
    /// drawn above canvases of a lower <paramref name="sortingOrder"/>.
    /// </summary>
    public static Canvas ScreenCanvas(GameObject go, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.AddComponent<Canvas>(c =>
        {
            c.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            c.ReferenceResolution = Reference;
            c.MatchWidthOrHeight = 0.5f;
            c.SortingOrder = sortingOrder;
        });
    }

    /// <summary>An element of <paramref name="size"/> at <paramref name="position"/> from <paramref name="anchor"/> of its parent.</summary>
    public static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        MenuWidgets.Element(parent, name, anchor, position, size, pivot ?? anchor);

    /// <summary>A child filling its parent, less the given margins.</summary>
    public static GameObject Fill(GameObject parent, string name, float left = 0f, float right = 0f, float bottom = 0f, float top = 0f) =>
        MenuWidgets.Fill(parent, name, left, right, bottom, top);

    /// <summary>A rounded panel; its pivot is its anchor, so an anchor of (0, 1) puts its top-left corner there.</summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float radius = 16f)
    {
        var go = Element(parent, name, anchor, position, size);
        go.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = radius;
            i.Color = color ?? PanelColor;
        });
        return go;
    }

    /// <summary>A label filling <paramref name="parent"/> less <paramref name="inset"/>; a size below <see cref="SmallText"/> is raised to it.</summary>
    public static Text Label(GameObject parent, string name, string text, float size = BodyText, TextAnchor align = TextAnchor.MiddleLeft,
        bool bold = false, Color? color = null, float inset = 0f)
    {
        return Fill(parent, name, inset, inset).AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = Math.Max(SmallText, size);
            t.Alignment = align;
            t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
            t.Color = color ?? TextColor;
            t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        });
    }

    /// <summary>A label placed like <see cref="Element"/>.</summary>
    public static Text LabelAt(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 box, float size = BodyText,
        TextAnchor align = TextAnchor.MiddleLeft, bool bold = false, Color? color = null)
    {
        var go = Element(parent, name, anchor, position, box);
        return Label(go, "Text", text, size, align, bold, color);
    }

    /// <summary>An icon of <paramref name="shape"/>.</summary>
    public static Image Icon(GameObject parent, string name, ImageShape shape, Color color, Vector2 anchor, Vector2 position, float size) =>
        Element(parent, name, anchor, position, new Vector2(size)).AddComponent<Image>(i =>
        {
            i.Shape = shape;
            i.Color = color;
            i.RaycastTarget = false;
        });

    /// <summary>A key cap in the top-left corner of <paramref name="parent"/>, showing the key that presses it.</summary>
    public static GameObject KeyCap(GameObject parent, Key key, Vector2? corner = null)
    {
        string name = MenuWidgets.KeyName(key);
        float width = Math.Max(30f, 13f * name.Length + 14f);
        var anchor = corner ?? new Vector2(0f, 1f);
        var cap = Element(parent, "Key", anchor, new Vector2(anchor.X < 0.5f ? 6f : -6f, anchor.Y > 0.5f ? -6f : 6f), new Vector2(width, 28f));
        cap.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 7f;
            i.Color = new Color(0.95f, 0.96f, 0.99f, 0.92f);
            i.RaycastTarget = false;
        });
        Label(cap, "KeyText", name, SmallText, TextAnchor.MiddleCenter, bold: true, color: new Color(0.08f, 0.09f, 0.14f));
        return cap;
    }

    /// <summary>
    /// A square action button: an icon over a caption, its key in a cap in the corner. The mouse presses it, and so
    /// does <paramref name="key"/> while it is shown and no text field has the keyboard. With <paramref name="held"/> the
    /// key and the pointer also report going down and up (for actions held down); <paramref name="onClick"/> may be null then.
    /// </summary>
    public static Button ActionButton(GameObject parent, string name, string caption, ImageShape icon, Key key, Vector2 anchor, Vector2 position,
        Action? onClick, Vector2? size = null, Color? color = null, (Action Down, Action Up)? held = null)
    {
        var box = size ?? new Vector2(104f, 96f);
        var go = Element(parent, name, anchor, position, box);
        var image = go.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 18f;
            i.Color = color ?? PanelColor;
        });
        var button = go.AddComponent<Button>(b =>
        {
            b.TargetGraphic = image;
            b.Colors = new ColorBlock(Color.White, new Color(1.25f, 1.25f, 1.35f), new Color(0.75f, 0.75f, 0.8f), new Color(0.6f, 0.6f, 0.6f, 0.5f));
        });
        Icon(go, "Icon", icon, Accent, new Vector2(0.5f, 1f), new Vector2(0f, -14f), Math.Min(40f, box.Y * 0.42f));
        var label = Fill(go, "Caption", 4f, 4f, 6f, box.Y * 0.55f).AddComponent<Text>(t =>
        {
            t.Value = caption;
            t.FontSize = SmallText;
            t.FontStyle = FontStyle.Bold;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = TextColor;
        });
        _ = label;
        KeyCap(go, key);
        var shortcut = go.AddComponent<HudKey>(k => k.key = key);
        if (onClick is not null) button.OnClick.AddListener(onClick);
        if (held is { } h)
        {
            shortcut.Down = h.Down;
            shortcut.Up = h.Up;
            go.AddComponent<HoldButton>(b => b.Shortcut = shortcut);
        }
        return button;
    }

    /// <summary>A wide text button with its key in a cap at the left.</summary>
    public static Button TextButton(GameObject parent, string name, string caption, Key? key, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(onClick);
        var go = Element(parent, name, anchor, position, size);
        var image = go.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = Math.Min(14f, size.Y / 2.5f);
            i.Color = color ?? Accent;
        });
        var button = go.AddComponent<Button>(b =>
        {
            b.TargetGraphic = image;
            b.Colors = new ColorBlock(Color.White, new Color(1.15f, 1.15f, 1.15f), new Color(0.8f, 0.8f, 0.8f), new Color(0.6f, 0.6f, 0.6f, 0.5f));
        });
        float left = 12f;
        if (key is { } k)
        {
            var cap = KeyCap(go, k, new Vector2(0f, 0.5f));
            var rt = cap.GetComponent<RectTransform>()!;
            rt.Pivot = new Vector2(0f, 0.5f);
            rt.AnchoredPosition = new Vector2(10f, 0f);
            left = 20f + rt.SizeDelta.X;
            go.AddComponent<HudKey>(s => s.key = k);
        }
        Fill(go, "Label", left, 12f, 2f, 2f).AddComponent<Text>(t =>
        {
            t.Value = caption;
            t.FontSize = BodyText;
            t.FontStyle = FontStyle.Bold;
            t.Alignment = key is null ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
            t.Color = TextColor;
        });
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A horizontal bar from <paramref name="min"/> to <paramref name="max"/> that the player cannot drag.</summary>
    public static Slider Bar(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min, float max, Color fillColor)
    {
        var go = Element(parent, name, anchor, position, size);
        go.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = size.Y / 2f;
            i.Color = InsetColor;
            i.RaycastTarget = false;
        });
        var area = Fill(go, "Fill Area", 4f, 4f, 4f, 4f);
        var fill = Fill(area, "Fill");
        fill.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = size.Y / 2f - 4f;
            i.Color = fillColor;
            i.RaycastTarget = false;
        });
        var slider = go.AddComponent<Slider>(s =>
        {
            s.FillRect = fill.GetComponent<RectTransform>();
            s.MinValue = min;
            s.MaxValue = max;
            s.Interactable = false;
            s.TargetGraphic = null;
        });
        slider.SetValueWithoutNotify(max);
        return slider;
    }
}
