namespace Brindle.Backend.Storage;

/// <summary>
/// The request id of the call in progress: the first write transaction of the call claims it before committing
/// (see <see cref="Database.WriteAsync{T}"/>), so a retry finds it exactly when the change was made.
/// </summary>
internal sealed class RequestClaim(string accountId, string requestId, string route, long now)
{
    public string AccountId { get; } = accountId;

    public string RequestId { get; } = requestId;

    public string Route { get; } = route;

    public long Now { get; } = now;

    /// <summary>True once a committed transaction holds the claim.</summary>
    public bool Claimed { get; set; }
}
