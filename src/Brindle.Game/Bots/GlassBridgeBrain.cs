using System.Numerics;
using Brindle.Engine.Physics;
using Brindle.Game.Match;
using Brindle.Game.Minigames;
using Brindle.Game.Player;

namespace Brindle.Game.Bots;

/// <summary>
/// Crosses the glass bridge as a person would: watches the hint and remembers, row by row, which pane lit up,
/// now and then wrongly or not at all; trusts a broken pane over its memory (the other one of the pair holds);
/// waits a little for others to try a row it does not know, then guesses. It jumps from pane to pane, lining up
/// on the edge first and steering in the air towards the middle of the pane it chose. Memory, patience and
/// hesitation are drawn per bot.
/// </summary>
public sealed class GlassBridgeBrain : BotBrain
{
    /// <summary>Chance that the bot remembers the wrong pane of a row.</summary>
    public float WrongMemoryChance = 0.06f;

    /// <summary>Chance that the bot does not remember a row at all (and guesses unless a break shows it).</summary>
    public float ForgetChance = 0.12f;

    private readonly List<Row> _rows = new();
    private float _playStart = -1f;
    private float _startAt;
    private float _hesitation;
    private float _patience;
    private float _arrivedAt;
    private float _pause;
    private int _row = -1;
    private bool _linedUp;
    private bool _inJump;
    private Vector3 _finish;

    private sealed class Row
    {
        public GlassObject Left = null!;
        public GlassObject Right = null!;
        public float StartZ;
        public float EndZ;
        public bool Seen;

        /// <summary>The side the bot believes holds: 0 left, 1 right, -1 unknown.</summary>
        public int Memory = -1;

        /// <summary>The side the bot has chosen to jump on, -1 not yet.</summary>
        public int Choice = -1;

        public GlassObject Pane(int side) => side == 0 ? Left : Right;
    }

    public override void Begin(BotClient bot)
    {
        _rows.Clear();
        _playStart = -1f;
        _row = -1;
        _linedUp = false;
        _inJump = false;
        _arrivedAt = 0f;
        _hesitation = bot.Rng.Range(0.3f, 7f);
        _patience = bot.Rng.Range(1f, 6f);
        if (bot.World.FindObjectOfType<Mode_GlassRoom>() is not { } mode) return;
        foreach (var (first, second) in mode.Pairs)
        {
            var bounds = first.GetComponent<Collider>()!.Bounds;
            bool firstLeft = first.Transform.Position.X <= second.Transform.Position.X;
            _rows.Add(new Row
            {
                Left = firstLeft ? first : second,
                Right = firstLeft ? second : first,
                StartZ = bounds.Min.Z,
                EndZ = bounds.Max.Z,
            });
        }
        _finish = bot.World.FindObjectOfType<OnTriggerWon>()?.Transform.Position ?? Vector3.Zero;
    }

    public override void Think(BotClient bot, float dt)
    {
        var world = bot.World;
        var body = PlayerSetup.Instance;
        if (_rows.Count == 0 || body is null || !body || body.m_PlayerHealth is { IsDied: true }
            || BaseManager.Instance?.GameMatchState != MatchState.Playing)
        {
            bot.Controls.Release();
            return;
        }
        float now = world.Time.GameTime;
        if (_playStart < 0f)
        {
            _playStart = now;
            var mode = world.FindObjectOfType<Mode_GlassRoom>();
            float hint = 2f * _rows.Count * (mode?.highlightDelay ?? 0.2f) + 1f;
            _startAt = now + hint + _hesitation;
        }
        Watch(bot);
        bot.Controls.Jump(false);
        if (now < _startAt)
        {
            bot.Controls.Release();
            return;
        }

        var position = body.Transform.Position;
        bool grounded = BotSteering.Grounded(body);
        if (grounded) Locate(bot, position, now);
        if (_row >= _rows.Count)
        {
            bot.Controls.SetMove(BotSteering.Towards(body, _finish, 1.5f));
            return;
        }
        int next = _row + 1;
        Vector3 landing;
        if (next < _rows.Count)
        {
            int side = Decide(bot, next, now);
            if (side < 0)
            {
                bot.Controls.Release();
                return;
            }
            landing = new Vector3(_rows[next].Pane(side).Transform.Position.X, 0f, (_rows[next].StartZ + _rows[next].EndZ) / 2f);
        }
        else
        {
            landing = new Vector3(Math.Clamp(position.X, -3f, 3f), 0f, _rows[^1].EndZ + 3.5f);
        }

        if (!grounded)
        {
            bot.Controls.SetMove(_inJump ? BotSteering.SteerLanding(body, landing, 0f) : Vector2.Zero);
            return;
        }
        _inJump = false;
        float edge = _row < 0 ? _rows[0].StartZ - 1f : _rows[_row].EndZ;
        var lineUp = new Vector3(LineUpX(position, landing.X), 0f, edge - 1.8f);
        if (!_linedUp)
        {
            _linedUp = Vector2.Distance(new Vector2(position.X, position.Z), new Vector2(lineUp.X, lineUp.Z)) < 0.45f;
            bot.Controls.SetMove(_linedUp ? Vector2.Zero : BotSteering.Towards(body, lineUp, 1f));
            return;
        }
        bot.Controls.SetMove(BotSteering.Towards(body, landing));
        if (position.Z > edge - 0.9f)
        {
            bot.Controls.Jump(true);
            _inJump = true;
        }
    }

    /// <summary>Remembers the hint as it plays and reads the broken panes.</summary>
    private void Watch(BotClient bot)
    {
        foreach (var row in _rows)
        {
            for (int side = 0; side < 2; side++)
            {
                var pane = row.Pane(side);
                if (!row.Seen && pane.Highlight > 0.35f)
                {
                    row.Seen = true;
                    float roll = bot.Rng.Value;
                    row.Memory = roll < WrongMemoryChance ? 1 - side : roll < WrongMemoryChance + ForgetChance ? -1 : side;
                }
                if (pane.IsBroken)
                {
                    row.Memory = 1 - side;
                    row.Choice = 1 - side;
                }
            }
        }
    }

    /// <summary>
    /// The side to jump on in row <paramref name="index"/>, or -1 while the bot still thinks: a short pause before
    /// a remembered row; for a row it does not know, its patience waiting for someone else to try, then a guess.
    /// </summary>
    private int Decide(BotClient bot, int index, float now)
    {
        var row = _rows[index];
        if (row.Choice >= 0) return row.Choice;
        float thought = now - _arrivedAt;
        if (row.Memory >= 0)
        {
            if (thought < _pause) return -1;
            row.Choice = row.Memory;
        }
        else
        {
            if (thought < _patience) return -1;
            row.Choice = bot.Rng.Value < 0.5f ? 0 : 1;
        }
        return row.Choice;
    }

    /// <summary>Which row the body stands on: -1 before the bridge, the row count past it.</summary>
    private void Locate(BotClient bot, Vector3 position, float now)
    {
        int found = position.Z < _rows[0].StartZ ? -1 : position.Z > _rows[^1].EndZ + 0.5f ? _rows.Count : _row;
        for (int i = 0; i < _rows.Count; i++)
            if (position.Z >= _rows[i].StartZ - 0.3f && position.Z <= _rows[i].EndZ + 0.3f) found = i;
        if (found == _row) return;
        _row = found;
        _linedUp = false;
        _arrivedAt = now;
        _pause = bot.Rng.Range(0.2f, 1.2f);
    }

    /// <summary>Where on its own pane (or the start ledge) the bot lines up for a jump to <paramref name="targetX"/>.</summary>
    private float LineUpX(Vector3 position, float targetX)
    {
        if (_row < 0) return targetX;
        var row = _rows[_row];
        var pane = MathF.Abs(position.X - row.Left.Transform.Position.X) < MathF.Abs(position.X - row.Right.Transform.Position.X) ? row.Left : row.Right;
        var b = pane.GetComponent<Collider>()!.Bounds;
        return Math.Clamp(targetX, b.Min.X + 0.5f, b.Max.X - 0.5f);
    }
}
