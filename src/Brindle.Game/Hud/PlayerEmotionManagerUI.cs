using Brindle.Engine.Core;
using Brindle.Game.Appearance;

namespace Brindle.Game.Hud;

/// <summary>The emotion panel: at start button i gets emotion i of the data; buttons beyond the emotions stay empty.</summary>
public sealed class PlayerEmotionManagerUI : Behaviour
{
    public ResourcesPlayerEmotions? m_ResourcesPlayerEmotion;
    public List<PlayerEmotionUI> m_PlayerEmotion = new();
    public GameObject? emotionPanel;

    public override void Start()
    {
        var emotions = m_ResourcesPlayerEmotion?.m_PlayerEmotions;
        for (int i = 0; i < m_PlayerEmotion.Count; i++)
        {
            var button = m_PlayerEmotion[i];
            if (button is null || !button) continue;
            button.SetEmotion(emotions is not null && i < emotions.Count ? emotions[i] : null);
        }
    }

    /// <summary>Shows or hides <paramref name="panel"/>.</summary>
    public void OpenPanel(GameObject? panel)
    {
        if (panel is not null && panel) panel.SetActive(!panel.ActiveSelf);
    }
}
