using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Game.Player;
using Brindle.Game.Scenes;

namespace Brindle.Game.Bots;

/// <summary>
/// Runs the course in its own lane: jumps the sweepers as they come round, waits before each pusher and hammer
/// until it is swinging away and then dashes through, rides the platform over the pit, and stops in the finish.
/// It times the movers from what it sees, with a reaction time and now and then a misjudged jump or dash.
/// </summary>
public sealed class RunBrain : BotBrain
{
    /// <summary>Chance that a crossing or a jump is misjudged, by the bot's skill (<see cref="BotMoves.Skill"/>).</summary>
    private float _mistakeChance;

    private readonly BotMoves.Button _jump = new("buttonSouth");
    private readonly List<BotMoves.ArmWatch> _sweepers = new();
    private readonly Dictionary<string, float> _lastX = new();
    private float _lane;
    private float _reaction;
    private float _jumpLead;
    private int _stage;
    private float _clearFor;
    private bool _reckless;
    private bool _waiting;

    public override void Begin(BotClient bot)
    {
        _lane = bot.Rng.Range(-4.5f, 4.5f);
        _reaction = bot.Rng.Range(0.15f, 0.5f);
        _mistakeChance = BotMoves.MistakeChance(bot, 0.45f, 0.04f);
        _stage = 0;
        _clearFor = 0f;
        _waiting = false;
        _sweepers.Clear();
        for (int i = 0; i < RunLevelScene.SweeperZ.Length; i++)
            if (bot.World.Find("Sweeper" + i) is { } arm) _sweepers.Add(new BotMoves.ArmWatch(arm.Transform, RunLevelScene.HalfWidth + 0.5f));
    }

    public override void Think(BotClient bot, float dt)
    {
        _jump.Update(bot, dt);
        if (BotMoves.PlayingBody(bot) is not { } body) return;
        var at = body.Transform.Position;
        JumpSweepers(bot, body, at, dt);

        var crossings = RunLevelScene.PusherZ.Select((z, i) => (Z: z, Hazard: "Pusher" + i))
            .Concat(RunLevelScene.HammerZ.Select((z, i) => (Z: z, Hazard: "Hammer" + i + "/Head"))).ToList();
        // Stages: 0..2 pushers, 3 the platform, 4..5 hammers, 6 the finish.
        if (_stage < 3) Cross(bot, body, at, crossings[_stage], dt);
        else if (_stage == 3) RidePlatform(bot, body, at);
        else if (_stage < 6) Cross(bot, body, at, crossings[_stage - 1], dt);
        else BotMoves.Walk(bot, body, new Vector3(_lane * 0.6f, 0f, (RunLevelScene.FinishStartZ + RunLevelScene.FinishEndZ) / 2f), reach: 0.8f, sprint: true);
    }

    /// <summary>Waits before a hazard sliding or swinging across the track until it moves away from the lane, then dashes past.</summary>
    private void Cross(BotClient bot, PlayerSetup body, Vector3 at, (float Z, string Hazard) crossing, float dt)
    {
        var beyond = new Vector3(_lane, 0f, crossing.Z + 2.5f);
        if (at.Z > crossing.Z + 1.8f)
        {
            _stage++;
            _waiting = false;
            return;
        }
        if (at.Z > crossing.Z - 2f)
        {
            BotMoves.Walk(bot, body, beyond, reach: 0.2f, sprint: true);
            return;
        }
        var wait = new Vector3(_lane, 0f, crossing.Z - 2.6f);
        if (at.Z < wait.Z - 0.6f)
        {
            BotMoves.Walk(bot, body, wait, reach: 0.3f, sprint: true);
            _waiting = false;
            return;
        }
        if (!_waiting)
        {
            _waiting = true;
            _reckless = bot.Rng.Value < _mistakeChance;
            _clearFor = 0f;
        }
        if (Find(bot.World, crossing.Hazard) is not { } hazard)
        {
            BotMoves.Walk(bot, body, beyond, sprint: true);
            return;
        }
        float x = hazard.Position.X;
        float speed = _lastX.TryGetValue(crossing.Hazard, out float last) && dt > 0f ? (x - last) / dt : 0f;
        _lastX[crossing.Hazard] = x;
        bool movingAway = Math.Sign(x - _lane) == Math.Sign(speed) || Math.Abs(speed) < 0.1f;
        bool safe = Math.Abs(x - _lane) > 2.8f && (movingAway || _reckless);
        _clearFor = safe ? _clearFor + dt : 0f;
        if (_clearFor > _reaction) BotMoves.Walk(bot, body, beyond, reach: 0.2f, sprint: true);
        else bot.Controls.SetMove(Vector2.Zero);
    }

    /// <summary>Waits at the pit for the platform, steps on, stands while it crosses, and steps off on the far side.</summary>
    private void RidePlatform(BotClient bot, PlayerSetup body, Vector3 at)
    {
        if (at.Z > RunLevelScene.PitEndZ + 1f)
        {
            _stage++;
            return;
        }
        if (bot.World.Find("Platform") is not { } platform) return;
        var deck = platform.Transform.Position;
        bool onDeck = at.Z > RunLevelScene.PitStartZ + 0.2f;
        if (onDeck)
        {
            if (deck.Z > RunLevelScene.PlatformFarZ - 0.4f) BotMoves.Walk(bot, body, new Vector3(_lane * 0.5f, 0f, RunLevelScene.PitEndZ + 2.5f), reach: 0.3f);
            else BotMoves.Walk(bot, body, new Vector3(Math.Clamp(_lane, -1.5f, 1.5f), 0f, deck.Z), pace: 0.5f, reach: 0.3f);
            return;
        }
        var edge = new Vector3(Math.Clamp(_lane, -1.5f, 1.5f), 0f, RunLevelScene.PitStartZ - 0.8f);
        bool arrived = deck.Z < RunLevelScene.PlatformNearZ + 0.3f;
        if (arrived && Math.Abs(at.Z - edge.Z) < 1.2f) BotMoves.Walk(bot, body, new Vector3(edge.X, 0f, deck.Z), reach: 0.3f);
        else BotMoves.Walk(bot, body, edge, reach: 0.4f, sprint: true);
    }

    private void JumpSweepers(BotClient bot, PlayerSetup body, Vector3 at, float dt)
    {
        foreach (var arm in _sweepers)
        {
            if (arm.SecondsUntilPass(at, dt) is not { } t || at.Y > 0.6f) continue;
            if (t > 1.2f) _jumpLead = bot.Rng.Value < _mistakeChance ? bot.Rng.Range(-0.2f, 1f) : bot.Rng.Range(0.18f, 0.42f);
            if (t <= _jumpLead && !_jump.Held && body.m_PlayerMovementController?.IsOnGroundState == true) _jump.Press(bot);
        }
    }

    private static Transform? Find(World world, string path)
    {
        string[] parts = path.Split('/');
        var root = world.Find(parts[0])?.Transform;
        return parts.Length == 1 ? root : root?.Find(parts[1]);
    }
}
