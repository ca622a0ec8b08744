using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Game.Minigames;

/// <summary>Shows the round timer's remaining time on <see cref="Label"/> every frame (a board standing in a level whose mode has none).</summary>
public sealed class TimerLabel : Behaviour
{
    public Text? Label;

    public override void Update() => MiniGameRules.ShowTimer(Label);
}
