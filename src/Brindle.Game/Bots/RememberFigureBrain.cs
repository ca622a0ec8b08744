using System.Numerics;
using Brindle.Game.Match;
using Brindle.Game.Minigames;
using Brindle.Game.Player;

namespace Brindle.Game.Bots;

/// <summary>
/// Plays both variants of remember the figure as a person would. When a shape is called it looks for the
/// nearest platform of that shape and runs there after its reaction time, hopping over the gaps; now and then it
/// mixes the shapes up and heads for a wrong one, and only a shake under its feet may make it notice. When the
/// floor breaks up, it hops off a platform that starts to shake, a reaction time later, to the nearest one that
/// holds; sometimes it notices late, sometimes it picks badly. Reaction, mistakes and where on a platform it
/// likes to stand are drawn per bot.
/// </summary>
public sealed class RememberFigureBrain : BotBrain
{
    /// <summary>Chance that the bot heads for a wrong shape when one is called.</summary>
    public float MixUpChance = 0.12f;

    /// <summary>Chance that a bot on a wrong shape takes the shake under its feet as its mistake and runs to the called shape.</summary>
    public float SecondLookChance = 0.4f;

    /// <summary>Chance that the bot notices the shake under its feet late.</summary>
    public float LateNoticeChance = 0.2f;

    /// <summary>Chance that the bot flees to any near platform, shaking or not.</summary>
    public float BadPickChance = 0.12f;

    private readonly BotHopper _hopper = new();
    private float _reaction;
    private Vector3 _offset;
    private Figures? _called;
    private float _calledAt;
    private DestroyableFigure? _target;
    private DestroyableFigure? _fleeing;
    private float _moveAt = float.MaxValue;

    public override void Begin(BotClient bot)
    {
        _reaction = bot.Rng.Range(0.3f, 0.9f);
        _offset = new Vector3(bot.Rng.Range(-0.7f, 0.7f), 0f, bot.Rng.Range(-0.7f, 0.7f));
        _called = null;
        _target = null;
        _fleeing = null;
        _moveAt = float.MaxValue;
        _hopper.Reset();
    }

    public override void Think(BotClient bot, float dt)
    {
        var world = bot.World;
        var body = PlayerSetup.Instance;
        var mode = world.FindObjectOfType<Mode_RememberFigure>();
        if (body is null || !body || body.m_PlayerHealth is { IsDied: true } || mode is null
            || BaseManager.Instance?.GameMatchState != MatchState.Playing)
        {
            bot.Controls.Release();
            return;
        }
        float now = world.Time.GameTime;
        var position = body.Transform.Position;
        var under = Under(mode, position);
        if (mode.modeType == ModeType.Remember) Remember(bot, mode, under, position, now);
        else Flee(bot, mode, under, position, now);

        if (_target is null || now < _moveAt || !_target.IsShown)
        {
            if (!_hopper.InJump) bot.Controls.SetMove(Vector2.Zero);
            else _hopper.Step(bot, body, _target?.Transform.Position ?? position);
            return;
        }
        _hopper.Step(bot, body, _target.Transform.Position + _offset);
    }

    /// <summary>Variant Remember: a called shape sends the bot, after its reaction, to the nearest platform of it (or, by mistake, of another).</summary>
    private void Remember(BotClient bot, Mode_RememberFigure mode, DestroyableFigure? under, Vector3 position, float now)
    {
        if (mode.currentShapeText is { } text && Enum.TryParse<Figures>(text.Value, out var called) && (_called != called || now - _calledAt > 15f))
        {
            _called = called;
            _calledAt = now;
            var wanted = bot.Rng.Value < MixUpChance ? (Figures)(((int)called + 1 + bot.Rng.Range(0, 3)) % 4) : called;
            _target = Nearest(mode.allFigures, position, f => f.IsShown && f.figure == wanted);
            _moveAt = now + _reaction + bot.Rng.Range(0f, 0.4f);
        }
        // A shake under the feet of a bot on the wrong shape makes it look again.
        if (under is { IsShaking: true } && _called is { } shape && under.figure != shape && _fleeing != under)
        {
            _fleeing = under;
            if (bot.Rng.Value >= SecondLookChance) return;
            _target = Nearest(mode.allFigures, position, f => f.IsShown && !f.IsShaking && f.figure == shape);
            _moveAt = now + _reaction;
        }
    }

    /// <summary>Variant Destroyable: a shake under the feet sends the bot, after its reaction, to the nearest platform that holds.</summary>
    private void Flee(BotClient bot, Mode_RememberFigure mode, DestroyableFigure? under, Vector3 position, float now)
    {
        if (under is null || !under.IsShaking || _fleeing == under) return;
        _fleeing = under;
        _moveAt = now + _reaction + (bot.Rng.Value < LateNoticeChance ? 1.6f : 0f);
        if (bot.Rng.Value < BadPickChance)
        {
            var near = mode.destroyableFigures.Where(f => f != under && f.IsShown).OrderBy(f => Distance(f, position)).Take(4).ToList();
            _target = near.Count > 0 ? near[bot.Rng.Range(0, near.Count)] : null;
        }
        else
        {
            _target = Nearest(mode.destroyableFigures, position, f => f != under && f.IsShown && !f.IsShaking);
        }
    }

    /// <summary>The shown platform the bot stands on (the nearest within reach of its middle), if any.</summary>
    private static DestroyableFigure? Under(Mode_RememberFigure mode, Vector3 position)
    {
        if (position.Y < -0.5f) return null;
        var near = Nearest(mode.allFigures, position, f => f.IsShown);
        return near is not null && Distance(near, position) < 2.6f ? near : null;
    }

    private static DestroyableFigure? Nearest(IEnumerable<DestroyableFigure> figures, Vector3 position, Func<DestroyableFigure, bool> match) =>
        figures.Where(match).OrderBy(f => Distance(f, position)).FirstOrDefault();

    private static float Distance(DestroyableFigure f, Vector3 position)
    {
        var d = f.Transform.Position - position;
        return new Vector2(d.X, d.Z).Length();
    }
}
