using System.Numerics;
using Brindle.Game.Player;

namespace Brindle.Game.Bots;

/// <summary>
/// Walks a bot to a point across gaps: on the ground it walks straight at the point and jumps when the ground
/// ends just ahead; in the air it steers towards where it wants to come down. One per bot; call
/// <see cref="Step"/> every frame it should move.
/// </summary>
public sealed class BotHopper
{
    /// <summary>How far ahead (metres) the bot looks for the end of the ground.</summary>
    public float LookAhead = 0.8f;

    private bool _inJump;

    /// <summary>Whether the bot is in the air after a jump of its own.</summary>
    public bool InJump => _inJump;

    /// <summary>One frame towards <paramref name="target"/> (its Y is the height to land on); true once the bot stands within <paramref name="arrive"/> metres of it.</summary>
    public bool Step(BotClient bot, PlayerSetup body, Vector3 target, float arrive = 0.4f)
    {
        ArgumentNullException.ThrowIfNull(bot);
        ArgumentNullException.ThrowIfNull(body);
        bot.Controls.Jump(false);
        if (!BotSteering.Grounded(body))
        {
            bot.Controls.SetMove(_inJump ? BotSteering.SteerLanding(body, target, target.Y) : Vector2.Zero);
            return false;
        }
        _inJump = false;
        var position = body.Transform.Position;
        var to = target - position;
        to.Y = 0f;
        float distance = to.Length();
        if (distance < arrive)
        {
            bot.Controls.SetMove(Vector2.Zero);
            return true;
        }
        var direction = to / distance;
        if (distance > LookAhead + 0.3f && !BotSteering.GroundBelow(position + direction * LookAhead))
        {
            bot.Controls.Jump(true);
            _inJump = true;
        }
        bot.Controls.SetMove(BotSteering.Towards(body, target, 1f));
        return false;
    }

    /// <summary>Forgets a jump in progress (a new scene, a new target).</summary>
    public void Reset() => _inJump = false;
}
