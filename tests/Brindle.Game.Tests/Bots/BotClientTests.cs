/*
 * Runs a bot in its own world and checks that its brain's wishes arrive as ordinary player input.
 * The brain sets a move on the bot's controls, and ThirdPersonInputActions reads it back from the
 * world's input. BotClient.Step picks the brain by scene name, so the test changes scenes and
 * steps the bot, without stepping the world itself.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Bots;
using Brindle.Game.Player;

namespace Brindle.Game.Tests.Bots;

public sealed class BotClientTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    private sealed class Walker : BotBrain
    {
        public int Begun;
        public override void Begin(BotClient bot) => Begun++;
        /// <summary>
        /// The move has length 2 on purpose, twice what a stick can give, so the clamp to 1 can be
        /// seen.
        /// </summary>
        public override void Think(BotClient bot, float dt) => bot.Controls.SetMove(new Vector2(0f, 2f));
    }

    [Fact]
    public void A_bot_drives_the_players_actions_through_its_gamepad_with_the_brain_of_its_scene()
    {
        _worlds.Scenes.Register("Walk", _ => { });
        _worlds.Scenes.Register("Rest", _ => { });
        var walker = new Walker();
        var brains = new BotBrains();
        // The factory hands out one known instance, so the test can check its identity and count
        // its Begin calls.
        brains.Register("Walk", () => walker);
        var world = _worlds.Create("bot");
        var bot = new BotClient(world, brains, 3, new Rng(5));
        using var actions = new ThirdPersonInputActions(world.Input);
        actions.Enable();
        world.LoadSceneImmediate("Walk");

        // Two steps in the same scene must begin the brain once, not once per step.
        bot.Step(1f / 60f);
        bot.Step(1f / 60f);
        Assert.Same(walker, bot.Brain);
        Assert.Equal(1, walker.Begun);
        Assert.Equal(1f, actions.PlayerControls.Movement.ReadValue<Vector2>().Y, 3); // clamped to length 1

        // "Rest" has no registered brain, so the bot falls back to IdleBrain. The stick must also
        // return to zero and not keep the walker's last move.
        world.LoadScene("Rest");
        bot.Step(1f / 60f);
        bot.Step(1f / 60f);
        bot.Step(1f / 60f);
        Assert.IsType<IdleBrain>(bot.Brain);
        Assert.Equal(Vector2.Zero, actions.PlayerControls.Movement.ReadValue<Vector2>());
        Assert.Equal("Bot 3", bot.NickName);
        Assert.InRange(bot.Skin, 1, 8);
        Assert.Equal("Bot 3", world.LocalPreferences.GetString("NamePlayer1"));
    }
}
