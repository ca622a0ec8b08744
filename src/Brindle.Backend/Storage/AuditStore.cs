using System.Data.Common;
using Dapper;

namespace Brindle.Backend.Storage;

/// <summary>The operators' actions (ban, unban, grant), each written in the transaction of the change it records.</summary>
internal static class AuditStore
{
    public static Task InsertAsync(DbConnection c, DbTransaction t, AdminAudit audit, string action, string accountId, string? detail, long now) =>
        c.ExecuteAsync("INSERT INTO admin_audit (at, operator, action, account_id, detail, reason) VALUES (@now, @op, @action, @accountId, @detail, @reason)",
            new { now, op = audit.Operator, action, accountId, detail, reason = audit.Reason }, t);

    /// <summary>The newest <paramref name="count"/> actions, newest first.</summary>
    public static async Task<List<AuditRow>> RecentAsync(DbConnection c, int count) =>
        (await c.QueryAsync<AuditRow>(
            "SELECT at AS At, operator AS Operator, action AS Action, account_id AS AccountId, detail AS Detail, reason AS Reason FROM admin_audit ORDER BY id DESC LIMIT @count",
            new { count })).AsList();
}
