using System.Runtime.InteropServices;

namespace Brindle.Shared;

/// <summary>
/// How a Brindle process stops on Ctrl+C (SIGINT) and SIGTERM. The first signal cancels <see cref="Token"/>
/// and holds back the default termination, so the owner leaves its loop and disposes what it runs; a second
/// signal ends the process at once (exit code 128 + the signal's number). A process still alive
/// <see cref="StopLimit"/> after the first signal ends itself with exit code 1 and says so: a clean-up that
/// hangs never keeps it running. Compiled into each executable (the game and both servers); handlers run
/// on a thread-pool thread and only touch the token and <c>say</c>, which must be thread-safe.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    /// <summary>How long a stop may take before the process ends itself.</summary>
    public static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(2);

    private readonly CancellationTokenSource _stop = new();
    private readonly PosixSignalRegistration[] _registrations;
    private readonly Action<string> _say;
    private int _signals;

    // Static so that the guard keeps running after Dispose, until the process has really ended.
    private static Timer? s_guard;

    /// <param name="say">Writes one line about the stop (the process's log or standard error).</param>
    public ShutdownSignals(Action<string> say)
    {
        _say = say;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>Cancelled by the first signal.</summary>
    public CancellationToken Token => _stop.Token;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        var name = context.Signal == PosixSignal.SIGINT ? "Ctrl+C" : "SIGTERM";
        if (Interlocked.Increment(ref _signals) > 1)
        {
            _say($"{name} again: ending at once");
            Environment.Exit(128 + (context.Signal == PosixSignal.SIGINT ? 2 : 15));
        }
        _say($"{name}: stopping (again to end at once)");
        s_guard = new Timer(static state => ((ShutdownSignals)state!).GiveUp(), this, StopLimit, Timeout.InfiniteTimeSpan);
        _stop.Cancel();
    }

    private void GiveUp()
    {
        _say($"Not stopped within {StopLimit.TotalSeconds:0} s: ending now");
        Environment.Exit(1);
    }

    public void Dispose()
    {
        // The token source stays undisposed: a handler already running may still cancel it.
        foreach (var r in _registrations) r.Dispose();
    }
}
