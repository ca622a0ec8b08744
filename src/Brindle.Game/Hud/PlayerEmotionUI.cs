using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Appearance;
using Brindle.Game.Player;

namespace Brindle.Game.Hud;

/// <summary>One emotion button: its click plays the emotion on the local body and on every other client.</summary>
public sealed class PlayerEmotionUI : Behaviour
{
    public PlayerEmotion? playerEmotion;
    public GameObject? currentPanel;
    public int currentAnimNumber;
    public bool disableChange;

    /// <summary>The button's caption, set with its emotion.</summary>
    public Text? caption;

    /// <summary>Gives the button its emotion (null leaves it empty).</summary>
    public void SetEmotion(PlayerEmotion? emotion)
    {
        playerEmotion = emotion;
        if (caption is not null) caption.Value = emotion?.nameID ?? "";
        if (GetComponentInChildren<Image>() is { } image && emotion?.icon is { } icon && image.GameObject != GameObject) image.Sprite = icon;
    }

    /// <summary>Plays the emotion when it has an id and a local body exists (the body refuses it during its pause or after death).</summary>
    public void OnUseEmotions()
    {
        if (playerEmotion is not { nameID.Length: > 0 } emotion) return;
        PlayerSetup.Instance?.UseAction(emotion.nameID);
    }
}
