namespace Brindle.Game.Bots;

/// <summary>Stands still; the brain of scenes no other brain knows.</summary>
public sealed class IdleBrain : BotBrain
{
    public override void Think(BotClient bot, float dt) => bot.Controls.Release();
}
