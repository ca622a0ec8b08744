using System.Numerics;
using Brindle.Engine.Mathematics;
using Brindle.Game.Hud;
using Brindle.Game.Player;

namespace Brindle.Game.Bots;

/// <summary>
/// The room level's bot: presses the ready button after a while, then strolls between random points of the room
/// with pauses, like someone waiting for the match to start. It takes its time so that the people in the room get
/// to press ready themselves before the bots' votes start the match.
/// </summary>
public sealed class RoomLevelBrain : BotBrain
{
    /// <summary>The range of seconds after which the bot presses ready.</summary>
    public float ReadyMinSeconds = 8f;

    public float ReadyMaxSeconds = 25f;

    /// <summary>Half the side of the square the bot wanders in, centred on the room, metres.</summary>
    public float WanderHalfSize = 6f;

    private float _readyIn;
    private bool _ready;
    private Vector3 _target;
    private float _pause;

    public override void Begin(BotClient bot)
    {
        _readyIn = bot.Rng.Range(ReadyMinSeconds, ReadyMaxSeconds);
        _ready = false;
        _pause = bot.Rng.Range(0.2f, 1.5f);
        _target = PickTarget(bot.Rng);
    }

    public override void Think(BotClient bot, float dt)
    {
        if (!_ready && (_readyIn -= dt) <= 0f && GameUI.Instance is { } ui)
        {
            ui.ReadyToPlay();
            _ready = true;
        }
        var body = PlayerSetup.Instance;
        if (body is null || !body)
        {
            bot.Controls.Release();
            return;
        }
        if (_pause > 0f)
        {
            _pause -= dt;
            bot.Controls.Release();
            return;
        }
        var stick = BotSteering.Towards(body, _target);
        if (stick == Vector2.Zero)
        {
            _pause = bot.Rng.Range(0.5f, 2.5f);
            _target = PickTarget(bot.Rng);
            bot.Controls.Release();
            return;
        }
        bot.Controls.SetMove(stick * 0.6f);
    }

    private Vector3 PickTarget(Rng rng) =>
        new(rng.Range(-WanderHalfSize, WanderHalfSize), 0f, rng.Range(-WanderHalfSize, WanderHalfSize));
}
