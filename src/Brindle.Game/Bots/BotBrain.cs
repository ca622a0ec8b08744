namespace Brindle.Game.Bots;

/// <summary>
/// Decides what a bot does in one kind of level. Called once per frame before the bot's World steps, on
/// the thread that drives the bot; it reads the bot's World and writes into its input devices only
/// (<see cref="BotClient.Controls"/>), exactly as a person at a gamepad would.
/// </summary>
public abstract class BotBrain
{
    /// <summary>Called when the brain takes over a bot in a newly loaded scene.</summary>
    public virtual void Begin(BotClient bot) { }

    /// <summary>One frame of thinking; <paramref name="dt"/> is the coming frame's length in seconds.</summary>
    public abstract void Think(BotClient bot, float dt);
}
