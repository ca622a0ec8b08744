using Brindle.Engine.UI;
using Brindle.Game.Match;

namespace Brindle.Game.Minigames;

/// <summary>Timer boards standing in a level: every label shows the round timer's remaining-time text.</summary>
internal static class TimerLabels
{
    public static void Show(IReadOnlyList<Text>? labels)
    {
        if (labels is null || TimeManager.Instance is not { } timer) return;
        foreach (var label in labels)
            if (label is not null && label) label.Value = timer.remainingTimeString;
    }
}
