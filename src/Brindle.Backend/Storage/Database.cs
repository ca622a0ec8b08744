using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brindle.Backend.Storage;

/// <summary>
/// Connections and transactions for both engines. Every write runs as one transaction through
/// <see cref="WriteAsync{T}"/>: on SQLite all writes queue for a single dedicated connection (SQLite has one writer,
/// and contending connections only poll the busy handler); on PostgreSQL each write takes a pooled connection and
/// relies on row locks and conditional updates. Reads take a pooled connection of their own. SQLite checkpoints
/// run in the background on a connection of their own, so that no commit waits for the checkpoint's file sync.
/// Thread-safe.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly string? _sqliteConnectionString;
    private readonly SqliteConnection? _writer;
    private readonly SemaphoreSlim _writeQueue = new(1, 1);
    private readonly NpgsqlDataSource? _postgres;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _checkpoints = Task.CompletedTask;
    private readonly AsyncLocal<RequestClaim?> _claim = new();
    private readonly AsyncLocal<List<Action>?> _afterCommit = new();
    private bool _disposed;

    private Database(DatabaseProvider provider, string? sqlite, SqliteConnection? writer, NpgsqlDataSource? postgres)
    {
        Provider = provider;
        _sqliteConnectionString = sqlite;
        _writer = writer;
        _postgres = postgres;
        if (sqlite is not null)
            _checkpoints = Task.Run(() => CheckpointLoopAsync(sqlite, _stop.Token));
    }

    /// <summary>Time between two background checkpoints of the SQLite write-ahead log.</summary>
    public static TimeSpan CheckpointInterval => TimeSpan.FromMilliseconds(250);

    private static async Task CheckpointLoopAsync(string connectionString, CancellationToken stop)
    {
        try
        {
            await using var c = new SqliteConnection(connectionString);
            c.Open();
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(CheckpointInterval, stop).ConfigureAwait(false);
                Exec(c, "PRAGMA wal_checkpoint(PASSIVE);");
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (SqliteException)
        {
            // A failed passive checkpoint is retried by the next one; the log only grows meanwhile.
        }
    }

    public DatabaseProvider Provider { get; }

    /// <summary>Told the duration of every read ("read") and write transaction ("write"), seconds; set once before use.</summary>
    public Action<string, double>? Timed { get; set; }

    /// <summary>Runs <paramref name="action"/> once the write transaction in progress commits; never when it rolls back.</summary>
    internal void AfterCommit(Action action) => (_afterCommit.Value ?? throw new InvalidOperationException("no write transaction in progress")).Add(action);

    /// <summary>Opens (creating when missing) a SQLite file in WAL mode; <paramref name="synchronous"/> is NORMAL or FULL.</summary>
    public static Database OpenSqlite(string path, string synchronous = "NORMAL")
    {
        var sync = synchronous.ToUpperInvariant() switch
        {
            "NORMAL" => "NORMAL",
            "FULL" => "FULL",
            _ => throw new ArgumentException("SQLite synchronous must be NORMAL or FULL", nameof(synchronous)),
        };
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        var writer = new SqliteConnection(cs);
        writer.Open();
        Exec(writer, "PRAGMA journal_mode=WAL;");
        Exec(writer, $"PRAGMA synchronous={sync};");
        Exec(writer, "PRAGMA foreign_keys=ON;");
        Exec(writer, "PRAGMA busy_timeout=10000;");
        Exec(writer, "PRAGMA wal_autocheckpoint=0;");
        Exec(writer, "PRAGMA journal_size_limit=67108864;");
        return new Database(DatabaseProvider.Sqlite, cs, writer, null);
    }

    /// <summary>
    /// Uses a PostgreSQL server by connection string. Statements that run again and again are prepared on each
    /// pooled connection (Max Auto Prepare 64, from the second use) unless the string says otherwise: parsing and
    /// planning them anew cost about a quarter of the purchases per second. Set "Max Auto Prepare=0" behind a
    /// pooler that does not keep a server connection per client connection.
    /// </summary>
    public static Database OpenPostgres(string connectionString)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString }.Keys.Cast<string>()
            .Select(k => k.Replace(" ", "", StringComparison.Ordinal)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        if (!given.Contains("MaxAutoPrepare"))
        {
            settings.MaxAutoPrepare = 64;
            if (!given.Contains("AutoPrepareMinUsages")) settings.AutoPrepareMinUsages = 2;
        }

        return new(DatabaseProvider.Postgres, null, null, NpgsqlDataSource.Create(settings.ConnectionString));
    }

    /// <summary>
    /// Makes the writes of the calling flow claim <paramref name="claim"/>: the first write transaction records the
    /// request id before its work (or stops with <see cref="DuplicateRequestException"/> when the id is taken), so the
    /// claim commits with the change or rolls back with it.
    /// Dispose the result to end the scope.
    /// </summary>
    internal IDisposable Claiming(RequestClaim claim)
    {
        _claim.Value = claim;
        return new ClaimScope(this);
    }

    /// <summary>Runs <paramref name="work"/> in one transaction, committed when it returns and rolled back when it throws.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var claim = _claim.Value is { Claimed: false } pending ? pending : null;
        var outer = _afterCommit.Value;
        var committed = new List<Action>();
        _afterCommit.Value = committed;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            T result;
            if (_writer is not null)
            {
                await _writeQueue.WaitAsync(ct).ConfigureAwait(false);
                try
                {
                    using var tx = _writer.BeginTransaction(deferred: false);
                    await ClaimAsync(_writer, tx, claim).ConfigureAwait(false);
                    result = await work(_writer, tx).ConfigureAwait(false);
                    tx.Commit();
                }
                finally
                {
                    _writeQueue.Release();
                }
            }
            else
            {
                await using var c = await _postgres!.OpenConnectionAsync(ct).ConfigureAwait(false);
                await using var t = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
                await ClaimAsync(c, t, claim).ConfigureAwait(false);
                result = await work(c, t).ConfigureAwait(false);
                await t.CommitAsync(ct).ConfigureAwait(false);
            }

            if (claim is not null) claim.Claimed = true;
            foreach (var action in committed) action();
            return result;
        }
        finally
        {
            _afterCommit.Value = outer;
            Timed?.Invoke("write", System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
        }
    }

    private static async Task ClaimAsync(DbConnection c, DbTransaction t, RequestClaim? claim)
    {
        if (claim is not null && !await RequestStore.TryClaimAsync(c, t, claim.AccountId, claim.RequestId, claim.Route, claim.Now).ConfigureAwait(false))
            throw new DuplicateRequestException();
    }

    private sealed class ClaimScope(Database db) : IDisposable
    {
        public void Dispose() => db._claim.Value = null;
    }

    /// <summary>Runs <paramref name="work"/> on a connection of its own, outside the write queue.</summary>
    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            if (_sqliteConnectionString is not null)
            {
                await using var c = new SqliteConnection(_sqliteConnectionString);
                c.Open();
                return await work(c).ConfigureAwait(false);
            }

            await using var pc = await _postgres!.OpenConnectionAsync(ct).ConfigureAwait(false);
            return await work(pc).ConfigureAwait(false);
        }
        finally
        {
            Timed?.Invoke("read", System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        await _checkpoints.ConfigureAwait(false);
        await _writeQueue.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_writer is not null)
            {
                try { Exec(_writer, "PRAGMA wal_checkpoint(TRUNCATE);"); }
                catch (SqliteException) { /* another process holds the log; it checkpoints later */ }
                await _writer.DisposeAsync().ConfigureAwait(false);
                SqliteConnection.ClearAllPools();
            }
            if (_postgres is not null) await _postgres.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            _writeQueue.Release();
        }
    }
}
