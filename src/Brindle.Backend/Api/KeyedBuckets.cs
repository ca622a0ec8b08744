using System.Collections.Concurrent;

namespace Brindle.Backend.Api;

/// <summary>
/// Token buckets by key (a client address, an account): <c>rate</c> tokens a second refill continuously, at most
/// <c>burst</c> held, so in any span of T seconds at most burst + rate × T takes pass. Buckets that are full again
/// are forgotten now and then. Thread-safe.
/// </summary>
internal sealed class KeyedBuckets(double rate, double burst, TimeProvider time)
{
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private long _nextSweep;

    /// <summary>False when the limit is off (a rate of 0 or less).</summary>
    public bool Enabled => rate > 0;

    /// <summary>Takes one token of <paramref name="key"/>; false when none is left.</summary>
    public bool TryTake(string key)
    {
        if (!Enabled) return true;
        var now = time.GetUtcNow().UtcTicks;
        Sweep(now);
        var bucket = _buckets.GetOrAdd(key, _ => new Bucket(burst, now));
        lock (bucket)
        {
            bucket.Refill(now, rate, burst, TimeSpan.TicksPerSecond);
            if (bucket.Tokens < 1) return false;
            bucket.Tokens -= 1;
            return true;
        }
    }

    /// <summary>True when <paramref name="key"/> has a token left, without taking it.</summary>
    public bool HasToken(string key)
    {
        if (!Enabled || !_buckets.TryGetValue(key, out var bucket)) return true;
        lock (bucket)
        {
            bucket.Refill(time.GetUtcNow().UtcTicks, rate, burst, TimeSpan.TicksPerSecond);
            return bucket.Tokens >= 1;
        }
    }

    private void Sweep(long now)
    {
        var next = Interlocked.Read(ref _nextSweep);
        if (now < next || Interlocked.CompareExchange(ref _nextSweep, now + (TimeSpan.TicksPerSecond * 60), next) != next) return;
        foreach (var (key, bucket) in _buckets)
        {
            lock (bucket)
            {
                bucket.Refill(now, rate, burst, TimeSpan.TicksPerSecond);
                if (bucket.Tokens >= burst) _buckets.TryRemove(key, out _);
            }
        }
    }

    private sealed class Bucket(double tokens, long at)
    {
        public double Tokens { get; set; } = tokens;

        private long _at = at;

        public void Refill(long now, double rate, double burst, long frequency)
        {
            if (now <= _at) return;
            Tokens = Math.Min(burst, Tokens + ((now - _at) * rate / frequency));
            _at = now;
        }
    }
}
