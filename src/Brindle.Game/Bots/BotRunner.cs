using System.Diagnostics;

namespace Brindle.Game.Bots;

/// <summary>
/// Runs bots on a thread of their own at a steady frame rate (each bot's World is only ever stepped by
/// that thread). Start and Dispose from one thread (the game's main thread): Dispose stops the thread,
/// then disposes the bots, whose clients leave the room; a runner never started only disposes them.
/// </summary>
public sealed class BotRunner : IDisposable
{
    private readonly List<BotClient> _bots;
    private readonly Thread _thread;
    private readonly CancellationTokenSource _stop = new();
    private readonly double _frameSeconds;
    private bool _started;
    private bool _disposed;

    public BotRunner(IEnumerable<BotClient> bots, int framesPerSecond = 60)
    {
        _bots = bots.ToList();
        _frameSeconds = 1.0 / Math.Clamp(framesPerSecond, 1, 240);
        _thread = new Thread(Run) { IsBackground = true, Name = "bots" };
    }

    public IReadOnlyList<BotClient> Bots => _bots;

    /// <summary>Starts the thread; again, or after Dispose, does nothing.</summary>
    public void Start()
    {
        if (_started || _disposed) return;
        _started = true;
        _thread.Start();
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (!_stop.IsCancellationRequested)
        {
            foreach (var bot in _bots) bot.Step((float)_frameSeconds);
            frame++;
            var wait = TimeSpan.FromSeconds(frame * _frameSeconds) - clock.Elapsed;
            if (wait > TimeSpan.Zero) _stop.Token.WaitHandle.WaitOne(wait);
            else if (wait < TimeSpan.FromSeconds(-1)) frame = (long)(clock.Elapsed.TotalSeconds / _frameSeconds);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        if (_thread.IsAlive) _thread.Join();
        // Each bot is a World of its own; their clients leave and their files close side by side.
        Parallel.ForEach(_bots, static bot => bot.Dispose());
        _stop.Dispose();
    }
}
