using System.Data.Common;
using Dapper;

namespace Brindle.Backend.Storage;

/// <summary>The last refusals of every back-end and room server, for the dashboard; old rows are trimmed as new ones come.</summary>
internal static class RefusalStore
{
    /// <summary>Rows kept; older ones are deleted by the writes that pass the mark.</summary>
    public const int Kept = 500;

    public static async Task InsertAsync(DbConnection c, DbTransaction t, IReadOnlyCollection<RefusalRow> rows)
    {
        if (rows.Count == 0) return;
        await c.ExecuteAsync("INSERT INTO refusals (at, source, route, code, message, subject) VALUES (@At, @Source, @Route, @Code, @Message, @Subject)", rows, t);
        await c.ExecuteAsync("DELETE FROM refusals WHERE id <= (SELECT MAX(id) FROM refusals) - @Kept", new { Kept }, t);
    }

    public static async Task<List<RefusalRow>> RecentAsync(DbConnection c, int count) =>
        (await c.QueryAsync<RefusalRow>(
            "SELECT at AS At, source AS Source, route AS Route, code AS Code, message AS Message, subject AS Subject FROM refusals ORDER BY id DESC LIMIT @count",
            new { count })).AsList();
}
