using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Game.Match;
using Brindle.Game.Minigames;
using Brindle.Game.Player;
using Brindle.Game.Scenes;

namespace Brindle.Game.Bots;

/// <summary>
/// Rides the rotating platforms as a person would: keeps near the middle, at a distance it likes, and jumps the
/// sweeper's arms as they come, timing each jump by eye, so now and then too early or too late. Every few seconds
/// its balance may fail: it stumbles outwards for a moment before it catches itself. Timing, the distance it
/// keeps and how steady it is are drawn per bot.
/// </summary>
public sealed class RotatePlatformBrain : BotBrain
{
    /// <summary>Chance that a jump over an arm is badly timed.</summary>
    public float MistimeChance = 0.05f;

    /// <summary>Chance per second that the bot's balance fails.</summary>
    public float StumbleRate = 0.05f;

    /// <summary>Distance from an arm's middle line at which it touches a body, metres.</summary>
    private const float ArmReach = 0.6f;

    private float _keepRadius;
    private float _lead;
    private float _stumbleUntil;
    private float _lastArmGap = float.NaN;
    private float _jumpAt = float.MaxValue;
    private Vector3 _stumble;

    public override void Begin(BotClient bot)
    {
        _keepRadius = bot.Rng.Range(1.8f, 3.6f);
        _stumbleUntil = 0f;
        _lastArmGap = float.NaN;
        _jumpAt = float.MaxValue;
        PlanJump(bot);
    }

    public override void Think(BotClient bot, float dt)
    {
        var world = bot.World;
        var body = PlayerSetup.Instance;
        var mode = world.FindObjectOfType<Mode_Rotate>();
        bot.Controls.Jump(false);
        if (body is null || !body || body.m_PlayerHealth is { IsDied: true } || mode is null
            || BaseManager.Instance?.GameMatchState != MatchState.Playing)
        {
            bot.Controls.Release();
            return;
        }
        float now = world.Time.GameTime;
        var position = body.Transform.Position;
        var flat = new Vector3(position.X, 0f, position.Z);
        float radius = flat.Length();
        var outwards = radius > 0.01f ? flat / radius : Vector3.UnitZ;

        if (now < _stumbleUntil)
        {
            bot.Controls.SetMove(BotSteering.Stick(body, _stumble));
        }
        else
        {
            if (bot.Rng.Value < StumbleRate * dt)
            {
                _stumbleUntil = now + bot.Rng.Range(0.4f, 1.2f);
                _stumble = Vector3.Normalize(outwards + new Vector3(bot.Rng.Range(-0.5f, 0.5f), 0f, bot.Rng.Range(-0.5f, 0.5f)));
            }
            float off = radius - _keepRadius;
            bot.Controls.SetMove(MathF.Abs(off) > 0.5f ? BotSteering.Stick(body, -outwards * Math.Clamp(MathF.Abs(off), 0.4f, 1f) * MathF.Sign(off)) : Vector2.Zero);
        }

        // The arms: when the nearer one will reach the bot in about its lead time, jump.
        if (!BotSteering.Grounded(body)) return;
        float gap = float.MaxValue;
        foreach (var arm in Arms(mode)) gap = MathF.Min(gap, DistanceToArm(arm, position));
        if (!float.IsNaN(_lastArmGap) && dt > 0f && gap < float.MaxValue)
        {
            float closing = (_lastArmGap - gap) / dt;
            if (closing > 0.1f && (gap - ArmReach) / closing < _lead && _jumpAt > now) _jumpAt = now;
        }
        _lastArmGap = gap < float.MaxValue ? gap : float.NaN;
        if (now >= _jumpAt)
        {
            bot.Controls.Jump(true);
            _jumpAt = float.MaxValue;
            PlanJump(bot);
        }
    }

    /// <summary>How long before the arm arrives the next jump goes: a good one clears it, a mistimed one does not.</summary>
    private void PlanJump(BotClient bot) =>
        _lead = bot.Rng.Value < MistimeChance ? (bot.Rng.Value < 0.5f ? bot.Rng.Range(0.02f, 0.12f) : bot.Rng.Range(1.1f, 1.4f)) : bot.Rng.Range(0.3f, 0.55f);

    /// <summary>The arms of the level's sweeper: the children of its body named "Arm…".</summary>
    private static IEnumerable<Transform> Arms(Mode_Rotate mode)
    {
        foreach (var config in mode.rotateConfigs)
        {
            if (config.RotateTransform is not { } body || !body || body.GameObject.Name != RotatePlatformLevelScene.SweeperName) continue;
            foreach (var child in body.Transform.Children)
                if (child.GameObject.Name.StartsWith("Arm", StringComparison.Ordinal)) yield return child;
        }
    }

    /// <summary>Horizontal distance from <paramref name="position"/> to the middle line of an arm (a box along its own Z).</summary>
    private static float DistanceToArm(Transform arm, Vector3 position)
    {
        float half = (arm.GetComponent<BoxCollider>()?.Size.Z ?? 0f) / 2f;
        var a = arm.Position - arm.Forward * half;
        var b = arm.Position + arm.Forward * half;
        var p = new Vector2(position.X, position.Z);
        var s = new Vector2(a.X, a.Z);
        var e = new Vector2(b.X, b.Z);
        var along = e - s;
        float t = Math.Clamp(Vector2.Dot(p - s, along) / Math.Max(along.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, s + along * t);
    }
}
