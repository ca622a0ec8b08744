using System.Data.Common;
using Dapper;

namespace Brindle.Backend.Storage;

/// <summary>
/// The request ids of balance-changing calls. A call's id is claimed inside the transaction that makes its change,
/// so the change and the claim commit together or not at all; the answer is added right after.
/// </summary>
internal static class RequestStore
{
    /// <summary>How long a request id is remembered, ms.</summary>
    public const long KeepMs = 24 * 60 * 60 * 1000L;

    public static Task<RequestRow?> GetAsync(DbConnection c, string accountId, string requestId) =>
        c.QuerySingleOrDefaultAsync<RequestRow?>(
            "SELECT route AS Route, answer AS Answer FROM requests WHERE account_id = @accountId AND request_id = @requestId",
            new { accountId, requestId });

    /// <summary>False when the id is taken already (the caller's transaction must then roll back).</summary>
    public static async Task<bool> TryClaimAsync(DbConnection c, DbTransaction t, string accountId, string requestId, string route, long now) =>
        await c.ExecuteAsync(
            "INSERT INTO requests (account_id, request_id, route, answer, created_at) VALUES (@accountId, @requestId, @route, NULL, @now) ON CONFLICT DO NOTHING",
            new { accountId, requestId, route, now }, t) == 1;

    public static Task SetAnswerAsync(DbConnection c, DbTransaction t, string accountId, string requestId, string answer) =>
        c.ExecuteAsync("UPDATE requests SET answer = @answer WHERE account_id = @accountId AND request_id = @requestId",
            new { accountId, requestId, answer }, t);

    public static Task ForgetOldAsync(DbConnection c, DbTransaction t, string accountId, long now) =>
        c.ExecuteAsync("DELETE FROM requests WHERE account_id = @accountId AND created_at < @before", new { accountId, before = now - KeepMs }, t);
}
