namespace Brindle.Realtime.Server;

/// <summary>
/// A rate limiter: <c>rate</c> tokens per second, at most <c>burst</c> held. A take needs a positive balance
/// and may leave it negative, so one item larger than the burst still passes, then pays its debt off.
/// </summary>
internal sealed class TokenBucket
{
    private readonly double _rate;
    private readonly double _burst;
    private double _tokens;
    private double _last;

    public TokenBucket(double rate, double burst, double now)
    {
        _rate = rate;
        _burst = burst;
        _tokens = burst;
        _last = now;
    }

    /// <summary>True when a take would succeed at <paramref name="now"/>.</summary>
    public bool Ready(double now)
    {
        if (now > _last)
        {
            _tokens = Math.Min(_burst, _tokens + ((now - _last) * _rate));
            _last = now;
        }

        return _tokens >= Math.Min(1, _burst);
    }

    public bool TryTake(double now, double amount = 1)
    {
        if (!Ready(now))
        {
            return false;
        }

        _tokens -= amount;
        return true;
    }

    /// <summary>Takes without checking (the caller checked <see cref="Ready"/>).</summary>
    public void Take(double amount) => _tokens -= amount;
}
