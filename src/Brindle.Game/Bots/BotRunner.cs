using System.Diagnostics;

namespace Brindle.Game.Bots;

/// <summary>
/// Runs bots on a thread of their own at a steady frame rate (each bot's World is only ever stepped by
/// that thread). Bots may be added and removed while it runs, from any thread: they join or leave at the
/// next frame, and a removed bot is disposed on the runner's thread. Start and Dispose from one thread (the
/// game's main thread): Dispose stops the thread, then disposes the bots side by side, whose clients leave
/// their rooms; a runner never started only disposes them.
/// </summary>
public sealed class BotRunner : IDisposable
{
    private readonly List<BotClient> _bots;
    private readonly Thread _thread;
    private readonly CancellationTokenSource _stop = new();
    private readonly double _frameSeconds;
    private readonly object _gate = new();
    private readonly List<BotClient> _adding = new();
    private readonly List<BotClient> _removing = new();
    private BotClient[] _snapshot;
    private bool _started;
    private bool _disposed;

    public BotRunner(IEnumerable<BotClient> bots, int framesPerSecond = 60)
    {
        _bots = bots.ToList();
        _snapshot = _bots.ToArray();
        _frameSeconds = 1.0 / Math.Clamp(framesPerSecond, 1, 240);
        _thread = new Thread(Run) { IsBackground = true, Name = "bots" };
    }

    /// <summary>The bots running now (a snapshot; safe from any thread).</summary>
    public IReadOnlyList<BotClient> Bots
    {
        get { lock (_gate) return _snapshot; }
    }

    /// <summary>Starts the thread; again, or after Dispose, does nothing.</summary>
    public void Start()
    {
        if (_started || _disposed) return;
        _started = true;
        _thread.Start();
    }

    /// <summary>Adds a bot; it is stepped from the next frame on.</summary>
    public void Add(BotClient bot)
    {
        ArgumentNullException.ThrowIfNull(bot);
        lock (_gate) _adding.Add(bot);
    }

    /// <summary>Stops stepping a bot and disposes it (its World disconnects) on the runner's thread.</summary>
    public void Remove(BotClient bot)
    {
        ArgumentNullException.ThrowIfNull(bot);
        lock (_gate) _removing.Add(bot);
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (!_stop.IsCancellationRequested)
        {
            ApplyChanges();
            foreach (var bot in _bots) bot.Step((float)_frameSeconds);
            frame++;
            var wait = TimeSpan.FromSeconds(frame * _frameSeconds) - clock.Elapsed;
            if (wait > TimeSpan.Zero) _stop.Token.WaitHandle.WaitOne(wait);
            else if (wait < TimeSpan.FromSeconds(-1)) frame = (long)(clock.Elapsed.TotalSeconds / _frameSeconds);
        }
    }

    private void ApplyChanges()
    {
        BotClient[] gone;
        lock (_gate)
        {
            if (_adding.Count == 0 && _removing.Count == 0) return;
            _bots.AddRange(_adding);
            _adding.Clear();
            gone = _removing.ToArray();
            _removing.Clear();
            foreach (var bot in gone) _bots.Remove(bot);
            _snapshot = _bots.ToArray();
        }
        foreach (var bot in gone) bot.Dispose();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        if (_thread.IsAlive) _thread.Join();
        lock (_gate)
        {
            _bots.AddRange(_adding);
            _adding.Clear();
            _removing.Clear();
        }
        // Each bot is a World of its own; their clients leave and their files close side by side.
        Parallel.ForEach(_bots, static bot => bot.Dispose());
        _stop.Dispose();
    }
}
