/*
 * Gathers one DashboardSnapshot for each request for the dashboard's data. SnapshotAsync flushes
 * the refusal log, takes the ledger audit from AuditAsync, then runs the remaining queries inside
 * a single ReadAsync call on one connection. LookupAsync adds one account with its balances when
 * an id is given. The only state shared between calls is the kept audit result, guarded by a
 * semaphore.
 */
using System.Data.Common;
using System.Text.Json;
using Brindle.Backend.Client;
using Brindle.Backend.Features;
using Brindle.Backend.Ops;
using Brindle.Backend.Storage;
using Dapper;

namespace Brindle.Backend.Dashboard;

/// <summary>
/// Reads what the dashboard shows. The ledger audit reads every balance, so its result is kept for
/// <see cref="AuditEvery"/> per back-end. Thread-safe.
/// </summary>
internal sealed class DashboardQueries(Database db, BackendOptions options, TimeProvider time, RefusalLog refusals) : IDisposable
{
    public static readonly TimeSpan AuditEvery = TimeSpan.FromSeconds(30);
    private const long HourMs = 3_600_000;

    private readonly SemaphoreSlim _auditGate = new(1, 1);
    /// <summary>
    /// Null until the first audit succeeds. Read and written only while _auditGate is held, since a
    /// tuple of this size isn't copied atomically.
    /// </summary>
    private (long At, long Mismatches, string Integrity)? _audit;

    public async Task<DashboardSnapshot> SnapshotAsync(string? account)
    {
        // Comes before the read, so that refusals the log still holds can appear in this snapshot.
        await refusals.FlushAsync();
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // May be up to 30 seconds older than the rest of the snapshot; its own time goes out as
        // AuditedAt.
        var audit = await AuditAsync(now);
        var states = options.DashboardStateNames.Split(',', StringSplitOptions.TrimEntries);
        return await db.ReadAsync(async c =>
        {
            // Servers and rooms share this cut-off, so both lists use the same idea of "live".
            var since = now - (long)options.DirectoryTimeToLive.TotalMilliseconds;
            var servers = await DirectoryStore.LiveServersAsync(c, since);
            var rooms = new List<DashboardSnapshot.Room>();
            foreach (var r in await DirectoryStore.LiveRoomsAsync(c, since, except: null, all: true))
            {
                var detail = r.Shown is null ? null : JsonSerializer.Deserialize<DirectoryEndpoints.RoomDetail>(r.Shown, BackendJson.Options);
                string? level = null, state = null;
                if (detail?.Shown is { } shown)
                {
                    level = shown.GetValueOrDefault(options.DashboardLevelKey);
                    // A state that is a valid index becomes its name, other text is shown as it
                    // is. With the names "Lobby, Playing", "1" gives "Playing", while "7" and
                    // "paused" stay as they are. A missing key leaves null.
                    if (shown.GetValueOrDefault(options.DashboardStateKey) is { } s)
                        state = int.TryParse(s, out var i) && i >= 0 && i < states.Length ? states[i] : s;
                }

                rooms.Add(new DashboardSnapshot.Room(r.ServerId, r.AppId, r.AppVersion, r.Name, r.Players, r.MaxPlayers, r.IsOpen != 0, r.IsVisible != 0,
                    r.Master, level, state, r.CreatedAt, detail?.Players ?? []));
            }

            // Holders counts only balances above zero, while the total sums them all.
            var balances = (await c.QueryAsync<Totals>(
                "SELECT code AS Code, CAST(SUM(amount) AS BIGINT) AS Total, CAST(SUM(CASE WHEN amount > 0 THEN 1 ELSE 0 END) AS BIGINT) AS Count FROM balances GROUP BY code ORDER BY code"))
                .Select(x => new DashboardSnapshot.Balance(x.Code, x.Total, x.Count)).ToList();
            // Whole-number division groups by clock hour: 7,500,000 / 3,600,000 = 2, and 2 *
            // 3,600,000 = 7,200,000 is that hour's start. Twelve hours back usually falls inside
            // an hour, so the first group is partial and there can be 13. Hours without purchases
            // have no point.
            var byHour = (await c.QueryAsync<Totals>(
                "SELECT created_at / @HourMs AS Total, COUNT(*) AS Count FROM ledger WHERE reason = 'purchase' AND delta < 0 AND created_at >= @since GROUP BY created_at / @HourMs ORDER BY 1",
                new { HourMs, since = now - (12 * HourMs) })).Select(x => new DashboardSnapshot.Point(x.Total * HourMs, x.Count)).ToList();
            // The last 60 minutes up to now, not the clock hour used for the groups above.
            var lastHour = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE reason = 'purchase' AND delta < 0 AND created_at >= @since", new { since = now - HourMs });
            // DISTINCT, because one account may hold several live sessions.
            var signedIn = await c.ExecuteScalarAsync<long>("SELECT COUNT(DISTINCT account_id) FROM sessions WHERE expires_at > @now", new { now });
            // Grouping gives one line per account however many live sessions it has, newest login
            // first, at most 25. Balances are left null here; only the lookup fills them.
            var accounts = (await c.QueryAsync<AccountLine>(
                "SELECT a.id AS Id, a.display_name AS Name, a.banned AS Banned, a.ban_reason AS BanReason, a.ban_until AS BanUntil, MAX(s.created_at) AS LastLogin " +
                "FROM accounts a JOIN sessions s ON s.account_id = a.id WHERE s.expires_at > @now GROUP BY a.id, a.display_name, a.banned, a.ban_reason, a.ban_until " +
                "ORDER BY MAX(s.created_at) DESC LIMIT 25", new { now })).Select(a => a.ToAccount(null)).ToList();
            var players = (await DirectoryStore.PlayersByMinuteAsync(c, now - HourMs)).Select(p => new DashboardSnapshot.Point(p.Minute, p.Players)).ToList();
            // Players online is the sum of the servers' connections, not of the players in rooms.
            // The arguments go by position, so their order must follow the record's.
            return new DashboardSnapshot(
                options.InstanceName,
                now,
                servers.Sum(s => s.Connections),
                signedIn,
                [.. servers.Select(s => new DashboardSnapshot.Server(s.Id, s.Address, s.Port, s.Capacity, s.Connections, s.StartedAt, s.SeenAt))],
                rooms,
                new DashboardSnapshot.Economy(balances, lastHour, byHour, audit.Mismatches, audit.Integrity, audit.At),
                [.. (await RefusalStore.RecentAsync(c, 30)).Select(r => new DashboardSnapshot.Refusal(r.At, r.Source, r.Route, r.Code, r.Message, r.Subject))],
                [.. (await AuditStore.RecentAsync(c, 20)).Select(a => new DashboardSnapshot.Action(a.At, a.Operator, a.Action, a.AccountId, a.Detail, a.Reason))],
                accounts,
                players,
                string.IsNullOrEmpty(account) ? null : await LookupAsync(c, account));
        });
    }

    private static async Task<DashboardSnapshot.Account?> LookupAsync(DbConnection c, string id)
    {
        // Expired sessions count for LastLogin here, unlike in the list of signed-in accounts; it
        // is null when the account has no session rows.
        var a = await c.QuerySingleOrDefaultAsync<AccountLine>(
            "SELECT id AS Id, display_name AS Name, banned AS Banned, ban_reason AS BanReason, ban_until AS BanUntil, " +
            "(SELECT MAX(created_at) FROM sessions WHERE account_id = @id) AS LastLogin FROM accounts WHERE id = @id", new { id });
        if (a is null) return null;
        var balances = (await AccountStore.GetBalancesAsync(c, null, id)).ToDictionary(b => b.Code, b => b.Amount);
        return a.ToAccount(balances);
    }

    /// <summary>
    /// Callers queue at the gate, so one runs the audit and those behind it find the fresh result.
    /// If the audit throws, nothing is kept, the gate is released and the next caller tries again.
    /// </summary>
    private async Task<(long At, long Mismatches, string Integrity)> AuditAsync(long now)
    {
        await _auditGate.WaitAsync();
        try
        {
            // A result from 100,000 still serves at 129,999 and is replaced at 130,000. A caller
            // that queued with a slightly earlier time gets a negative age and also takes the kept
            // one.
            if (_audit is { } kept && now - kept.At < AuditEvery.TotalMilliseconds) return kept;
            var result = await AdminEndpoints.AuditAsync(db);
            _audit = (now, result.LedgerMismatches, result.Integrity);
            return _audit.Value;
        }
        finally
        {
            _auditGate.Release();
        }
    }

    public void Dispose() => _auditGate.Dispose();

    /// <summary>A row of sums; a class (not a record) so that the mapper converts what SQLite reports for expressions.</summary>
    private sealed class Totals
    {
        /// <summary>
        /// Stays empty for the purchases query, which selects no code; there Total holds the hour's
        /// number instead of a sum.
        /// </summary>
        public string Code { get; set; } = "";
        public long Total { get; set; }
        public long Count { get; set; }
    }

    private sealed class AccountLine
    {
        public string Id { get; set; } = "";
        public string Name { get; set; } = "";
        public long Banned { get; set; }
        public string? BanReason { get; set; }
        public long? BanUntil { get; set; }
        public long? LastLogin { get; set; }

        /// <summary>
        /// Turns the stored number into a flag: zero is not banned, anything else is.
        /// </summary>
        public DashboardSnapshot.Account ToAccount(Dictionary<string, long>? balances) =>
            new(Id, Name, Banned != 0, BanReason, BanUntil, LastLogin, balances);
    }
}
