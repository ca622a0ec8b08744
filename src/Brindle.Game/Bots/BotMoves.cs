using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Match;
using Brindle.Game.Player;

namespace Brindle.Game.Bots;

/// <summary>What the level brains share: the living local body, steering, short button presses and jumping over turning arms.</summary>
internal static class BotMoves
{
    /// <summary>
    /// How good a player the bot is, 0 (clumsy) to 1 (sharp), by its number: of any ten bots in a row one is as clumsy
    /// as can be and one as sharp, so a room of bots always holds some of each.
    /// </summary>
    public static float Skill(BotClient bot) => bot.Number * 7 % 10 / 9f;

    /// <summary>The chance of a mistake for the bot: <paramref name="clumsy"/> at skill 0, <paramref name="sharp"/> at skill 1.</summary>
    public static float MistakeChance(BotClient bot, float clumsy, float sharp) => MathUtil.Lerp(clumsy, sharp, Skill(bot));

    /// <summary>The local body while it lives and the level is in play; else null (and the bot lets go of everything).</summary>
    public static PlayerSetup? PlayingBody(BotClient bot)
    {
        var body = PlayerSetup.Instance;
        if (body is null || !body || body.m_PlayerHealth is { IsDied: true } || BaseManager.Instance?.GameMatchState != MatchState.Playing)
        {
            bot.Controls.Release();
            return null;
        }
        return body;
    }

    /// <summary>Steers towards <paramref name="target"/> at <paramref name="pace"/> (0 to 1); true once within <paramref name="reach"/> metres (then it lets go of the stick).</summary>
    public static bool Walk(BotClient bot, PlayerSetup body, Vector3 target, float pace = 1f, float reach = 0.4f, bool sprint = false)
    {
        var to = target - body.Transform.Position;
        to.Y = 0f;
        if (to.Length() <= reach)
        {
            bot.Controls.SetMove(Vector2.Zero);
            bot.Controls.Sprint(false);
            return true;
        }
        bot.Controls.SetMove(BotSteering.Towards(body, target) * pace);
        bot.Controls.Sprint(sprint);
        return false;
    }

    /// <summary>
    /// A press of a button that lasts a few frames: <see cref="Press"/> starts it, <see cref="Update"/> lets go
    /// when it is over.
    /// </summary>
    public sealed class Button(string control)
    {
        private float _left;

        public bool Held => _left > 0f;

        public void Press(BotClient bot, float seconds = 0.12f)
        {
            _left = seconds;
            bot.Controls.SetButton(control, true);
        }

        public void Update(BotClient bot, float dt)
        {
            if (_left <= 0f) return;
            _left -= dt;
            if (_left <= 0f) bot.Controls.SetButton(control, false);
        }
    }

    /// <summary>
    /// Watches an arm that turns about the vertical through its hub and tells when it will pass the bot: the arm
    /// lies along its local X on both sides of the hub. Seconds until the arm next lines up with the bot, or null
    /// while the bot is out of its reach or the arm stands still.
    /// </summary>
    public sealed class ArmWatch(Transform arm, float reach)
    {
        private float? _lastYaw;
        private float _rate;

        public float? SecondsUntilPass(Vector3 position, float dt)
        {
            if (!arm) return null;
            var dir = arm.Right;
            float yaw = MathF.Atan2(dir.X, dir.Z) * Rotations.Rad2Deg;
            if (_lastYaw is { } last && dt > 0f) _rate = MathUtil.DeltaAngle(last, yaw) / dt;
            _lastYaw = yaw;
            var off = position - arm.Position;
            off.Y = 0f;
            if (off.Length() > reach || MathF.Abs(_rate) < 1f) return null;
            float bearing = MathF.Atan2(off.X, off.Z) * Rotations.Rad2Deg;
            float ahead = MathUtil.DeltaAngle(yaw, bearing) * MathF.Sign(_rate);
            ahead = ((ahead % 180f) + 180f) % 180f;
            return ahead / MathF.Abs(_rate);
        }
    }
}
