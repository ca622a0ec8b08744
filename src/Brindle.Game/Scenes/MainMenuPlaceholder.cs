/*
 * Assembles the menu as one tree of UI objects under a single canvas, in one synchronous call to
 * Build. Element places fixed-size boxes by an anchor point on their parent, and Inset fills a box
 * with a text child, so moving the panel carries the whole menu with it. Nothing is stored in the
 * class: the field and the world live on only through the button's click listener, which writes a
 * log line and changes no scene.
 */
using Brindle.Engine.Mathematics;
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Game.Scenes;

/// <summary>
/// A stand-in main menu until the real menu lands: the title "Brindle", a name field and a "Play"
/// button that logs "Play pressed: " followed by the field's text.
/// </summary>
public static class MainMenuPlaceholder
{
    /// <summary>Builds the menu canvas in <paramref name="world"/> and returns its root object.</summary>
    public static GameObject Build(World world)
    {
        var root = new GameObject(world, "MainMenuPlaceholder");
        var canvas = root.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        // Higher than the 5 that LevelProps.ScreenCanvas uses, so the menu sorts above such a
        // canvas.
        canvas.SortingOrder = 10;

        var panel = Element(root, "Panel", new Vector2(0.5f), new Vector2(0f, -20f), new Vector2(520f, 340f));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Shape = ImageShape.RoundedRectangle;
        panelImage.CornerRadius = 24f;
        panelImage.Color = new Color(0.09f, 0.1f, 0.16f, 0.86f);

        // Anchored to the panel's top edge: centred 70 below it and 90 high, the title covers 25
        // to 115 of the panel's 340 units.
        var title = Element(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(480f, 90f)).AddComponent<Text>();
        title.Value = "Brindle";
        title.FontSize = 72f;
        title.FontStyle = FontStyle.Bold;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = new Color(1f, 0.86f, 0.35f);

        var fieldObject = Element(panel, "NameField", new Vector2(0.5f), new Vector2(0f, 0f), new Vector2(400f, 56f));
        var fieldImage = fieldObject.AddComponent<Image>();
        fieldImage.Shape = ImageShape.RoundedRectangle;
        fieldImage.CornerRadius = 10f;
        fieldImage.Color = new Color(0.95f, 0.95f, 0.97f);
        var field = fieldObject.AddComponent<InputField>();
        field.CharacterLimit = 20;
        var fieldText = Inset(fieldObject, "Text").AddComponent<Text>();
        fieldText.FontSize = 26f;
        fieldText.Alignment = TextAnchor.MiddleLeft;
        fieldText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        fieldText.Color = new Color(0.1f, 0.1f, 0.12f);
        var placeholder = Inset(fieldObject, "Placeholder").AddComponent<Text>();
        placeholder.Value = "Your name";
        placeholder.FontSize = 26f;
        placeholder.Alignment = TextAnchor.MiddleLeft;
        placeholder.Color = new Color(0.45f, 0.45f, 0.5f);
        // The field learns of its two text children only here; creating them under it does not
        // assign these properties.
        field.TextComponent = fieldText;
        field.Placeholder = placeholder;

        var buttonObject = Element(panel, "PlayButton", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(240f, 64f));
        var buttonImage = buttonObject.AddComponent<Image>();
        buttonImage.Shape = ImageShape.RoundedRectangle;
        buttonImage.CornerRadius = 14f;
        buttonImage.Color = new Color(0.2f, 0.68f, 0.36f);
        var button = buttonObject.AddComponent<Button>();
        var label = Inset(buttonObject, "Label").AddComponent<Text>();
        label.Value = "Play";
        label.FontSize = 32f;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        // The lambda reads the field when clicked, not when built, so it logs the text of that
        // moment, even if nothing was typed.
        button.OnClick.AddListener(() => world.Log.Info("Play pressed: " + field.Text));

        return root;
    }

    /// <summary>
    /// Passing the same anchor as both minimum and maximum keeps the size fixed instead of
    /// stretching with the parent. The pivot is the centre, so the position locates the element's
    /// middle: the button, 64 high at 70 above the panel's bottom, spans 38 to 102.
    /// </summary>
    private static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = parent.CreateChild(name);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(anchor, anchor, new Vector2(0.5f), position, size);
        return go;
    }

    /// <summary>
    /// Takes its size from the parent less the margins, so a resized field or button needs no
    /// change to its text.
    /// </summary>
    private static GameObject Inset(GameObject parent, string name)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<RectTransform>().Stretch(16f, 16f, 4f, 4f);
        return go;
    }
}
