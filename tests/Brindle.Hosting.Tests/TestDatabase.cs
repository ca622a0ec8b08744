/*
 * Creates a database with a random name over the admin connection, hands out a connection string
 * to it and drops it on disposal. CreateAsync is the way in, as the constructor only fills in the
 * names and touches no server.
 */
using Npgsql;

namespace Brindle.Hosting.Tests;

/// <summary>A fresh database on the test PostgreSQL server (BRINDLE_TEST_POSTGRES), dropped at the end.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    private readonly string _admin;

    private TestDatabase(string admin, string name)
    {
        _admin = admin;
        Name = name;
        // Server and credentials stay those of the admin string; only the database differs.
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    public string Name { get; }

    public string ConnectionString { get; }

    public static async Task<TestDatabase> CreateAsync()
    {
        var admin = Environment.GetEnvironmentVariable(Brindle.Backend.Tests.PostgresFactAttribute.Variable)!;
        // The "N" format has no hyphens, so the 25-character lower-case name needs no quoting in
        // SQL.
        var db = new TestDatabase(admin, "brindle_host_" + Guid.NewGuid().ToString("N")[..12]);
        await Exec(admin, $"CREATE DATABASE {db.Name}");
        return db;
    }

    public async Task<T> ScalarAsync<T>(string sql)
    {
        await using var c = new NpgsqlConnection(ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        // The conversion lets a caller ask for int where PostgreSQL returns a bigint, as count(*)
        // does.
        return (T)Convert.ChangeType((await cmd.ExecuteScalarAsync())!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static async Task Exec(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // Idle pooled connections would keep sessions open on the database; FORCE ends those that
        // remain, since a plain drop fails while any exist.
        NpgsqlConnection.ClearAllPools();
        await Exec(_admin, $"DROP DATABASE IF EXISTS {Name} WITH (FORCE)");
    }
}
