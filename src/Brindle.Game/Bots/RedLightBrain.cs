using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Match;
using Brindle.Game.Minigames;
using Brindle.Game.Player;
using Brindle.Game.Scenes;

namespace Brindle.Game.Bots;

/// <summary>
/// Plays red light, green light as a person watching the light label would: walks or runs down its own lane
/// towards the finish while the light is green and lets go of the stick a reaction time after it turns red.
/// Now and then it stops late, which the doll sees. Reaction time, lane, pace and mistake rate are drawn per bot.
/// The level's <see cref="RedLightCourse"/> says where the lanes and the finish are.
/// </summary>
public sealed class RedLightBrain(RedLightCourse? course = null) : BotBrain
{
    private readonly RedLightCourse _course = course ?? RedLightCourse.RedLight;

    /// <summary>Chance that a red light catches the bot late.</summary>
    public float LateStopChance = 0.1f;

    /// <summary>How much later than its reaction a late stop comes, seconds.</summary>
    public float LateStopExtra = 1.6f;

    private float _reaction;
    private float _lane;
    private bool _runs;
    private bool _wasGreen;
    private float _changedAt;
    private float _stopAfter;

    /// <summary>This bot's reaction time, seconds.</summary>
    public float Reaction => _reaction;

    public override void Begin(BotClient bot)
    {
        _reaction = bot.Rng.Range(0.15f, 0.45f);
        _lane = _course.Lanes.Count > 0 ? _course.Lanes[bot.Rng.Range(0, _course.Lanes.Count)] : bot.Rng.Range(_course.LaneMin, _course.LaneMax);
        _runs = bot.Rng.Value < 0.4f;
        _wasGreen = false;
        _changedAt = 0f;
        _stopAfter = _reaction;
    }

    public override void Think(BotClient bot, float dt)
    {
        var world = bot.World;
        var body = PlayerSetup.Instance;
        var mode = world.FindObjectOfType<Mode_RedLight>();
        if (body is null || !body || body.m_PlayerHealth is { IsDied: true } || mode is null
            || BaseManager.Instance?.GameMatchState != MatchState.Playing)
        {
            bot.Controls.Release();
            return;
        }

        var position = body.Transform.Position;
        float now = world.Time.GameTime;
        bool green = mode.textLight?.Value == Mode_RedLight.GreenLightText;
        if (green != _wasGreen)
        {
            _wasGreen = green;
            _changedAt = now;
            _stopAfter = _reaction + (bot.Rng.Value < LateStopChance ? LateStopExtra : 0f);
        }

        bool inFinish = position.Z > _course.FinishZ + 1.5f;
        bool moving = !inFinish && (green ? now - _changedAt >= _reaction : now - _changedAt < _stopAfter && _changedAt > 0f);
        if (!moving)
        {
            bot.Controls.Release();
            return;
        }
        var target = new Vector3(_lane, position.Y, _course.TargetZ);
        bot.Controls.SetMove(BotSteering.Towards(body, target));
        bot.Controls.Sprint(_runs);
    }
}
