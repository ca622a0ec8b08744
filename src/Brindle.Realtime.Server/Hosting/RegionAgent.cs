using Brindle.Backend.Client.Directory;
using Microsoft.Extensions.Logging;

namespace Brindle.Realtime.Server.Hosting;

/// <summary>
/// Once a second: copies the server's totals into its metrics and, in a region, reports the server and its rooms
/// to the directory and hands the answer (the rest of the region) back to the server. A report that fails is
/// logged once per run of failures; when the directory has been out of reach for longer than its time to live,
/// the server forgets the region and stands alone until the directory answers again. Runs on the thread pool;
/// the server itself is only touched through <see cref="RealtimeServerHost.Inspect{T}"/>.
/// </summary>
public sealed class RegionAgent : IAsyncDisposable
{
    private readonly RealtimeServerHost _host;
    private readonly RoomServerMetrics _metrics;
    private readonly DirectoryClient? _directory;
    private readonly Identity _self;
    private readonly TimeSpan _every;
    private readonly TimeSpan _timeToLive;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private long _lastAnswer;
    private bool _failing;

    /// <param name="host">The running server.</param>
    /// <param name="metrics">Its metrics.</param>
    /// <param name="directory">The directory's client; null outside a region (then only the metrics are kept up).</param>
    /// <param name="self">How the server names itself and where clients reach it.</param>
    /// <param name="every">Time between two reports.</param>
    /// <param name="timeToLive">How long the directory keeps a silent server; past it without an answer the region is forgotten.</param>
    /// <param name="log">Where failures go.</param>
    public RegionAgent(RealtimeServerHost host, RoomServerMetrics metrics, DirectoryClient? directory, Identity self, TimeSpan every, TimeSpan timeToLive, ILogger log)
    {
        _host = host;
        _metrics = metrics;
        _directory = directory;
        _self = self;
        _every = every;
        _timeToLive = timeToLive;
        _log = log;
        _lastAnswer = Environment.TickCount64;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>True outside a region, and in one while the directory answered within its time to live.</summary>
    public bool Ready => _directory is null || Environment.TickCount64 - Interlocked.Read(ref _lastAnswer) <= _timeToLive.TotalMilliseconds && !_failing;

    /// <summary>The live servers of the region at the last answer, this one included.</summary>
    public int RegionServers { get; private set; }

    private async Task RunAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await ReportOnceAsync();
                await Task.Delay(_every, _stop.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task ReportOnceAsync()
    {
        var report = _host.Inspect(s =>
        {
            _metrics.Update(s);
            return _directory is null ? null : s.Report(_self.Id, _self.Address, _self.Port);
        });
        if (report is null || _directory is null)
        {
            return;
        }

        var (region, error) = await _directory.ReportAsync(report, _stop.Token);
        if (region is not null)
        {
            _host.Inspect(s =>
            {
                s.UpdateRegion(_self.Id, region);
                return 0;
            });
            Interlocked.Exchange(ref _lastAnswer, Environment.TickCount64);
            RegionServers = region.Servers.Count;
            _metrics.Reported(true, region.Servers.Count);
            if (_failing)
            {
                _failing = false;
                _log.LogInformation("Region directory answers again: {Servers} servers", region.Servers.Count);
            }

            return;
        }

        _metrics.Reported(false, 0);
        var forget = Environment.TickCount64 - Interlocked.Read(ref _lastAnswer) > _timeToLive.TotalMilliseconds;
        _host.Inspect(s =>
        {
            s.ReportLost();
            if (forget)
            {
                s.LeaveRegion();
            }

            return 0;
        });
        if (!_failing)
        {
            _failing = true;
            _log.LogWarning("Region directory report failed: {Error}", error?.GenerateErrorReport() ?? "no answer");
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        try
        {
            await _loop;
        }
        catch (OperationCanceledException)
        {
        }

        _stop.Dispose();
        _directory?.Dispose();
    }

    /// <summary>The server's id in the directory and the address and port clients reach it on.</summary>
    public sealed record Identity(string Id, string Address, int Port);
}
