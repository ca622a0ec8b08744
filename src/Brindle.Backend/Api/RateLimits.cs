using System.Threading.RateLimiting;

namespace Brindle.Backend.Api;

/// <summary>Token buckets per client address (logins) and per account (every other call). Thread-safe; disposed with the host.</summary>
internal sealed class RateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string>? _logins;
    private readonly PartitionedRateLimiter<string>? _calls;

    public RateLimits(BackendOptions options)
    {
        _logins = Create(options.LoginRatePerSecond);
        _calls = Create(options.CallRatePerSecond);
    }

    private static PartitionedRateLimiter<string>? Create(int perSecond) => perSecond <= 0 ? null :
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perSecond * 2,
            TokensPerPeriod = perSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public bool TryLogin(string clientAddress) => TryAcquire(_logins, clientAddress);

    public bool TryCall(string accountId) => TryAcquire(_calls, accountId);

    private static bool TryAcquire(PartitionedRateLimiter<string>? limiter, string key)
    {
        if (limiter is null) return true;
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    public void Dispose()
    {
        _logins?.Dispose();
        _calls?.Dispose();
    }
}
