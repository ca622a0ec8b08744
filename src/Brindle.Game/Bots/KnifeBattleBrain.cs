using System.Numerics;
using Brindle.Engine.Mathematics;
using Brindle.Game.Player;
using Brindle.Game.Scenes;

namespace Brindle.Game.Bots;

/// <summary>
/// Plays the knife battle: runs to the nearest rack for a knife, then, by its temper, hunts the nearest living
/// player and strikes when close, or keeps away from armed players while staying on the ring. It reacts late at times, swings too early, and a clumsy one
/// backs away over the rim into the lava.
/// </summary>
public sealed class KnifeBattleBrain : BotBrain
{
    /// <summary>Reach of a knife strike, metres.</summary>
    public const float StrikeRange = 1.5f;

    private bool _hunter;
    private float _reaction;
    private float _cooldown;
    private float _holding;
    private float _think;
    private Vector3 _flee;
    private float _strayChance;

    public override void Begin(BotClient bot)
    {
        _hunter = bot.Rng.Value < 0.6f;
        _reaction = MathUtil.Lerp(0.9f, 0.25f, BotMoves.Skill(bot)) + bot.Rng.Range(0f, 0.2f);
        _strayChance = BotMoves.MistakeChance(bot, 0.25f, 0f);
        _cooldown = bot.Rng.Range(0.5f, 1.5f);
        _holding = 0f;
        _think = 0f;
        _flee = Vector3.Zero;
    }

    public override void Think(BotClient bot, float dt)
    {
        if (BotMoves.PlayingBody(bot) is not { } body) return;
        _cooldown -= dt;
        if (_holding > 0f && (_holding -= dt) <= 0f) body.OnButtonUp();

        var at = body.Transform.Position;
        bool armed = body.currentWeapon == TriggerWeaponTake.TakenItem;
        if (!armed)
        {
            if (NearestRack(bot, at) is { } rack) BotMoves.Walk(bot, body, rack, reach: 0.5f, sprint: true);
            return;
        }
        var (enemy, distance) = NearestEnemy(bot, body);
        if (enemy is null)
        {
            BotMoves.Walk(bot, body, Vector3.Zero, pace: 0.4f, reach: 2f);
            return;
        }
        if (_hunter || distance < StrikeRange * 1.4f)
        {
            var target = enemy.Transform.Position;
            // Close in; at arm's length keep turned to the enemy with a light touch of the stick.
            BotMoves.Walk(bot, body, target, pace: distance < StrikeRange ? 0.25f : 1f, reach: 0.2f, sprint: distance > 4f);
            if (distance < StrikeRange + bot.Rng.Range(-0.3f, 0.6f) && _cooldown <= 0f && Facing(body, target) > 0.6f)
            {
                body.OnButtonKey();
                _holding = 0.35f;
                _cooldown = _reaction + bot.Rng.Range(0.4f, 1.2f);
            }
            return;
        }
        if ((_think -= dt) <= 0f)
        {
            _think = bot.Rng.Range(0.6f, 1.6f);
            var away = at - enemy.Transform.Position;
            away.Y = 0f;
            if (away.LengthSquared() < 1e-4f) away = Vector3.UnitX;
            var spot = at + Vector3.Normalize(away) * 5f;
            // A clumsy bot now and then backs away past the rim.
            float limit = KnifeBattleLevelScene.RingHalf - (bot.Rng.Value < _strayChance ? -2f : bot.Rng.Range(1.2f, 3.5f));
            _flee = new Vector3(Math.Clamp(spot.X, -limit, limit), 0f, Math.Clamp(spot.Z, -limit, limit));
        }
        BotMoves.Walk(bot, body, _flee, reach: 0.6f, sprint: distance < 5f);
    }

    private static float Facing(PlayerSetup body, Vector3 target)
    {
        var to = target - body.Transform.Position;
        to.Y = 0f;
        return to.LengthSquared() < 1e-4f ? 1f : Vector3.Dot(Vector3.Normalize(to), body.Transform.Forward);
    }

    private static Vector3? NearestRack(BotClient bot, Vector3 at)
    {
        Vector3? best = null;
        foreach (var rack in bot.World.FindObjectsOfType<TriggerWeaponTake>())
        {
            var p = rack.Transform.Position with { Y = 0f };
            if (best is null || Vector3.DistanceSquared(p, at) < Vector3.DistanceSquared(best.Value, at)) best = p;
        }
        return best;
    }

    private static (PlayerSetup? Enemy, float Distance) NearestEnemy(BotClient bot, PlayerSetup me)
    {
        PlayerSetup? best = null;
        float nearest = float.MaxValue;
        foreach (var other in bot.World.FindObjectsOfType<PlayerSetup>())
        {
            if (ReferenceEquals(other, me) || other.m_PlayerHealth is { IsDied: true }) continue;
            float d = Vector3.Distance(other.Transform.Position, me.Transform.Position);
            if (d < nearest)
            {
                nearest = d;
                best = other;
            }
        }
        return (best, nearest);
    }
}
