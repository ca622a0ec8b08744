using System.Security.Cryptography;
using System.Text;
using Brindle.Backend.Api;
using Brindle.Backend.Services;
using Brindle.Backend.Storage;

namespace Brindle.Backend.Dashboard;

/// <summary>
/// The dashboard's login: the admin key is taken only from the login form's body, checked in constant time, and
/// traded for a session cookie (HttpOnly, SameSite=Strict, Secure over HTTPS, path /dashboard) whose token is
/// random and stored hashed. Every form post must carry the session's CSRF token, and a post from another origin is
/// refused. Wrong keys share the admin API's small allowance per address.
/// </summary>
internal sealed class DashboardAuth(Database db, BackendOptions options, RateLimits limits, TimeProvider time)
{
    public const string CookieName = "brindle_dashboard";
    public const string CsrfField = "csrf";
    public const string CsrfHeader = "X-CSRF-Token";

    /// <summary>The outcome of a login attempt.</summary>
    public enum LoginOutcome
    {
        Ok,
        WrongKey,
        TooMany,
        Disabled,
    }

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<LoginOutcome> LoginAsync(HttpContext h, string? key)
    {
        var address = ApiEndpoints.ClientAddress(h);
        if (string.IsNullOrEmpty(options.AdminKey)) return LoginOutcome.Disabled;
        if (key is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(options.AdminKey), Encoding.UTF8.GetBytes(key)))
        {
            if (!limits.TryAdmin(address)) return LoginOutcome.TooMany;
            var token = SessionService.NewTicket();
            var csrf = SessionService.NewTicket();
            var now = Now;
            var expires = now + (long)options.DashboardSessionLifetime.TotalMilliseconds;
            await db.WriteAsync(async (c, t) =>
            {
                await DashboardSessionStore.InsertAsync(c, t, SessionService.Hash(token), csrf, address, now, expires);
                return 0;
            });
            h.Response.Cookies.Append(CookieName, token, CookieOptions(h));
            return LoginOutcome.Ok;
        }

        if (!limits.MayTryAdminKey(address)) return LoginOutcome.TooMany;
        limits.BadAdminKey(address);
        return LoginOutcome.WrongKey;
    }

    /// <summary>The CSRF token of the request's live session, or null when it has none.</summary>
    public async Task<string?> SessionAsync(HttpContext h)
    {
        var token = h.Request.Cookies[CookieName];
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        var now = Now;
        return await db.ReadAsync(c => DashboardSessionStore.CsrfAsync(c, SessionService.Hash(token), now));
    }

    /// <summary>True when a post comes from a live session, from this origin, with its CSRF token.</summary>
    public async Task<bool> MayPostAsync(HttpContext h, string? formToken)
    {
        if (!SameOrigin(h)) return false;
        var csrf = await SessionAsync(h);
        var given = formToken ?? h.Request.Headers[CsrfHeader].ToString();
        return csrf is not null && !string.IsNullOrEmpty(given)
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(csrf), Encoding.UTF8.GetBytes(given));
    }

    public async Task LogoutAsync(HttpContext h)
    {
        if (h.Request.Cookies[CookieName] is { Length: > 0 and <= 128 } token)
        {
            var now = Now;
            await db.WriteAsync(async (c, t) =>
            {
                await DashboardSessionStore.DeleteAsync(c, t, SessionService.Hash(token), now);
                return 0;
            });
        }

        h.Response.Cookies.Delete(CookieName, CookieOptions(h));
    }

    /// <summary>
    /// The Origin of a post names the host the browser sent it to: this one, or the proxy's (X-Forwarded-Host, which a
    /// page of another site cannot set without a preflight that nothing here allows). A post without an Origin
    /// header (an old browser, a tool) passes on the CSRF token alone.
    /// </summary>
    public static bool SameOrigin(HttpContext h)
    {
        var origin = h.Request.Headers.Origin.ToString();
        if (string.IsNullOrEmpty(origin)) return true;
        var host = h.Request.Headers["X-Forwarded-Host"].ToString() is { Length: > 0 } forwarded ? forwarded.Split(',')[0].Trim() : h.Request.Host.Value;
        return Uri.TryCreate(origin, UriKind.Absolute, out var o) && string.Equals(o.Authority, host, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A cookie for the browser's session; the login's own expiry is kept and checked on the server.</summary>
    private static CookieOptions CookieOptions(HttpContext h) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = h.Request.IsHttps || string.Equals(h.Request.Headers["X-Forwarded-Proto"], "https", StringComparison.OrdinalIgnoreCase),
        Path = "/dashboard",
        IsEssential = true,
    };
}
