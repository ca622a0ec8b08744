/*
 * Spawning builds each bot on the caller's thread and then hands it to a runner, which steps it
 * from its next frame on. The host's own list answers the questions about rooms, and the runner is
 * only told to add or remove. Removal therefore takes effect in two steps: a bot leaves the list
 * at once, but is disposed later on the runner's thread. Finished bots are cleared out only when a
 * room is counted, not by a timer.
 */
using Brindle.Engine.Core;
using Brindle.Engine.Logging;
using Brindle.Engine.Mathematics;

namespace Brindle.Game.Bots;

/// <summary>
/// The bots a game process runs to fill rooms: headless bot clients on one <see cref="BotRunner"/> thread, each
/// sent to its room by name. Bots that finished (the match ended for them, or they could not get in) are
/// disposed. Disposing the host disposes its bots, so they leave their rooms with their host's process.
/// </summary>
public sealed class BotHost : IBotHost, IDisposable
{
    private readonly string _dataFolder;
    private readonly SceneRegistry _scenes;
    private readonly TemplateRegistry _templates;
    private readonly BotBrains _brains;
    private readonly Action<World> _configure;
    private readonly WorldLog _log;
    /// <summary>
    /// Guards the bot list, the runner reference and the next number.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<BotClient> _bots = new();
    private BotRunner? _runner;
    private int _next;

    public BotHost(string dataFolder, SceneRegistry scenes, TemplateRegistry templates, BotBrains brains, Action<World> configure, WorldLog log, int firstNumber = 1)
    {
        _dataFolder = dataFolder;
        _scenes = scenes;
        _templates = templates;
        _brains = brains;
        _configure = configure;
        _log = log;
        _next = firstNumber;
    }

    /// <summary>
    /// A count of zero or less starts nothing and returns 0; an empty room name throws before any
    /// number is used.
    /// </summary>
    public int Spawn(int count, string roomName)
    {
        ArgumentException.ThrowIfNullOrEmpty(roomName);
        int started = 0;
        for (int i = 0; i < count; i++)
        {
            int number;
            // Numbers are not reused, so names, folders and seeds differ between bots: from 1, a
            // spawn of 3 takes 1 to 3 and the next begins at 4.
            lock (_gate) number = _next++;
            var world = new World(new WorldOptions
            {
                Name = $"bot{number}",
                DataFolder = Path.Combine(_dataFolder, "bots", $"bot{number}"),
                Scenes = _scenes,
                Templates = _templates,
                Seed = Environment.TickCount + number,
                Headless = true,
            });
            var bot = new BotClient(world, _brains, number, new Rng(Environment.TickCount * 31 + number));
            using (world.Enter()) Economy.AccountInfo.Of(world).loginOnStart = false;
            _configure(world);
            bot.SendToRoom(roomName);
            // The bot is handed over only once fully set up, because from then on the runner's
            // thread steps its World.
            lock (_gate)
            {
                _bots.Add(bot);
                _runner ??= StartRunner();
                _runner.Add(bot);
            }
            started++;
        }
        _log.Info($"{started} bots sent to {roomName}");
        return started;
    }

    private static BotRunner StartRunner()
    {
        var runner = new BotRunner([]);
        runner.Start();
        return runner;
    }

    public int Pending(string roomName)
    {
        Sweep();
        lock (_gate) return _bots.Count(b => b.TargetRoom == roomName);
    }

    public IReadOnlyCollection<int> ActorsIn(string roomName)
    {
        Sweep();
        lock (_gate) return _bots.Where(b => b.TargetRoom == roomName && b.ActorNumber > 0).Select(b => b.ActorNumber).ToArray();
    }

    public bool RemoveOne(string roomName)
    {
        BotClient? bot;
        lock (_gate)
        {
            // Prefers the newest bot that already has an actor number, falling back to the newest
            // still on its way.
            bot = _bots.LastOrDefault(b => b.TargetRoom == roomName && b.ActorNumber > 0) ?? _bots.LastOrDefault(b => b.TargetRoom == roomName);
            if (bot is null) return false;
            _bots.Remove(bot);
            _runner?.Remove(bot);
        }
        _log.Info(bot.NickName + " leaves " + roomName + " to make room");
        return true;
    }

    public void RemoveAll()
    {
        lock (_gate)
        {
            foreach (var bot in _bots) _runner?.Remove(bot);
            _bots.Clear();
        }
    }

    /// <summary>Disposes the bots that finished.</summary>
    private void Sweep()
    {
        lock (_gate)
        {
            // Copied to an array first, since the loop removes from the list it filters.
            foreach (var bot in _bots.Where(b => b.Finished).ToArray())
            {
                _bots.Remove(bot);
                _runner?.Remove(bot);
            }
        }
    }

    public void Dispose()
    {
        BotRunner? runner;
        lock (_gate)
        {
            runner = _runner;
            _runner = null;
            _bots.Clear();
        }
        // Called outside the lock because it waits for the runner's thread to end; it also
        // disposes bots still queued to join.
        runner?.Dispose();
    }
}
