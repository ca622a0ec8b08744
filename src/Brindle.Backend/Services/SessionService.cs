using System.Security.Cryptography;
using System.Text;
using Brindle.Backend.Api;
using Brindle.Backend.Client;
using Brindle.Backend.Storage;

namespace Brindle.Backend.Services;

/// <summary>
/// Session tickets: 32 random bytes (base64url), handed to the client once and stored only as their SHA-256 hash,
/// with an expiry. Thread-safe.
/// </summary>
internal sealed class SessionService(Database db, BackendOptions options)
{
    public static string NewTicket() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string ticket) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));

    public static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public long ExpiryFrom(long now) => now + (long)options.SessionLifetime.TotalMilliseconds;

    /// <summary>Resolves the account and the session's expiry of an "Authorization: Bearer ticket" header, or refuses the call.</summary>
    public async Task<(string Account, long Expires)> AuthenticateAsync(string header, long now)
    {
        const string scheme = "Bearer ";
        if (string.IsNullOrEmpty(header) || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) || header.Length <= scheme.Length)
            throw new ApiException(BackendErrorCode.NotAuthenticated, "This call needs the session ticket of a login.");
        var ticket = header[scheme.Length..].Trim();
        if (ticket.Length > 128)
            throw new ApiException(BackendErrorCode.SessionExpired, "Unknown or expired session ticket.");
        var session = await db.ReadAsync(c => AccountStore.GetSessionAsync(c, Hash(ticket)));
        if (session is null || session.ExpiresAt <= now)
            throw new ApiException(BackendErrorCode.SessionExpired, "Unknown or expired session ticket.");
        if (session.Banned != 0 && (session.BanUntil is null || session.BanUntil > now))
            throw new ApiException(BackendErrorCode.AccountBanned, "Account banned.");
        return (session.AccountId, session.ExpiresAt);
    }
}
