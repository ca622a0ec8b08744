/*
 * Drives the dashboard over HTTP against a running back-end and checks its sign-in, its form
 * guards and the effect of its actions. xUnit makes a new instance of the class for each test, so
 * InitializeAsync and DisposeAsync give each test its own back-end, and no audit row or session
 * carries over. A test opens a Browser, signs in to get both the session cookie and the CSRF
 * token, and posts forms that need the two together. What the forms did is then read back from
 * dashboard/data, the player's client or the admin API.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;

namespace Brindle.Backend.Tests;

/// <summary>The operator's dashboard: its sign-in, what it never shows, its forms' guards, and what its actions do.</summary>
public sealed partial class DashboardTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs, so the null is not
    /// seen by a test.
    /// </summary>
    private TestBackend _b = null!;

    public async Task InitializeAsync() => _b = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _b.DisposeAsync();

    /// <summary>
    /// Group 1 is the token. The pattern expects name before content and double quotes, so a change
    /// of the page's markup breaks it. With no match the group is an empty string, and SignInAsync
    /// then returns that instead of failing.
    /// </summary>
    [GeneratedRegex("name=\"csrf-token\" content=\"([^\"]+)\"")]
    private static partial Regex CsrfMeta();

    /// <summary>A browser of the dashboard: keeps its cookie, follows no redirects so that each answer can be looked at.</summary>
    private sealed class Browser : IDisposable
    {
        /// <summary>
        /// With redirects followed, a login would show the dashboard's 200 and hide the 302 with
        /// its Set-Cookie header, which the tests look at. The container sends the cookie back on
        /// later requests whose path fits it.
        /// </summary>
        private readonly HttpClientHandler _handler = new() { AllowAutoRedirect = false, CookieContainer = new CookieContainer(), UseCookies = true };

        public Browser(Uri root) => Http = new HttpClient(_handler) { BaseAddress = root };

        public HttpClient Http { get; }

        /// <summary>
        /// Reads the whole container, not the cookies for one address, so a cookie limited to
        /// /dashboard is counted too.
        /// </summary>
        public CookieCollection Cookies => _handler.CookieContainer.GetAllCookies();

        /// <summary>
        /// A null origin sends no Origin header at all, and json: false leaves out Accept, as the
        /// login and logout posts here do. The caller disposes the answer.
        /// </summary>
        public Task<HttpResponseMessage> PostAsync(string path, Dictionary<string, string> form, string? origin = null, bool json = true)
        {
            var msg = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(form) };
            if (origin is not null) msg.Headers.Add("Origin", origin);
            if (json) msg.Headers.Add("Accept", "application/json");
            return Http.SendAsync(msg);
        }

        /// <summary>
        /// Posts the key, expects the redirect that marks success, then loads the page with the new
        /// cookie to take the token from its meta tag. The token belongs to this browser's session,
        /// so call this before posting any guarded form.
        /// </summary>
        public async Task<string> SignInAsync(string key)
        {
            using var login = await PostAsync("dashboard/login", new() { ["key"] = key }, json: false);
            Assert.Equal(HttpStatusCode.Redirect, login.StatusCode);
            var page = await Http.GetStringAsync("dashboard");
            return CsrfMeta().Match(page).Groups[1].Value;
        }

        public void Dispose()
        {
            Http.Dispose();
            _handler.Dispose();
        }
    }

    [Fact]
    public async Task A_wrong_key_is_refused_and_the_key_is_never_in_a_url_a_page_or_a_cookie()
    {
        using var browser = new Browser(_b.Host.BaseUrl);
        using (var data = await browser.Http.GetAsync("dashboard/data"))
            Assert.Equal(HttpStatusCode.Unauthorized, data.StatusCode);

        // The empty cookie jar shows that a failed attempt starts no session, besides getting a
        // 401.
        using (var wrong = await browser.PostAsync("dashboard/login", new() { ["key"] = "not-the-key" }, json: false))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            Assert.Contains("That key is not right.", await wrong.Content.ReadAsStringAsync());
            Assert.Empty(browser.Cookies);
        }

        // The key here is the right one, yet it is refused because of where it stands: URLs end up
        // in histories and logs. The answer must not repeat it, and no cookie may come of it.
        using (var inUrl = await browser.Http.GetAsync("dashboard?key=" + TestBackend.AdminKey))
        {
            Assert.Equal(HttpStatusCode.BadRequest, inUrl.StatusCode);
            Assert.DoesNotContain(TestBackend.AdminKey, await inUrl.Content.ReadAsStringAsync());
            Assert.Empty(browser.Cookies);
        }

        using (var right = await browser.PostAsync("dashboard/login", new() { ["key"] = TestBackend.AdminKey }, json: false))
        {
            Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
            Assert.Equal("/dashboard", right.Headers.Location!.OriginalString);
            // Exactly one cookie is set. HttpOnly keeps it from page scripts, SameSite=Strict
            // keeps it off requests from other sites, and the path keeps it off the rest of the
            // back-end.
            var cookie = Assert.Single(right.Headers.GetValues("Set-Cookie"));
            Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("path=/dashboard", cookie, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(TestBackend.AdminKey, cookie);
        }

        // Script and stylesheet are held to the same rules as the page and its data. The
        // Cache-Control value is compared whole, so even an added directive fails the test.
        foreach (var path in new[] { "dashboard", "dashboard/data", "dashboard/app.js", "dashboard/app.css" })
        {
            using var answer = await browser.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.DoesNotContain(TestBackend.AdminKey, await answer.Content.ReadAsStringAsync());
            Assert.Equal("no-store", answer.Headers.CacheControl?.ToString());
            Assert.Contains("frame-ancestors 'none'", answer.Headers.GetValues("Content-Security-Policy").Single());
        }

        // Signed out, the cookie opens nothing any more.
        var csrf = CsrfMeta().Match(await browser.Http.GetStringAsync("dashboard")).Groups[1].Value;
        // Taken before the logout, which may clear the browser's own copy. Sending it by hand from
        // another client proves that the session ended on the server and not just in the browser.
        var kept = browser.Cookies.Single().Value;
        using (await browser.PostAsync("dashboard/logout", new() { ["csrf"] = csrf }, json: false)) { }
        using var replay = new HttpRequestMessage(HttpMethod.Get, "dashboard/data");
        replay.Headers.Add("Cookie", "brindle_dashboard=" + kept);
        using var stale = await new HttpClient { BaseAddress = _b.Host.BaseUrl }.SendAsync(replay);
        Assert.Equal(HttpStatusCode.Unauthorized, stale.StatusCode);
    }

    [Fact]
    public async Task Forms_need_a_live_session_its_token_and_this_origin()
    {
        // The forms name an account that exists, so a refusal comes from the guards and not from a
        // missing target.
        var (_, login) = await _b.NewPlayerAsync();
        using var browser = new Browser(_b.Host.BaseUrl);
        var csrf = await browser.SignInAsync(TestBackend.AdminKey);
        var ban = new Dictionary<string, string> { ["account"] = login.AccountId, ["reason"] = "test" };
        var origin = _b.Host.BaseUrl.GetLeftPart(UriPartial.Authority);

        // Each case breaks one condition and keeps the others right: here the session and origin
        // are good and only the token is missing.
        using (var noToken = await browser.PostAsync("dashboard/ban", ban, origin))
            Assert.Equal(HttpStatusCode.Forbidden, noToken.StatusCode);
        // The copy keeps the token out of the shared dictionary, so the cases stay independent of
        // each other.
        using (var elsewhere = await browser.PostAsync("dashboard/ban", new(ban) { ["csrf"] = csrf }, "https://elsewhere.example"))
            Assert.Equal(HttpStatusCode.Forbidden, elsewhere.StatusCode);
        // A new Browser has no cookie, so a token that is valid in another session does not help
        // it.
        using (var stranger = new Browser(_b.Host.BaseUrl))
        using (var noSession = await stranger.PostAsync("dashboard/ban", new(ban) { ["csrf"] = csrf }, origin))
            Assert.Equal(HttpStatusCode.Forbidden, noSession.StatusCode);
        // With the guards satisfied the answer changes from 403 to 400: the form itself is refused
        // because an action needs a reason.
        using (var noReason = await browser.PostAsync("dashboard/ban", new() { ["account"] = login.AccountId, ["csrf"] = csrf }, origin))
            Assert.Equal(HttpStatusCode.BadRequest, noReason.StatusCode);

        // None of the four refused posts may leave an audit row.
        var data = JsonDocument.Parse(await browser.Http.GetStringAsync("dashboard/data")).RootElement;
        Assert.Empty(data.GetProperty("audit").EnumerateArray());
    }

    [Fact]
    public async Task Ban_from_the_dashboard_ends_the_players_session_and_every_action_goes_into_the_audit_with_its_reason()
    {
        // Kept in a variable so that the same device can try to sign in again after the ban.
        var device = Guid.NewGuid().ToString("N");
        var (player, login) = await _b.NewPlayerAsync(device);
        // Shows that the session works before the ban, so the later SessionExpired can only come
        // from the ban.
        await Calls.Ok<SessionResult>(player.GetSession);
        using var browser = new Browser(_b.Host.BaseUrl);
        var csrf = await browser.SignInAsync(TestBackend.AdminKey);

        // Adds the token to the given form and posts it without an Origin header, which the
        // dashboard accepts. The message is read before the status is checked, so a failed action
        // reports the server's own words; the answer must therefore be JSON with a message in both
        // cases.
        async Task<string> Act(string verb, Dictionary<string, string> form)
        {
            form["csrf"] = csrf;
            using var answer = await browser.PostAsync("dashboard/" + verb, form);
            var message = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("message").GetString()!;
            Assert.True(answer.IsSuccessStatusCode, message);
            return message;
        }

        Assert.Contains("Banned", await Act("ban", new() { ["account"] = login.AccountId, ["reason"] = "cheating in room 4" }));
        await Calls.Fails<SessionResult>(BackendErrorCode.SessionExpired, player.GetSession);
        var again = await Calls.Err<LoginResult>((ok, e) => _b.NewClient().LoginWithDevice(new LoginWithDeviceRequest("Desktop", device, true, null), ok, e));
        Assert.Equal(BackendErrorCode.AccountBanned, again.ErrorCode);

        await Act("unban", new() { ["account"] = login.AccountId, ["reason"] = "appeal granted" });
        // A new player starts with 1000 GM, and 1000 + 250 = 1250.
        Assert.Contains("holds 1250 GM", await Act("grant", new() { ["account"] = login.AccountId, ["currency"] = "GM", ["amount"] = "250", ["reason"] = "lost a match to a crash" }));

        var data = JsonDocument.Parse(await browser.Http.GetStringAsync("dashboard/data?account=" + login.AccountId)).RootElement;
        // The comparison below is ordered: the audit lists the newest action first, so grant comes
        // before unban and ban.
        var audit = data.GetProperty("audit").EnumerateArray().Select(a => (a.GetProperty("verb").GetString(), a.GetProperty("accountId").GetString(), a.GetProperty("reason").GetString())).ToList();
        Assert.Equal([("grant", login.AccountId, "lost a match to a crash"), ("unban", login.AccountId, "appeal granted"), ("ban", login.AccountId, "cheating in room 4")], audit);
        Assert.Equal(1250, data.GetProperty("lookup").GetProperty("balances").GetProperty("GM").GetInt64());
        Assert.Equal(0, data.GetProperty("money").GetProperty("ledgerMismatches").GetInt64());
        // The same grant is looked up through the admin API, where the key travels in a header.
        // The ledger row must carry the reason after the prefix "admin: ", and rows without a
        // reference are passed over.
        using var audited = new HttpRequestMessage(HttpMethod.Get, "admin/audit?account=" + login.AccountId);
        audited.Headers.Add("X-Admin-Key", TestBackend.AdminKey);
        using var ledger = await _b.Raw.SendAsync(audited);
        var rows = JsonDocument.Parse(await ledger.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("ledger");
        Assert.Contains(rows.EnumerateArray(), r => r.TryGetProperty("reference", out var x) && x.GetString() == "admin: lost a match to a crash");
    }
}
