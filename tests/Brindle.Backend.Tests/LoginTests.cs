/*
 * Drives login, account linking, bans and admin calls through the client and checks results and
 * error codes. One fixture back-end serves the whole class, so tests keep apart by using random
 * device, custom and platform ids. Its clock is shared too: time advanced in one test stays
 * advanced for those that run later. Calls.Ok awaits a result from the client's pair of callbacks,
 * while Calls.Fails expects a given error code.
 */
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;

namespace Brindle.Backend.Tests;

public sealed class LoginTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private TestBackend B => fixture.Backend;

    [Fact]
    public async Task Device_login_creates_once_then_returns_the_same_account()
    {
        var device = Guid.NewGuid().ToString("N");
        var (first, login1) = await B.NewPlayerAsync(device);
        var (_, login2) = await B.NewPlayerAsync(device);
        Assert.True(login1.NewlyCreated);
        Assert.False(login2.NewlyCreated);
        Assert.Equal(login1.AccountId, login2.AccountId);
        // The account is the same, but a repeated login has to hand out a ticket of its own.
        Assert.NotEqual(login1.SessionTicket, login2.SessionTicket);
        Assert.True(first.IsLoggedIn());
        Assert.Equal(login1.AccountId, first.AccountId);
        Assert.True(login1.SessionTicket.Length >= 40);
    }

    [Fact]
    public async Task Login_without_create_for_an_unknown_id_is_refused()
    {
        var c = B.NewClient();
        await Calls.Fails<LoginResult>(BackendErrorCode.AccountNotFound, (ok, err) =>
            c.LoginWithDevice(new LoginWithDeviceRequest(null, "never-seen-" + Guid.NewGuid(), false, null), ok, err));
        // An empty id is refused even with creation allowed; otherwise clients that send no id
        // would share one account.
        await Calls.Fails<LoginResult>(BackendErrorCode.InvalidParams, (ok, err) =>
            c.LoginWithDevice(new LoginWithDeviceRequest(null, "", true, null), ok, err));
        Assert.False(c.IsLoggedIn());
    }

    [Fact]
    public async Task Custom_id_login_is_its_own_identity()
    {
        var c = B.NewClient();
        var id = "custom-" + Guid.NewGuid();
        var a = await Calls.Ok<LoginResult>((ok, err) => c.LoginWithCustomId(new LoginWithCustomIdRequest(id, true, null), ok, err));
        var b = await Calls.Ok<LoginResult>((ok, err) => c.LoginWithCustomId(new LoginWithCustomIdRequest(id, true, null), ok, err));
        // The same string goes in as a device id and must reach another account, so equal text in
        // the two kinds of id does not collide.
        var d = await Calls.Ok<LoginResult>((ok, err) => c.LoginWithDevice(new LoginWithDeviceRequest(null, id, true, null), ok, err));
        Assert.Equal(a.AccountId, b.AccountId);
        Assert.NotEqual(a.AccountId, d.AccountId);
    }

    [Fact]
    public async Task Auth_code_login_accepts_a_signed_code_once_and_refuses_forgeries()
    {
        var c = B.NewClient();
        var player = "platform-" + Guid.NewGuid();
        var code = B.SignIn.Issue(player, "a@example.org");
        var login = await Calls.Ok<LoginResult>((ok, err) => c.LoginWithServerAuthCode(new LoginWithServerAuthCodeRequest(code, true, null), ok, err));
        Assert.True(login.NewlyCreated);
        // The clock has not moved since the code was issued, so earlier use is the reason for this
        // refusal, not age.
        await Calls.Fails<LoginResult>(BackendErrorCode.AuthCodeInvalid, (ok, err) =>
            c.LoginWithServerAuthCode(new LoginWithServerAuthCodeRequest(code, true, null), ok, err));

        using var otherKey = Brindle.Platform.Signing.SigningKeyPair.Generate();
        // Same player, format and clock as a genuine code, but signed with a key the back-end was
        // not given.
        var forged = new Brindle.Platform.SignIn.ServerAuthCodeIssuer(otherKey, B.Time).Issue(player);
        var parts = B.SignIn.Issue(player).Split('.');
        // Joins the first part of one player's code to the second part of another's. Both halves
        // are genuine, but they do not belong together.
        var tampered = B.SignIn.Issue("someone-else").Split('.')[0] + "." + parts[1];
        foreach (var bad in new[] { forged, tampered, "not-a-code", "" })
        {
            await Calls.Fails<LoginResult>(BackendErrorCode.AuthCodeInvalid, (ok, err) =>
                c.LoginWithServerAuthCode(new LoginWithServerAuthCodeRequest(bad, true, null), ok, err));
        }

        // Issued before the clock jumps and not used, so only its age can get it refused.
        var expired = B.SignIn.Issue(player);
        B.Time.Advance(TimeSpan.FromMinutes(6));
        await Calls.Fails<LoginResult>(BackendErrorCode.AuthCodeInvalid, (ok, err) =>
            c.LoginWithServerAuthCode(new LoginWithServerAuthCodeRequest(expired, true, null), ok, err));
    }

    [Fact]
    public async Task Linking_moves_the_sign_in_only_with_force_link()
    {
        var player = "linked-" + Guid.NewGuid();
        var (a, loginA) = await B.NewPlayerAsync();
        var (b, loginB) = await B.NewPlayerAsync();
        // The player id is new, so this forced link displaces nothing. The next call, without
        // force, meets the claim made here and fails.
        await Calls.Ok<EmptyResult>((ok, err) => a.LinkPlatformAccount(new LinkPlatformAccountRequest(B.SignIn.Issue(player), true), ok, err));
        await Calls.Fails<EmptyResult>(BackendErrorCode.LinkedAccountAlreadyClaimed, (ok, err) =>
            b.LinkPlatformAccount(new LinkPlatformAccountRequest(B.SignIn.Issue(player), false), ok, err));

        var c = B.NewClient();
        // Creation is allowed, so a missing link would yield a new account and not an error;
        // comparing account ids is what reveals it. Each call gets a freshly issued code because a
        // code is accepted once.
        var viaCode = await Calls.Ok<LoginResult>((ok, err) => c.LoginWithServerAuthCode(new LoginWithServerAuthCodeRequest(B.SignIn.Issue(player), true, null), ok, err));
        Assert.Equal(loginA.AccountId, viaCode.AccountId);

        await Calls.Ok<EmptyResult>((ok, err) => b.LinkPlatformAccount(new LinkPlatformAccountRequest(B.SignIn.Issue(player), true), ok, err));
        // After b's forced link the same player has to reach b's account instead of a's.
        viaCode = await Calls.Ok<LoginResult>((ok, err) => c.LoginWithServerAuthCode(new LoginWithServerAuthCodeRequest(B.SignIn.Issue(player), true, null), ok, err));
        Assert.Equal(loginB.AccountId, viaCode.AccountId);
    }

    [Fact]
    public async Task A_banned_account_cannot_log_in_nor_use_its_session_until_unbanned()
    {
        var device = Guid.NewGuid().ToString("N");
        var (client, login) = await B.NewPlayerAsync(device);
        var ban = await B.AdminAsync<EmptyResult>($"/admin/accounts/{login.AccountId}/ban", new { reason = "cheating" });
        Assert.Null(ban.ErrorCode);

        var err = await Calls.Err<LoginResult>((ok, e) =>
            B.NewClient().LoginWithDevice(new LoginWithDeviceRequest(null, device, true, null), ok, e));
        // The number and name are written out, not taken from the enum, so renumbering or renaming
        // the error fails here.
        Assert.Equal(1002, err.Code);
        Assert.Equal("AccountBanned", err.Name);
        Assert.Equal(403, err.HttpCode);
        Assert.Equal(["cheating"], err.Details["reason"]);
        // The ban ended the old session.
        await Calls.Fails<CatalogResult>(BackendErrorCode.SessionExpired, (ok, e) => client.GetCatalog(new GetCatalogRequest("Main"), ok, e));

        Assert.Null((await B.AdminAsync<EmptyResult>($"/admin/accounts/{login.AccountId}/unban")).ErrorCode);
        // The same device that was refused above has to get in again once the ban is lifted.
        await B.NewPlayerAsync(device);
    }

    [Fact]
    public async Task A_timed_ban_ends_by_itself()
    {
        var device = Guid.NewGuid().ToString("N");
        var (_, login) = await B.NewPlayerAsync(device);
        await B.AdminAsync<EmptyResult>($"/admin/accounts/{login.AccountId}/ban", new { hours = 2 });
        await Calls.Fails<LoginResult>(BackendErrorCode.AccountBanned, (ok, e) =>
            B.NewClient().LoginWithDevice(new LoginWithDeviceRequest(null, device, true, null), ok, e));
        // One second beyond the two hours keeps the check clear of the exact moment the ban ends.
        B.Time.Advance(TimeSpan.FromHours(2) + TimeSpan.FromSeconds(1));
        await B.NewPlayerAsync(device);
    }

    [Fact]
    public async Task Admin_calls_need_the_admin_key()
    {
        var (_, login) = await B.NewPlayerAsync();
        // The last entry is the real key with one character added, so a check that only compares
        // the beginning would be caught.
        foreach (var key in new string?[] { null, "", "wrong", TestBackend.AdminKey + "x" })
        {
            var r = await B.AdminAsync<EmptyResult>($"/admin/accounts/{login.AccountId}/ban", new { }, key);
            Assert.Equal((int)BackendErrorCode.NotAuthorized, r.ErrorCode);
        }
        // With no key argument the call gets past authorization, which is why the unknown account
        // is reported here and not NotAuthorized.
        Assert.Equal((int)BackendErrorCode.AccountNotFound, (await B.AdminAsync<EmptyResult>("/admin/accounts/NOPE/ban", new { })).ErrorCode);
    }
}
