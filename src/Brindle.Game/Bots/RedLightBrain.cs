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
/// </summary>
public sealed class RedLightBrain : BotBrain
{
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
        _lane = bot.Rng.Range(-RedLightLevelScene.FieldWidth / 2f + 2f, RedLightLevelScene.FieldWidth / 2f - 2f);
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

        bool inFinish = position.Z > RedLightLevelScene.FieldEndZ + 1.5f;
        bool moving = !inFinish && (green ? now - _changedAt >= _reaction : now - _changedAt < _stopAfter && _changedAt > 0f);
        if (!moving)
        {
            bot.Controls.Release();
            return;
        }
        var target = new Vector3(_lane, position.Y, (RedLightLevelScene.FieldEndZ + RedLightLevelScene.FinishEndZ) / 2f);
        bot.Controls.SetMove(StickTowards(body, target));
        bot.Controls.Sprint(_runs);
    }

    /// <summary>The stick that moves <paramref name="body"/> towards <paramref name="target"/>, in the frame of the camera its movement follows.</summary>
    internal static Vector2 StickTowards(PlayerSetup body, Vector3 target)
    {
        var to = target - body.Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 0.04f) return Vector2.Zero;
        to = Vector3.Normalize(to);
        var forward = Vector3.UnitZ;
        if (body.m_PlayerMovementController?.CameraTransform is { } cam && cam)
        {
            var f = cam.Forward;
            f.Y = 0f;
            if (f.LengthSquared() > 1e-6f) forward = Vector3.Normalize(f);
        }
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        return new Vector2(Vector3.Dot(to, right), Vector3.Dot(to, forward));
    }
}
