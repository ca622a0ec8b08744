using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;

namespace Brindle.Game.Hud;

/// <summary>
/// The name tag over another player's body, on the world canvas: the player's name and, for
/// <see cref="MessageSeconds"/> after a chat line, that line above it. Player texts show as written (no markup).
/// </summary>
public sealed class PlayerNameUI : Behaviour
{
    /// <summary>Seconds a chat line stays on the tag.</summary>
    public const float MessageSeconds = 10f;

    /// <summary>Distance from the camera, metres, up to which the tag keeps its size; farther it grows so its text stays legible.</summary>
    public const float LegibleDistance = 6f;

    public Text? text_PlayerName;
    public Text? text_PlayerMessage;

    /// <summary>The part of the tag that grows with the distance (the tag's own scale follows the widget).</summary>
    public Transform? body;

    /// <summary>The name tag: a dark rounded plate with the name, and a speech plate above it (hidden).</summary>
    public static readonly Template TagTemplate = new("PlayerNameTag", Build);

    public void SetObjAndTransform(GameObject? obj, Transform? transform, string playerName)
    {
        if (text_PlayerName is not null) text_PlayerName.Value = playerName ?? "";
    }

    /// <summary>Shows <paramref name="textM"/> on the tag; the line is hidden 10 s after each call (a newer line does not extend an older one's time).</summary>
    public void Message(string textM)
    {
        if (text_PlayerMessage is null) return;
        text_PlayerMessage.Value = textM ?? "";
        text_PlayerMessage.Transform.Parent?.GameObject.SetActive(true);
        Invoke(nameof(StopMessage), MessageSeconds);
    }

    private void StopMessage() => text_PlayerMessage?.Transform.Parent?.GameObject.SetActive(false);

    /// <summary>Scales the tag's plates for a camera <paramref name="distance"/> metres away.</summary>
    public void ScaleForDistance(float distance)
    {
        if (body is null || !float.IsFinite(distance)) return;
        float k = Math.Clamp(distance / LegibleDistance, 0.6f, 5f);
        body.LocalScale = new Vector3(k);
    }

    private static GameObject Build(World world)
    {
        // Canvas units of the tag are a tenth of its scale: the widget scales the tag to 0.1, so 10 units are 0.1 m.
        var root = new GameObject(world, "PlayerNameTag");
        root.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(20f, 3f));
        root.AddComponent<CanvasGroup>();
        var plates = root.CreateChild("Body");
        plates.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(20f, 3f));

        var namePlate = HudWidgets.Element(plates, "NamePlate", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(14f, 2.8f), new Vector2(0.5f, 0f));
        namePlate.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 0.9f;
            i.Color = new Color(0.06f, 0.07f, 0.11f, 0.72f);
            i.RaycastTarget = false;
        });
        var name = TagText(namePlate, "Name", 1.9f, FontStyle.Bold, HudWidgets.TextColor);

        var bubble = HudWidgets.Element(plates, "MessagePlate", new Vector2(0.5f, 0f), new Vector2(0f, 3.2f), new Vector2(20f, 2.6f), new Vector2(0.5f, 0f));
        bubble.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 0.9f;
            i.Color = new Color(0.96f, 0.96f, 0.98f, 0.92f);
            i.RaycastTarget = false;
        });
        var message = TagText(bubble, "Message", 1.4f, FontStyle.Normal, new Color(0.08f, 0.09f, 0.14f));
        bubble.SetActive(false);

        root.AddComponent<PlayerNameUI>(n =>
        {
            n.text_PlayerName = name;
            n.text_PlayerMessage = message;
            n.body = plates.Transform;
        });
        return root;
    }

    private static Text TagText(GameObject parent, string name, float size, FontStyle style, Color color) =>
        HudWidgets.Fill(parent, name, 0.5f, 0.5f).AddComponent<Text>(t =>
        {
            t.FontSize = size;
            t.FontStyle = style;
            t.Color = color;
            t.Alignment = TextAnchor.MiddleCenter;
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.SupportRichText = false;
        });
}
