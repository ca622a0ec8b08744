/*
 * Builds the match result panel once and reuses it by switching its GameObject on and off. Build
 * lays out the widgets, hands the ones that change to the component and leaves the panel hidden.
 * SetFinishPanel then fills those widgets and shows it, and the Continue button or its Enter key
 * leads to Close, which hides it with its values kept until the next SetFinishPanel.
 */
using System.Globalization;
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;

namespace Brindle.Game.Hud;

/// <summary>
/// The end-of-match panel the match supervisor holds: the level reached (on a bar of the five levels), a score and
/// the money the account reports. It stays until the player closes it.
/// </summary>
public sealed class GameEndUIPanel : Behaviour
{
    /// <summary>
    /// Build assigns these four; SetFinishPanel checks each for null, so a panel lacking one still
    /// shows the rest.
    /// </summary>
    public Text? text_LevelEnd;
    public Text? text_Score;
    public Text? text_Gold;
    public Slider? slider_Level;

    /// <summary>Shows the panel for <paramref name="currentLevel"/> (10, the finish, counts as 5) and <paramref name="money"/>.</summary>
    public void SetFinishPanel(int currentLevel, int money)
    {
        // Only 10 is mapped. Any other level passes unchanged to the score, label, bar and log,
        // while the bar from Build spans 0 to 5.
        if (currentLevel == 10) currentLevel = 5;
        GameObject.SetActive(true);
        // The score is text made from a random draw plus 100 per level, not a tally of play: level
        // 3 with a draw of 42 gives 342, shown as "342,000".
        if (text_Score is not null) text_Score.Value = (World.Rng.Range(1, 99) + currentLevel * 100).ToString(CultureInfo.InvariantCulture) + ",000";
        if (text_Gold is not null) text_Gold.Value = money.ToString(CultureInfo.InvariantCulture);
        if (text_LevelEnd is not null) text_LevelEnd.Value = currentLevel.ToString(CultureInfo.InvariantCulture);
        slider_Level?.SetValueWithoutNotify(currentLevel);
        World.Log.Info("End-of-match panel: level " + currentLevel + ", " + money + " coins");
    }

    /// <summary>Hides the panel.</summary>
    public void Close() => GameObject.SetActive(false);

    /// <summary>The panel, centred under <paramref name="parent"/>, hidden.</summary>
    public static GameEndUIPanel Build(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var panel = HudWidgets.Panel(parent, "GameEndPanel", new Vector2(0.5f), Vector2.Zero, new Vector2(560f, 380f), HudWidgets.SolidPanelColor, 24f);
        HudWidgets.LabelAt(panel, "Title", "Match over", new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(500f, 56f), 40f, TextAnchor.MiddleCenter,
            bold: true, color: HudWidgets.Gold);
        // Pivots equal anchors and y points up, so negative y moves down from the top edge, and x
        // of -40 on a right anchor leaves 40 units of margin.
        HudWidgets.LabelAt(panel, "LevelCaption", "Level reached", new Vector2(0f, 1f), new Vector2(40f, -96f), new Vector2(300f, 36f));
        var level = HudWidgets.LabelAt(panel, "Level", "0", new Vector2(1f, 1f), new Vector2(-40f, -96f), new Vector2(120f, 36f), 30f, TextAnchor.MiddleRight, bold: true);
        var bar = HudWidgets.Bar(panel, "LevelBar", new Vector2(0.5f, 1f), new Vector2(0f, -144f), new Vector2(480f, 22f), 0f, 5f, HudWidgets.Gold);
        // HudWidgets.Bar starts a bar at its maximum, so it is emptied here to match the "0"
        // labels.
        bar.SetValueWithoutNotify(0f);
        HudWidgets.LabelAt(panel, "ScoreCaption", "Score", new Vector2(0f, 1f), new Vector2(40f, -186f), new Vector2(200f, 36f));
        var score = HudWidgets.LabelAt(panel, "Score", "0", new Vector2(1f, 1f), new Vector2(-40f, -186f), new Vector2(300f, 36f), 30f, TextAnchor.MiddleRight, bold: true);
        HudWidgets.Icon(panel, "CoinIcon", ImageShape.Coin, HudWidgets.Gold, new Vector2(0f, 1f), new Vector2(40f, -236f), 32f);
        HudWidgets.LabelAt(panel, "GoldCaption", "Coins earned", new Vector2(0f, 1f), new Vector2(84f, -234f), new Vector2(240f, 36f));
        var gold = HudWidgets.LabelAt(panel, "Gold", "0", new Vector2(1f, 1f), new Vector2(-40f, -234f), new Vector2(200f, 36f), 30f, TextAnchor.MiddleRight, bold: true,
            color: HudWidgets.Gold);
        // The button is made before the component exists, so its handler captures this variable
        // and reads it when pressed, after the assignment below.
        GameEndUIPanel? end = null;
        HudWidgets.TextButton(panel, "Continue", "Continue", Key.Enter, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(220f, 52f), () => end?.Close());
        end = panel.AddComponent<GameEndUIPanel>(p =>
        {
            p.text_LevelEnd = level;
            p.text_Score = score;
            p.text_Gold = gold;
            p.slider_Level = bar;
        });
        panel.SetActive(false);
        return end;
    }
}
