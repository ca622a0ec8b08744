/*
 * Holds the schema as numbered lists of SQL statements and runs the ones whose number is above the
 * highest in the schema_version table. UpgradeAsync first makes sure that table exists, then
 * loops: each pass reads the version, runs the next list and records the new number, until a pass
 * finds nothing left. All of it goes through Database.WriteAsync, so a step's statements and its
 * version row commit or roll back together. SerializeAsync has to come first in each transaction,
 * because the version read after it decides what is run.
 */
using System.Data.Common;
using Dapper;

namespace Brindle.Backend.Storage;

/// <summary>Creates the schema on an empty database and applies the upgrades a database lacks, at start.</summary>
internal static class Schema
{
    /// <summary>
    /// Equals the number of steps in UpgradeAsync, which stops by the length of its own array and
    /// does not read this constant; a new step has to change both.
    /// </summary>
    public const int CurrentVersion = 3;

    /// <summary>
    /// The statements run in array order, so accounts comes before the tables that reference it,
    /// and each index after its table. The provider only decides how the ledger's id is generated:
    /// AUTOINCREMENT on SQLite, BIGSERIAL on PostgreSQL. A database that has recorded version 1
    /// does not run this list again, so a change made here reaches new databases only; existing
    /// ones need a later step.
    /// </summary>
    private static string[] Version1(DatabaseProvider p) =>
    [
        "CREATE TABLE accounts (id TEXT PRIMARY KEY, created_at BIGINT NOT NULL, title_id TEXT NULL, display_name TEXT NOT NULL, banned INTEGER NOT NULL DEFAULT 0, ban_reason TEXT NULL, ban_until BIGINT NULL)",
        "CREATE TABLE logins (kind TEXT NOT NULL, external_id TEXT NOT NULL, account_id TEXT NOT NULL REFERENCES accounts(id), device_model TEXT NULL, created_at BIGINT NOT NULL, PRIMARY KEY (kind, external_id))",
        "CREATE INDEX ix_logins_account ON logins (account_id, kind)",
        "CREATE TABLE sessions (ticket_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL REFERENCES accounts(id), created_at BIGINT NOT NULL, expires_at BIGINT NOT NULL)",
        "CREATE INDEX ix_sessions_account ON sessions (account_id)",
        "CREATE TABLE balances (account_id TEXT NOT NULL REFERENCES accounts(id), code TEXT NOT NULL, amount BIGINT NOT NULL CHECK (amount >= 0), refill_from BIGINT NOT NULL, PRIMARY KEY (account_id, code))",
        p == DatabaseProvider.Sqlite
            ? "CREATE TABLE ledger (id INTEGER PRIMARY KEY AUTOINCREMENT, account_id TEXT NOT NULL, code TEXT NOT NULL, delta BIGINT NOT NULL, balance_after BIGINT NOT NULL, reason TEXT NOT NULL, reference TEXT NULL, created_at BIGINT NOT NULL)"
            : "CREATE TABLE ledger (id BIGSERIAL PRIMARY KEY, account_id TEXT NOT NULL, code TEXT NOT NULL, delta BIGINT NOT NULL, balance_after BIGINT NOT NULL, reason TEXT NOT NULL, reference TEXT NULL, created_at BIGINT NOT NULL)",
        "CREATE INDEX ix_ledger_account ON ledger (account_id, code, reason, created_at)",
        "CREATE TABLE inventory (instance_id TEXT PRIMARY KEY, account_id TEXT NOT NULL REFERENCES accounts(id), item_id TEXT NOT NULL, item_class TEXT NULL, catalog_version TEXT NOT NULL, is_container INTEGER NOT NULL, acquired_at BIGINT NOT NULL)",
        "CREATE UNIQUE INDEX ux_inventory_owned ON inventory (account_id, item_id) WHERE is_container = 0",
        "CREATE INDEX ix_inventory_account ON inventory (account_id, item_id)",
        "CREATE TABLE user_data (account_id TEXT NOT NULL REFERENCES accounts(id), read_only INTEGER NOT NULL, data_key TEXT NOT NULL, data_value TEXT NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (account_id, read_only, data_key))",
        "CREATE TABLE receipts (order_id TEXT PRIMARY KEY, account_id TEXT NOT NULL REFERENCES accounts(id), product_id TEXT NOT NULL, store TEXT NOT NULL, created_at BIGINT NOT NULL)",
        "CREATE TABLE used_auth_codes (nonce TEXT PRIMARY KEY, expires_at BIGINT NOT NULL)",
        "CREATE TABLE account_clocks (account_id TEXT NOT NULL REFERENCES accounts(id), name TEXT NOT NULL, at_ms BIGINT NOT NULL, PRIMARY KEY (account_id, name))",
        "CREATE TABLE own_accounts (device_id TEXT PRIMARY KEY, player_id TEXT NOT NULL UNIQUE, username TEXT NOT NULL, created_at BIGINT NOT NULL, gm INTEGER NOT NULL, cr INTEGER NOT NULL, exp INTEGER NOT NULL, token_hash TEXT NULL)",
    ];

    /// <summary>Request ids of balance-changing calls with their first answers; session clean-up by account and age.</summary>
    private static string[] Version2(DatabaseProvider p) =>
    [
        "CREATE TABLE requests (account_id TEXT NOT NULL, request_id TEXT NOT NULL, route TEXT NOT NULL, answer TEXT NULL, created_at BIGINT NOT NULL, PRIMARY KEY (account_id, request_id))",
        "CREATE INDEX ix_requests_account_created ON requests (account_id, created_at)",
        "DROP INDEX ix_sessions_account",
        "CREATE INDEX ix_sessions_account_expires ON sessions (account_id, expires_at)",
        "CREATE INDEX ix_sessions_account_created ON sessions (account_id, created_at)",
    ];

    /// <summary>
    /// What running a region needs: the room servers and their rooms (the directory), players online by minute,
    /// the last refusals, the operators' actions, and the dashboard's sessions.
    /// </summary>
    private static string[] Version3(DatabaseProvider p) =>
    [
        "CREATE TABLE room_servers (id TEXT PRIMARY KEY, address TEXT NOT NULL, port INTEGER NOT NULL, capacity INTEGER NOT NULL, connections INTEGER NOT NULL, started_at BIGINT NOT NULL, seen_at BIGINT NOT NULL, counts TEXT NOT NULL)",
        "CREATE INDEX ix_room_servers_seen ON room_servers (seen_at)",
        "CREATE TABLE directory_rooms (server_id TEXT NOT NULL, app_id TEXT NOT NULL, app_version TEXT NOT NULL, name TEXT NOT NULL, players INTEGER NOT NULL, max_players INTEGER NOT NULL, is_open INTEGER NOT NULL, is_visible INTEGER NOT NULL, master TEXT NULL, created_at BIGINT NOT NULL, lobby TEXT NULL, shown TEXT NULL, PRIMARY KEY (server_id, app_id, app_version, name))",
        "CREATE TABLE player_samples (server_id TEXT NOT NULL, minute BIGINT NOT NULL, players INTEGER NOT NULL, PRIMARY KEY (server_id, minute))",
        "CREATE INDEX ix_player_samples_minute ON player_samples (minute)",
        p == DatabaseProvider.Sqlite
            ? "CREATE TABLE refusals (id INTEGER PRIMARY KEY AUTOINCREMENT, at BIGINT NOT NULL, source TEXT NOT NULL, route TEXT NOT NULL, code TEXT NOT NULL, message TEXT NOT NULL, subject TEXT NULL)"
            : "CREATE TABLE refusals (id BIGSERIAL PRIMARY KEY, at BIGINT NOT NULL, source TEXT NOT NULL, route TEXT NOT NULL, code TEXT NOT NULL, message TEXT NOT NULL, subject TEXT NULL)",
        "CREATE INDEX ix_refusals_at ON refusals (at)",
        p == DatabaseProvider.Sqlite
            ? "CREATE TABLE admin_audit (id INTEGER PRIMARY KEY AUTOINCREMENT, at BIGINT NOT NULL, operator TEXT NOT NULL, action TEXT NOT NULL, account_id TEXT NOT NULL, detail TEXT NULL, reason TEXT NOT NULL)"
            : "CREATE TABLE admin_audit (id BIGSERIAL PRIMARY KEY, at BIGINT NOT NULL, operator TEXT NOT NULL, action TEXT NOT NULL, account_id TEXT NOT NULL, detail TEXT NULL, reason TEXT NOT NULL)",
        "CREATE TABLE dashboard_sessions (token_hash TEXT PRIMARY KEY, csrf TEXT NOT NULL, address TEXT NOT NULL, created_at BIGINT NOT NULL, expires_at BIGINT NOT NULL)",
        "CREATE INDEX ix_ledger_created ON ledger (created_at)",
        "CREATE INDEX ix_sessions_expires ON sessions (expires_at)",
    ];

    /// <summary>The advisory lock that back-ends starting together on one PostgreSQL database take for their upgrades.</summary>
    private const long UpgradeLock = 0x42_72_69_6E_64_6C_65;

    /// <summary>
    /// Brings the database to <see cref="CurrentVersion"/>; each upgrade step is one transaction. On PostgreSQL every
    /// one of them first takes an advisory lock, so that back-ends starting at once on a new database upgrade it one
    /// after the other ("CREATE TABLE IF NOT EXISTS" alone is not safe against a second one at the same moment).
    /// </summary>
    public static async Task UpgradeAsync(Database db)
    {
        // A transaction of its own, ahead of the loop, since the loop's first query reads
        // schema_version and would fail on an empty database without the table.
        await db.WriteAsync(async (c, t) =>
        {
            await SerializeAsync(db, c, t);
            await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", transaction: t);
            // WriteAsync needs a result from its work; this one is ignored.
            return 0;
        });
        // The index is the version a database already has: steps[0] leads from 0 to 1 and steps[2]
        // from 2 to 3. New steps go at the end, as moving one would change what a recorded version
        // stands for.
        var steps = new Func<DatabaseProvider, string[]>[] { Version1, Version2, Version3 };
        while (true)
        {
            // Each pass commits separately, so when a later step throws, the earlier ones stay
            // recorded and the next start resumes at the failed one.
            var done = await db.WriteAsync(async (c, t) =>
            {
                // Taken before the version is read: a back-end that waited here then sees the
                // version the other one committed and does not run the same step twice.
                await SerializeAsync(db, c, t);
                // MAX over an empty table gives one NULL, which becomes version 0, a database with
                // no step applied.
                var version = await c.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_version", transaction: t) ?? 0;
                // Also true for a database at a higher version than this code has steps for: 4 >=
                // 3 ends the upgrade and leaves it untouched.
                if (version >= steps.Length) return true;
                // One statement at a time and in order, because later ones build on earlier ones;
                // any failure throws and rolls back the whole step.
                foreach (var sql in steps[version](db.Provider))
                    await c.ExecuteAsync(sql, transaction: t);
                // Adds a row instead of changing one, which is why the version is read with MAX.
                // An empty database gets rows 1, 2 and 3 in three passes, and a fourth pass finds
                // 3 and stops; one at version 2 needs one step and one check.
                await c.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", new { v = version + 1 }, t);
                return false;
            });
            if (done) return;
        }
    }

    /// <summary>
    /// The lock belongs to the transaction, so PostgreSQL frees it at commit or rollback and no
    /// unlock call is needed; each transaction has to take it anew. SQLite needs no such lock,
    /// because WriteAsync begins its transaction non-deferred and so holds the database's single
    /// write lock from the start.
    /// </summary>
    private static async Task SerializeAsync(Database db, DbConnection c, DbTransaction t)
    {
        if (db.Provider == DatabaseProvider.Postgres)
            await c.ExecuteAsync("SELECT pg_advisory_xact_lock(@UpgradeLock)", new { UpgradeLock }, t);
    }
}
