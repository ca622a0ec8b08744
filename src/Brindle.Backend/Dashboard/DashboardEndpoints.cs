/*
 * Maps the operator's dashboard routes into one group whose filter sets the response headers
 * before a handler runs. The page and its data ask DashboardAuth for a live session first. The
 * ban, unban and grant routes all pass through ActAsync, which checks the session and form token,
 * builds the audit entry and turns an ApiException into an answer; each route supplies only a
 * callback that reads its own fields and returns the sentence for the operator. The class keeps no
 * state between requests.
 */
using System.Globalization;
using Brindle.Backend.Api;
using Brindle.Backend.Client;
using Brindle.Backend.Features;
using Brindle.Backend.Services;
using Brindle.Backend.Storage;

namespace Brindle.Backend.Dashboard;

/// <summary>
/// The operator's dashboard at "/dashboard": a sign-in page, the page itself, its data as JSON, and the ban, unban
/// and grant forms, each of which records the operator's reason in the audit. Every answer forbids caching and
/// framing and allows only this site's own script and style; the admin key is taken only from the sign-in form's
/// body, and a dashboard URL that carries a "key" is refused.
/// </summary>
internal static class DashboardEndpoints
{
    private const int MaxReason = 200;

    public static IEndpointRouteBuilder MapDashboard(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/dashboard").ExcludeFromDescription();
        g.AddEndpointFilter(async (ctx, next) =>
        {
            var h = ctx.HttpContext;
            // Set before the handler runs, because headers can't change once the body has begun;
            // the refusal just below carries them as well.
            Harden(h.Response);
            // Applies to the whole group, so even an asset or a form post with such a query gets
            // 400. Query names match without regard to case, so "Key" counts too.
            if (h.Request.Query.ContainsKey("key"))
                return Page(DashboardPages.Login("The key is never taken in a web address. Type it into the form."), 400);
            return await next(ctx);
        });
        // SessionAsync gives the live session's CSRF token or null, so one address shows either
        // the page, with that token in its forms, or the sign-in form.
        g.MapGet("", async (HttpContext h, DashboardAuth auth, BackendOptions options) =>
            await auth.SessionAsync(h) is { } csrf ? Page(DashboardPages.Shell(csrf, options.InstanceName), 200) : Page(DashboardPages.Login(null), 200));
        g.MapPost("/login", LoginAsync);
        g.MapPost("/logout", async (HttpContext h, DashboardAuth auth) =>
        {
            var form = await FormAsync(h);
            if (form is not null && await auth.MayPostAsync(h, form[DashboardAuth.CsrfField]))
                await auth.LogoutAsync(h);
            // Without preserving the method this is a 302, which browsers follow with a GET, so a
            // reload doesn't post the form again.
            return Results.Redirect("/dashboard", permanent: false, preserveMethod: false);
        });
        g.MapGet("/data", async (HttpContext h, DashboardAuth auth, DashboardQueries queries) =>
        {
            if (await auth.SessionAsync(h) is null)
                return Results.Json(new { message = "Sign in first." }, statusCode: 401);
            // An id of 1 to 64 characters adds a lookup to the snapshot; an empty or longer one
            // means no lookup, not an error.
            var account = h.Request.Query["account"].ToString();
            return Results.Json(await queries.SnapshotAsync(account.Length is > 0 and <= 64 ? account : null), BackendJson.Options);
        });
        // The cast picks the Delegate overload of MapPost. A bare lambda from HttpContext to a
        // Task would bind as a RequestDelegate, and its IResult would be dropped instead of being
        // written to the response.
        g.MapPost("/ban", (Func<HttpContext, Task<IResult>>)(h => ActAsync(h, async (s, f, audit, now) =>
        {
            var account = Field(f, "account");
            int? hours = null;
            // Empty means a ban with no end. NumberStyles.None takes digits only, so "48" passes
            // while "+48", "4.5" and "0" are refused; the top is 24 * 366 = 8784 hours.
            if (f["hours"].ToString() is { Length: > 0 } text)
                hours = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var x) && x is > 0 and <= 24 * 366 ? x : throw ApiException.Invalid("hours", "a whole number of hours, 1 or more");
            await AdminEndpoints.SetBanAsync(s.GetRequiredService<Database>(), account, true, audit.Reason, hours is { } hh ? now + hh * 3_600_000L : null, audit, now);
            return hours is null ? $"Banned {account}; its sessions are ended." : $"Banned {account} for {hours} h; its sessions are ended.";
        })));
        g.MapPost("/unban", (Func<HttpContext, Task<IResult>>)(h => ActAsync(h, async (s, f, audit, now) =>
        {
            var account = Field(f, "account");
            // Ban reason and end are cleared with null; the operator's reason for lifting the ban
            // travels in the audit entry.
            await AdminEndpoints.SetBanAsync(s.GetRequiredService<Database>(), account, false, null, null, audit, now);
            return $"Unbanned {account}.";
        })));
        g.MapPost("/grant", (Func<HttpContext, Task<IResult>>)(h => ActAsync(h, async (s, f, audit, now) =>
        {
            var account = Field(f, "account");
            var currency = Field(f, "currency");
            // A negative amount takes currency away. The cast to long comes before Math.Abs
            // because Math.Abs(int.MinValue) would throw an OverflowException.
            if (!int.TryParse(f["amount"].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount) || amount == 0 || Math.Abs((long)amount) > 10_000_000)
                throw ApiException.Invalid("amount", "a whole number, not zero, at most 10,000,000 either way");
            var r = await s.GetRequiredService<EconomyService>().AdminGrantAsync(account, currency, amount, now, audit);
            return $"{account} now holds {r.Balance} {r.Currency}.";
        })));
        // Both assets are served without a session; the sign-in page itself links the style sheet.
        g.MapGet("/app.js", () => Asset("app.js", "text/javascript; charset=utf-8"));
        g.MapGet("/app.css", () => Asset("app.css", "text/css; charset=utf-8"));
        return app;
    }

    private static async Task<IResult> LoginAsync(HttpContext h, DashboardAuth auth, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("Brindle.Backend.Dashboard");
        var form = await FormAsync(h);
        // The sign-in form has no CSRF token, since there is no session yet, so the origin check
        // does that work. It comes before the key is tried.
        if (form is null || !DashboardAuth.SameOrigin(h))
            return Page(DashboardPages.Login("Sign in with the form."), 400);
        var outcome = await auth.LoginAsync(h, form["key"].ToString());
        var address = ApiEndpoints.ClientAddress(h);
        switch (outcome)
        {
            case DashboardAuth.LoginOutcome.Ok:
                log.LogInformation("Dashboard sign-in from {Address}", address);
                return Results.Redirect("/dashboard", permanent: false, preserveMethod: false);
            case DashboardAuth.LoginOutcome.TooMany:
                log.LogWarning("Dashboard sign-in refused: too many tries from {Address}", address);
                return Page(DashboardPages.Login("Too many tries from this address. Wait a little, then try again."), 429);
            case DashboardAuth.LoginOutcome.Disabled:
                return Page(DashboardPages.Login("This back-end has no admin key set, so the dashboard is off."), 403);
            default:
                log.LogWarning("Dashboard sign-in refused: wrong key from {Address}", address);
                return Page(DashboardPages.Login("That key is not right."), 401);
        }
    }

    /// <summary>Runs one of the operator's actions from a form post with the session's CSRF token; answers JSON to the page's script, a redirect otherwise.</summary>
    private static async Task<IResult> ActAsync(HttpContext h, Func<IServiceProvider, IFormCollection, AdminAudit, long, Task<string>> act)
    {
        var s = h.RequestServices;
        var log = s.GetRequiredService<ILoggerFactory>().CreateLogger("Brindle.Backend.Dashboard");
        var json = h.Request.Headers.Accept.ToString().Contains("application/json", StringComparison.OrdinalIgnoreCase);
        var form = await FormAsync(h);
        // A missing field is passed as null, not as the empty text that an absent form value would
        // turn into. No callback runs until this check has passed.
        if (form is null || !await s.GetRequiredService<DashboardAuth>().MayPostAsync(h, form.ContainsKey(DashboardAuth.CsrfField) ? form[DashboardAuth.CsrfField].ToString() : null))
        {
            log.LogWarning("Dashboard action {Path} refused: no session, another origin or a missing form token, from {Address}", h.Request.Path.Value, ApiEndpoints.ClientAddress(h));
            return json ? Results.Json(new { message = "Sign in again: this form is not from a live session." }, statusCode: 403) : Results.Redirect("/dashboard");
        }

        string message;
        var status = 200;
        try
        {
            var reason = Field(form, "reason");
            if (reason.Length > MaxReason) throw ApiException.Invalid("reason", $"at most {MaxReason} characters");
            var audit = new AdminAudit("dashboard from " + ApiEndpoints.ClientAddress(h), reason);
            // The time is read once here and handed on, so everything a callback writes for one
            // action bears the same moment.
            message = await act(s, form, audit, s.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds());
            log.LogInformation("Dashboard {Path}: {Message} Reason: {Reason}", h.Request.Path.Value, message, reason);
        }
        catch (ApiException ex)
        {
            // Only an ApiException becomes a message for the operator; any other exception leaves
            // this method.
            status = (int)ApiErrors.HttpCode(ex.Code);
            // Details are flattened to one line: a field "amount" with the texts "a" and "b" reads
            // "amount: a, b", and fields are parted by "; ". Without details the exception's own
            // message is used.
            message = ex.Details is { Count: > 0 } d ? string.Join("; ", d.Select(kv => kv.Key + ": " + string.Join(", ", kv.Value))) : ex.Message;
            log.LogInformation("Dashboard {Path} refused: {Message}", h.Request.Path.Value, message);
        }

        return json ? Results.Json(new { message }, statusCode: status) : Results.Redirect("/dashboard");
    }

    /// <summary>
    /// Returns the trimmed value, 1 to 200 characters long. An absent field reads as empty and is
    /// refused as "required". It throws ApiException, so it must be called where ActAsync catches
    /// it.
    /// </summary>
    private static string Field(IFormCollection f, string name)
    {
        var v = f[name].ToString().Trim();
        if (v.Length == 0) throw ApiException.Invalid(name, "required");
        if (v.Length > 200) throw ApiException.Invalid(name, "too long");
        return v;
    }

    /// <summary>
    /// Gives null for a body that isn't a form, is malformed or breaks off, so callers have one
    /// case to refuse. The content type is tested first because ReadFormAsync throws
    /// InvalidOperationException for other types. A cancelled request still throws.
    /// </summary>
    private static async Task<IFormCollection?> FormAsync(HttpContext h)
    {
        if (!h.Request.HasFormContentType) return null;
        try { return await h.Request.ReadFormAsync(h.RequestAborted); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or BadHttpRequestException) { return null; }
    }

    private static IResult Page(string html, int status) => Results.Content(html, "text/html; charset=utf-8", statusCode: status);

    /// <summary>
    /// Reads the embedded resource anew on each call. The name must match a resource built into
    /// this assembly, or the request fails with an exception.
    /// </summary>
    private static IResult Asset(string name, string type)
    {
        using var stream = typeof(DashboardEndpoints).Assembly.GetManifestResourceStream("Brindle.Backend.Dashboard." + name)
            ?? throw new InvalidOperationException($"dashboard asset {name} is not built in");
        using var reader = new StreamReader(stream);
        return Results.Content(reader.ReadToEnd(), type);
    }

    private static void Harden(HttpResponse r)
    {
        r.Headers.CacheControl = "no-store";
        // Inline script and style are blocked by this policy, so page code belongs in app.js and
        // app.css. connect-src lets the script fetch the data, and form-action lets the forms post
        // back here.
        r.Headers["Content-Security-Policy"] = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; connect-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        r.Headers["X-Frame-Options"] = "DENY";
        r.Headers["X-Content-Type-Options"] = "nosniff";
        r.Headers["Referrer-Policy"] = "same-origin";
    }
}
