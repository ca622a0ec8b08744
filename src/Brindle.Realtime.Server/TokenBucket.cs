namespace Brindle.Realtime.Server;

/// <summary>A rate limiter: <c>rate</c> tokens per second, at most <c>burst</c> held.</summary>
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

    public bool TryTake(double now)
    {
        if (now > _last)
        {
            _tokens = Math.Min(_burst, _tokens + ((now - _last) * _rate));
            _last = now;
        }

        if (_tokens < 1)
        {
            return false;
        }

        _tokens -= 1;
        return true;
    }
}
