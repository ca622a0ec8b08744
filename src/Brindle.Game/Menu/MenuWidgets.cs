/*
 * Builds menu controls in code by adding child objects and components to a parent the caller
 * supplies. Element places a child of fixed size and Fill stretches one over its parent; the other
 * builders start from these two and add images, text and behaviour on top. Composite controls
 * create their child graphics first or hand them over afterwards, because the controlling
 * component needs references to them. The class holds no changing state: what is built lives in
 * the object tree, and the caller keeps the returned component or object to fill it, listen to it
 * or add children.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;

namespace Brindle.Game.Menu;

/// <summary>
/// The pieces the menu screens are built from, in one house style: rounded dark panels, light text (never below
/// 18 units on the 1280 × 720 reference canvas), buttons in one accent that show their key. Positions are canvas
/// units, y up; an anchor of (0.5, 0.5) centres an element on its parent.
/// </summary>
public static class MenuWidgets
{
    public static readonly Color PanelColor = new(0.08f, 0.09f, 0.14f, 0.90f);
    /// <summary>
    /// The recessed background, used behind lists and in the box of a toggle.
    /// </summary>
    public static readonly Color InsetColor = new(0.14f, 0.16f, 0.23f, 0.95f);
    public static readonly Color TextColor = new(0.94f, 0.95f, 0.98f);
    public static readonly Color DimText = new(0.66f, 0.70f, 0.80f);
    /// <summary>
    /// The default button colour and the fill of sliders; gx_Settings also marks the selected
    /// quality button with it, so a change here shows in all three.
    /// </summary>
    public static readonly Color Accent = new(0.98f, 0.36f, 0.52f);
    public static readonly Color Go = new(0.20f, 0.72f, 0.42f);
    /// <summary>
    /// The track colour of sliders, and the unselected quality buttons in gx_Settings.
    /// </summary>
    public static readonly Color Quiet = new(0.26f, 0.30f, 0.42f);
    public static readonly Color Gold = new(1f, 0.82f, 0.30f);

    /// <summary>The smallest text size used.</summary>
    public const float SmallText = 20f;

    public const float BodyText = 24f;

    /// <summary>An element of <paramref name="size"/> at <paramref name="position"/> from <paramref name="anchor"/> of its parent.</summary>
    public static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = parent.CreateChild(name);
        // The same anchor serves as both corners, so the element keeps its size when the parent is
        // resized. With the default pivot, position gives the element's centre: anchor (0, 0.5),
        // position x 20 and width 36 cover 2 to 38 from the parent's left edge.
        go.AddComponent<RectTransform>().Set(anchor, anchor, pivot ?? new Vector2(0.5f), position, size);
        return go;
    }

    /// <summary>A child filling its parent, less the given margins.</summary>
    public static GameObject Fill(GameObject parent, string name, float left = 0f, float right = 0f, float bottom = 0f, float top = 0f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = parent.CreateChild(name);
        go.AddComponent<RectTransform>().Stretch(left, right, bottom, top);
        return go;
    }

    /// <summary>A rounded panel.</summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float radius = 22f)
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

    /// <summary>A label; <paramref name="size"/> below <see cref="SmallText"/> is raised to it.</summary>
    public static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 box, float size = BodyText,
        TextAnchor align = TextAnchor.MiddleLeft, bool bold = false, Color? color = null)
    {
        return Element(parent, name, anchor, position, box).AddComponent<Text>(t =>
        {
            t.Value = text;
            // A smaller request is raised here, so 14 becomes 20; a box laid out for the smaller
            // text may then wrap sooner.
            t.FontSize = Math.Max(SmallText, size);
            t.Alignment = align;
            t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
            t.Color = color ?? TextColor;
            t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        });
    }

    /// <summary>
    /// A button with <paramref name="caption"/>; when <paramref name="key"/> is given, its name shows in a badge on the
    /// button and pressing the key presses the button.
    /// </summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick,
        Key? key = null, Color? color = null, float textSize = BodyText)
    {
        ArgumentNullException.ThrowIfNull(onClick);
        var go = Element(parent, name, anchor, position, size);
        var image = go.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            // The radius follows the height of low buttons and stops at 16: a height of 30 gives
            // 12, and 40 or more gives 16.
            i.CornerRadius = Math.Min(16f, size.Y / 2.5f);
            i.Color = color ?? Accent;
        });
        var button = go.AddComponent<Button>(b =>
        {
            b.TargetGraphic = image;
            b.Colors = new ColorBlock(Color.White, new Color(1.12f, 1.12f, 1.12f), new Color(0.8f, 0.8f, 0.8f), new Color(0.6f, 0.6f, 0.6f, 0.5f));
        });
        // Stays 0 without a key, which leaves the caption equal side margins of 12; with a key it
        // becomes the room the chip takes from the caption.
        float badge = 0f;
        if (key is { } k)
        {
            string keyName = KeyName(k);
            // The width grows with the letters but not below 44: "Enter" gives 14 × 5 + 18 = 88,
            // while a single character would give 32 and is raised to 44.
            badge = Math.Max(44f, 14f * keyName.Length + 18f);
            // Half the badge width is added because position is the chip's centre, which keeps its
            // left edge 10 units inside the button whatever the name's length. The height leaves 6
            // units above and below on low buttons.
            var chip = Element(go, "Key", new Vector2(0f, 0.5f), new Vector2(10f + badge / 2f, 0f), new Vector2(badge, Math.Min(34f, size.Y - 12f)));
            chip.AddComponent<Image>(i =>
            {
                i.Shape = ImageShape.RoundedRectangle;
                i.CornerRadius = 8f;
                i.Color = new Color(0f, 0f, 0f, 0.35f);
            });
            Label(chip, "KeyText", keyName, new Vector2(0.5f), Vector2.Zero, new Vector2(badge, 30f), SmallText, TextAnchor.MiddleCenter, bold: true);
            go.AddComponent<KeyShortcut>(s => s.key = k);
            // Added only after the chip is sized, as spacing for the caption. A 44-wide chip ends
            // at 10 + 44 = 54 and the caption starts at 12 + 58 = 70, a gap of 16.
            badge += 14f;
        }
        var label = Fill(go, "Label", 12f + badge, 12f, 2f, 2f).AddComponent<Text>(t =>
        {
            t.Value = caption;
            t.FontSize = Math.Max(SmallText, textSize);
            t.FontStyle = FontStyle.Bold;
            // Beside a badge the caption starts at the left; without one it is centred on the
            // button.
            t.Alignment = key is null ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
            t.Color = TextColor;
        });
        _ = label;
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField Field(GameObject parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size, int limit)
    {
        var go = Element(parent, name, anchor, position, size);
        go.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 10f;
            i.Color = new Color(0.93f, 0.94f, 0.97f);
        });
        var field = go.AddComponent<InputField>(f => f.CharacterLimit = limit);
        var text = Fill(go, "Text", 16f, 16f, 2f, 2f).AddComponent<Text>(t =>
        {
            t.FontSize = BodyText;
            t.Alignment = TextAnchor.MiddleLeft;
            // Typed text runs on in one line instead of wrapping, as the field has room for one
            // line only.
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.Color = new Color(0.08f, 0.09f, 0.12f);
            // Markup typed by the player is shown as plain characters rather than applied as
            // formatting.
            t.SupportRichText = false;
        });
        var hint = Fill(go, "Placeholder", 16f, 16f, 2f, 2f).AddComponent<Text>(t =>
        {
            t.Value = placeholder;
            t.FontSize = BodyText;
            t.Alignment = TextAnchor.MiddleLeft;
            t.Color = new Color(0.45f, 0.47f, 0.55f);
        });
        // The field is created before its two texts, so they are connected here. Both have the
        // same margins, so the placeholder stands where typing begins.
        field.TextComponent = text;
        field.Placeholder = hint;
        // The entered text is ignored; KeyShortcut is only told in which world an edit has ended.
        field.OnEndEdit.AddListener(_ => KeyShortcut.FieldEnded(go.World));
        return field;
    }

    /// <summary>A horizontal slider from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Slider Slider(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min, float max, float value, bool whole)
    {
        var go = Element(parent, name, anchor, position, size);
        go.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = size.Y / 2f;
            i.Color = Quiet;
        });
        // The inset of 4 leaves a rim of the track visible around the fill.
        var fillArea = Fill(go, "Fill Area", 4f, 4f, 4f, 4f);
        var fill = Fill(fillArea, "Fill");
        fill.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            // Half the height left after the inset, so the fill's round ends run parallel to the
            // track's: a height of 24 gives radius 12 outside and 8 inside.
            i.CornerRadius = size.Y / 2f - 4f;
            i.Color = Accent;
        });
        var slider = go.AddComponent<Slider>(s =>
        {
            s.FillRect = fill.GetComponent<RectTransform>();
            s.MinValue = min;
            s.MaxValue = max;
            s.WholeNumbers = whole;
        });
        // Set after the range and whole-number mode, so the value meets the final limits, and
        // without notifying, so showing a stored setting does not count as a change.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A toggle: a box with a check mark and a caption.</summary>
    public static Toggle Toggle(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, float width, bool on)
    {
        var go = Element(parent, name, anchor, position, new Vector2(width, 40f));
        var box = Element(go, "Box", new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(36f, 36f));
        var boxImage = box.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 8f;
            i.Color = InsetColor;
        });
        var check = Element(box, "Check", new Vector2(0.5f), Vector2.Zero, new Vector2(26f, 26f)).AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.Check;
            i.Color = Go;
        });
        // The caption takes what is right of the box, from 52 to the full width: a width of 300
        // gives a 248-wide label centred at 176. The width must therefore be above 52.
        Label(go, "Caption", caption, new Vector2(0f, 0.5f), new Vector2(52f + (width - 52f) / 2f, 0f), new Vector2(width - 52f, 40f));
        // Fully transparent, it gives the row a graphic over its whole area, caption included,
        // without drawing anything.
        go.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0f));
        var toggle = go.AddComponent<Toggle>(t =>
        {
            // The check mark is the graphic that shows the state; the box is the one that reacts
            // to interaction.
            t.Graphic = check;
            t.TargetGraphic = boxImage;
        });
        toggle.SetIsOnWithoutNotify(on);
        return toggle;
    }

    /// <summary>A scrolling list: a viewport with a content column that grows with its entries.</summary>
    public static GameObject List(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float spacing = 8f)
    {
        var view = Element(parent, name, anchor, position, size);
        view.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 12f;
            i.Color = InsetColor;
        });
        var content = view.CreateChild("Content");
        // Anchored to both top corners with the pivot at the top, the column takes the viewport's
        // width and extends downwards. Its height starts at 0 and comes from the layout group
        // fitting itself to the entries.
        content.AddComponent<RectTransform>().Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 0f));
        content.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.Spacing = spacing;
            v.Padding = UIPadding.All(8f);
            v.FitContentSize = true;
        });
        view.AddComponent<ScrollRect>(s =>
        {
            s.Content = content.GetComponent<RectTransform>();
            s.Horizontal = false;
        });
        // The column is returned, not the viewport, so entries parented to the result are laid out
        // and scrolled; the viewport is its parent.
        return content;
    }

    /// <summary>How a key is named on its badge.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Enter => "Enter",
        Key.Escape => "Esc",
        Key.Space => "Space",
        Key.Tab => "Tab",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Keyboard.ControlNameOf(key).ToUpperInvariant(),
    };
}
