using System.Numerics;
using Brindle.Engine.Mathematics;
using Brindle.Game.Minigames;
using Brindle.Game.Scenes;

namespace Brindle.Game.Bots;

/// <summary>
/// Plays moving figures as a person watching the figures come would: mills about its own spot of the arena; a
/// reaction time after a figure appears it runs for the gap of a wall, or waits for a bar and jumps as it
/// arrives. Now and then it misjudges a jump or heads for the wrong side of the gap, and the figure sweeps it off; the
/// clumsier the bot, the more often.
/// </summary>
public sealed class FigureGameBrain : BotBrain
{
    /// <summary>Chance that the bot misjudges a figure, by its skill (<see cref="BotMoves.Skill"/>).</summary>
    private float _mistakeChance;

    private readonly BotMoves.Button _jump = new("buttonSouth");
    private float _reaction;
    private Vector3 _home;
    private MovingFigure? _seen;
    private float _seenFor;
    private float _jumpLead;
    private float _gapError;
    private float _wander;

    public override void Begin(BotClient bot)
    {
        _reaction = bot.Rng.Range(0.2f, 0.6f);
        _mistakeChance = BotMoves.MistakeChance(bot, 0.3f, 0.02f);
        _home = new Vector3(bot.Rng.Range(-9f, 9f), 0f, bot.Rng.Range(-6f, 8f));
        _seen = null;
    }

    public override void Think(BotClient bot, float dt)
    {
        _jump.Update(bot, dt);
        if (BotMoves.PlayingBody(bot) is not { } body) return;
        var at = body.Transform.Position;
        var figure = Approaching(bot, at);
        if (figure != _seen)
        {
            _seen = figure;
            _seenFor = 0f;
            bool mistake = bot.Rng.Value < _mistakeChance;
            _jumpLead = mistake ? bot.Rng.Range(-0.2f, 0.9f) : bot.Rng.Range(0.2f, 0.4f);
            _gapError = mistake ? bot.Rng.Range(1.8f, 4f) * (bot.Rng.Value < 0.5f ? -1f : 1f) : bot.Rng.Range(-0.6f, 0.6f);
        }
        if (figure is null)
        {
            Wander(bot, body, dt);
            return;
        }
        _seenFor += dt;
        if (_seenFor < _reaction)
        {
            bot.Controls.Release();
            return;
        }
        var gap = figure.Transform.Find(FigureGameLevelScene.GapMarker);
        if (gap is not null)
        {
            // Along the wall to its gap: across the figure's way of travel.
            var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, figure.Transform.Right));
            var spot = at + across * (Vector3.Dot(gap.Position - at, across) + _gapError);
            float half = FigureGameLevelScene.ArenaHalfX - 1f;
            BotMoves.Walk(bot, body, new Vector3(Math.Clamp(spot.X, -half, half), 0f, at.Z), reach: 0.3f, sprint: true);
            return;
        }
        bot.Controls.SetMove(Vector2.Zero);
        float? arrive = SecondsToArrive(figure, at);
        if (arrive is { } t && t <= _jumpLead && !_jump.Held && body.m_PlayerMovementController?.IsOnGroundState == true) _jump.Press(bot);
    }

    private void Wander(BotClient bot, Player.PlayerSetup body, float dt)
    {
        if ((_wander -= dt) <= 0f)
        {
            _wander = bot.Rng.Range(1.5f, 4f);
            _home = new Vector3(Math.Clamp(_home.X + bot.Rng.Range(-3f, 3f), -11f, 11f), 0f, Math.Clamp(_home.Z + bot.Rng.Range(-3f, 3f), -8f, 10f));
        }
        BotMoves.Walk(bot, body, _home, pace: 0.5f, reach: 0.8f);
    }

    /// <summary>The moving figure that will reach the bot next, or null.</summary>
    private static MovingFigure? Approaching(BotClient bot, Vector3 at)
    {
        MovingFigure? best = null;
        float soonest = float.MaxValue;
        foreach (var figure in bot.World.FindObjectsOfType<MovingFigure>())
        {
            if (figure.endGame || SecondsToArrive(figure, at) is not { } t || t > 5f || t >= soonest) continue;
            soonest = t;
            best = figure;
        }
        return best;
    }

    /// <summary>Seconds until the figure's front reaches <paramref name="at"/>, or null once it has passed.</summary>
    private static float? SecondsToArrive(MovingFigure figure, Vector3 at)
    {
        float ahead = Vector3.Dot(at - figure.Transform.Position, figure.Transform.Right) - 0.8f;
        if (ahead < -1.2f || figure.speed <= 0f) return null;
        return Math.Max(0f, ahead) / figure.speed;
    }
}
