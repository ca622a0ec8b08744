using System.Collections.Concurrent;
using Brindle.Backend.Storage;

namespace Brindle.Backend.Ops;

/// <summary>
/// Keeps the back-end's refusals for the dashboard: each is queued here and written to the database in batches
/// about once a second, so a flood of refused calls costs one small write a second and not one per call. Past
/// <see cref="MaxQueued"/> waiting rows further ones are only counted. Thread-safe.
/// </summary>
internal sealed class RefusalLog(Database db, BackendOptions options, TimeProvider time, ILogger<RefusalLog> log) : BackgroundService
{
    public const int MaxQueued = 1000;
    private const int MaxBatch = 200;

    private readonly ConcurrentQueue<RefusalRow> _queue = new();
    private int _queued;
    private long _lost;

    /// <summary>Refusals dropped because the queue was full.</summary>
    public long Lost => Interlocked.Read(ref _lost);

    public void Add(string route, string code, string message, string? subject)
    {
        if (Interlocked.Increment(ref _queued) > MaxQueued)
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Increment(ref _lost);
            return;
        }

        _queue.Enqueue(new RefusalRow
        {
            At = time.GetUtcNow().ToUnixTimeMilliseconds(),
            Source = options.InstanceName,
            Route = Clip(route, 120),
            Code = code,
            Message = Clip(message, 300),
            Subject = subject is null ? null : Clip(subject, 120),
        });
    }

    private static string Clip(string s, int max) => s.Length <= max ? s : s[..max];

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
                await FlushAsync();
        }
        catch (OperationCanceledException)
        {
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        await FlushAsync();
    }

    /// <summary>Writes what is queued, in batches; a failed write is logged and its rows dropped.</summary>
    public async Task FlushAsync()
    {
        while (!_queue.IsEmpty)
        {
            var batch = new List<RefusalRow>(MaxBatch);
            while (batch.Count < MaxBatch && _queue.TryDequeue(out var row))
            {
                Interlocked.Decrement(ref _queued);
                batch.Add(row);
            }

            try
            {
                await db.WriteAsync(async (c, t) =>
                {
                    await RefusalStore.InsertAsync(c, t, batch);
                    return 0;
                });
            }
            catch (Exception ex) when (ex is System.Data.Common.DbException or ObjectDisposedException or InvalidOperationException)
            {
                log.LogWarning("Could not keep {Count} refusals for the dashboard: {Message}", batch.Count, ex.Message);
                return;
            }
        }
    }
}
