/*
 * Drives the load generator's bots on background threads that start in the constructor and loop
 * until Dispose. Each thread steps its own fixed share of the bots and clears their metrics
 * itself, so the bots need no lock. The caller steers the drivers through two volatile flags and a
 * counter, and reads the metrics once Dispose has joined the threads.
 */
using System.Diagnostics;

namespace Brindle.Realtime.Bench;

/// <summary>Bots spread over a few driver threads that service them in a tight loop.</summary>
internal sealed class Fleet : IDisposable
{
    private readonly List<Bot> _bots;
    private readonly List<Thread> _threads = [];
    private volatile bool _stop;
    private volatile bool _resetRequested;
    private int _resetsPending;

    public Fleet(List<Bot> bots, int threads)
    {
        _bots = bots;
        for (var t = 0; t < threads; t++)
        {
            // Deals the bots out in turn: with 7 bots on 3 threads, thread 1 gets bots 1 and 4.
            var mine = bots.Where((_, i) => i % threads == t).ToList();
            var thread = new Thread(() => Drive(mine)) { IsBackground = true, Name = $"bots-{t}" };
            _threads.Add(thread);
            thread.Start();
        }
    }

    public IReadOnlyList<Bot> Bots => _bots;

    public bool WaitReady(TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (_bots.All(b => b.Ready))
            {
                return true;
            }

            Thread.Sleep(50);
        }

        return false;
    }

    /// <summary>Clears every bot's metrics from its own driver thread, then returns.</summary>
    public void ResetMetrics()
    {
        // Set before the flag goes up, so that a driver seeing the flag counts down from the full
        // number.
        _resetsPending = _threads.Count;
        _resetRequested = true;
        while (Volatile.Read(ref _resetsPending) > 0)
        {
            Thread.Sleep(1);
        }

        _resetRequested = false;
    }

    public void Dispose()
    {
        // The drivers end before the bots stop, so no Step runs on a stopped bot.
        _stop = true;
        foreach (var t in _threads)
        {
            t.Join();
        }

        foreach (var b in _bots)
        {
            b.Stop();
        }
    }

    private void Drive(List<Bot> bots)
    {
        var resetDone = false;
        while (!_stop)
        {
            if (_resetRequested && !resetDone)
            {
                foreach (var b in bots)
                {
                    b.Metrics.Reset();
                }

                resetDone = true;
                Interlocked.Decrement(ref _resetsPending);
            }
            else if (!_resetRequested)
            {
                resetDone = false;
            }

            foreach (var b in bots)
            {
                b.Step(Stopwatch.GetTimestamp());
            }

            Thread.SpinWait(20);
        }
    }
}
