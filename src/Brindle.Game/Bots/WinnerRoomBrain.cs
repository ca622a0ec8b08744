using Brindle.Game.Appearance;
using Brindle.Game.Player;

namespace Brindle.Game.Bots;

/// <summary>Celebrates in the winner room: every few seconds another emotion (the body itself stands frozen).</summary>
public sealed class WinnerRoomBrain : BotBrain
{
    private float _next;

    public override void Begin(BotClient bot) => _next = bot.Rng.Range(0.5f, 2f);

    public override void Think(BotClient bot, float dt)
    {
        bot.Controls.Release();
        if ((_next -= dt) > 0f || PlayerSetup.Instance is not { } body || !body || body.m_PlayerHealth is { IsDied: true }) return;
        _next = bot.Rng.Range(1.5f, 3.5f);
        body.UseAction(CharacterModels.Emotions[bot.Rng.Range(0, CharacterModels.Emotions.Count)]);
    }
}
