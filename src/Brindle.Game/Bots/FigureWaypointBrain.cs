using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Minigames;
using Brindle.Game.Player;
using Brindle.Game.Scenes;

namespace Brindle.Game.Bots;

/// <summary>
/// Walks the figure's waypoints: heads for the one waypoint it sees, rides the lift to the tower when the
/// waypoint is up there and jumps the sweeper when it comes round. Sometimes it takes a wrong turn first and
/// loses seconds, the clumsier bots more often and for longer, and the slow ones run out of time.
/// </summary>
public sealed class FigureWaypointBrain : BotBrain
{
    private readonly BotMoves.Button _jump = new("buttonSouth");
    private BotMoves.ArmWatch? _sweeper;
    private float _wrongTurnChance;
    private float _detourSeconds;
    private float _jumpMistake;
    private TriggerFigure? _target;
    private Vector3? _detour;
    private float _detourLeft;
    private float _reaction;
    private float _jumpLead;

    public override void Begin(BotClient bot)
    {
        _wrongTurnChance = BotMoves.MistakeChance(bot, 0.85f, 0.05f);
        _detourSeconds = MathUtil.Lerp(11f, 2.5f, BotMoves.Skill(bot));
        _jumpMistake = BotMoves.MistakeChance(bot, 0.35f, 0.04f);
        _reaction = bot.Rng.Range(0.2f, 0.6f);
        _target = null;
        _detour = null;
        _sweeper = bot.World.Find("Sweeper") is { } arm ? new BotMoves.ArmWatch(arm.Transform, FigureParkourLevelScene.SweeperLength + 0.5f) : null;
    }

    public override void Think(BotClient bot, float dt)
    {
        _jump.Update(bot, dt);
        if (BotMoves.PlayingBody(bot) is not { } body) return;
        var at = body.Transform.Position;
        JumpSweeper(bot, body, at, dt);

        var next = bot.World.FindObjectsOfType<TriggerFigure>().FirstOrDefault(t => t.GameObject.ActiveInHierarchy);
        if (next is null)
        {
            bot.Controls.SetMove(Vector2.Zero);
            return;
        }
        if (!ReferenceEquals(next, _target))
        {
            _target = next;
            _detourLeft = _reaction;
            _detour = bot.Rng.Value < _wrongTurnChance
                ? new Vector3(bot.Rng.Range(-13f, 13f), 0f, bot.Rng.Range(-8f, 14f))
                : null;
            if (_detour is not null) _detourLeft += bot.Rng.Range(0.5f, 1.5f) * _detourSeconds;
        }
        if (_detourLeft > 0f)
        {
            _detourLeft -= dt;
            if (_detour is { } wrong) BotMoves.Walk(bot, body, wrong, reach: 1f);
            else bot.Controls.SetMove(Vector2.Zero);
            return;
        }
        var goal = next.Transform.Position;
        if (goal.Y > 1f && at.Y < goal.Y - 0.8f) RideLift(bot, body, at);
        else BotMoves.Walk(bot, body, goal, reach: 0.3f, sprint: true);
    }

    /// <summary>To the tower: wait beside the lift while it is up, step on when it is down, stand while it rises.</summary>
    private static void RideLift(BotClient bot, PlayerSetup body, Vector3 at)
    {
        if (bot.World.Find("Lift") is not { } lift)
        {
            bot.Controls.SetMove(Vector2.Zero);
            return;
        }
        var deck = lift.Transform.Position;
        bool onLift = Math.Abs(at.X - deck.X) < 1.6f && Math.Abs(at.Z - deck.Z) < 1.1f && at.Y > deck.Y - 0.3f;
        if (onLift)
        {
            if (deck.Y > FigureParkourLevelScene.LiftBottom.Y + FigureParkourLevelScene.LiftRise - 0.35f)
                BotMoves.Walk(bot, body, FigureParkourLevelScene.TowerTop, reach: 0.3f);
            else BotMoves.Walk(bot, body, deck, pace: 0.4f, reach: 0.9f);
            return;
        }
        var waiting = FigureParkourLevelScene.LiftBottom - new Vector3(0f, 0f, 2.2f);
        if (deck.Y < FigureParkourLevelScene.LiftBottom.Y + 0.1f) BotMoves.Walk(bot, body, deck, reach: 0.35f, sprint: true);
        else BotMoves.Walk(bot, body, waiting, reach: 0.5f);
    }

    private void JumpSweeper(BotClient bot, PlayerSetup body, Vector3 at, float dt)
    {
        if (_sweeper?.SecondsUntilPass(at, dt) is not { } t || at.Y > 0.5f) return;
        if (t > 1.5f) _jumpLead = bot.Rng.Range(0.15f, 0.5f) + (bot.Rng.Value < _jumpMistake ? 0.6f : 0f);
        if (t <= _jumpLead && !_jump.Held && body.m_PlayerMovementController?.IsOnGroundState == true) _jump.Press(bot);
    }
}
