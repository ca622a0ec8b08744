using System.Data.Common;
using Dapper;

namespace Brindle.Backend.Dashboard;

/// <summary>Dashboard logins, kept in the database so that every back-end behind the proxy honours them. Tokens are stored only as hashes.</summary>
internal static class DashboardSessionStore
{
    public static Task InsertAsync(DbConnection c, DbTransaction t, string hash, string csrf, string address, long now, long expires) =>
        c.ExecuteAsync("INSERT INTO dashboard_sessions (token_hash, csrf, address, created_at, expires_at) VALUES (@hash, @csrf, @address, @now, @expires)",
            new { hash, csrf, address, now, expires }, t);

    /// <summary>The session's CSRF token while it is live, else null.</summary>
    public static Task<string?> CsrfAsync(DbConnection c, string hash, long now) =>
        c.ExecuteScalarAsync<string?>("SELECT csrf FROM dashboard_sessions WHERE token_hash = @hash AND expires_at > @now", new { hash, now });

    public static Task DeleteAsync(DbConnection c, DbTransaction t, string hash, long now) =>
        c.ExecuteAsync("DELETE FROM dashboard_sessions WHERE token_hash = @hash OR expires_at <= @now", new { hash, now }, t);
}
