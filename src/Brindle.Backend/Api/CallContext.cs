namespace Brindle.Backend.Api;

/// <summary>One call in progress: the caller's account (null for logins), the call's time and its cancellation.</summary>
internal sealed record CallContext(string? AccountId, HttpContext Http, long Now, CancellationToken Aborted)
{
    public string Account => AccountId ?? throw new InvalidOperationException("the call is not authenticated");
}
