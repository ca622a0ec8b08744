namespace Brindle.Backend.Api;

/// <summary>One call in progress: the caller's account and session expiry (none for logins), the call's time (Unix ms) and its cancellation.</summary>
internal sealed record CallContext(string? AccountId, long SessionExpires, HttpContext Http, long Now, CancellationToken Aborted)
{
    public string Account => AccountId ?? throw new InvalidOperationException("the call is not authenticated");
}
