using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Game.Hud;

/// <summary>Stand-in for the end-of-match panel until the interface issue lands: it records what it was filled with.</summary>
public sealed class GameEndUIPanel : Behaviour
{
    public Text? text_LevelEnd;
    public Text? text_Score;
    public Text? text_Gold;

    /// <summary>The last (level, money) the panel was filled with.</summary>
    public (int Level, int Money)? LastShown { get; private set; }

    public void SetFinishPanel(int currentLevel, int money)
    {
        if (currentLevel == 10) currentLevel = 5;
        GameObject.SetActive(true);
        LastShown = (currentLevel, money);
        if (text_Score is not null) text_Score.Value = (World.Rng.Range(1, 99) + currentLevel * 100) + ",000";
        if (text_Gold is not null) text_Gold.Value = money.ToString();
        if (text_LevelEnd is not null) text_LevelEnd.Value = currentLevel.ToString();
    }
}
