/*
 * Checks the form-encoded device login that is served beside the JSON API, by posting raw forms
 * over HTTP and reading the JSON answers. Tests that can live with the default options share one
 * back-end, so a case that depends on an account being new or absent uses a random device id. The
 * prefix test starts a back-end of its own because it changes an option. The last test only looks
 * at the health answer and at which routes the OpenAPI document lists.
 */
using System.Net;
using System.Text.Json;

namespace Brindle.Backend.Tests;

public sealed class AccountServerTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private TestBackend B => fixture.Backend;

    /// <summary>
    /// Trimming the leading slash makes the path resolve relative to the client's base address.
    /// Fields are pairs rather than a dictionary, so a caller can send one name twice. The root is
    /// cloned so that it does not depend on its JsonDocument. A body that is not JSON makes the
    /// parse throw, so error answers must be JSON too.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> PostFormAsync(HttpClient http, string path, params (string, string)[] fields)
    {
        using var resp = await http.PostAsync(path.TrimStart('/'), new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        return (resp.StatusCode, JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// The two rows cover the plain and the prefixed path, and also both spellings of the create
    /// flag, "True" and "true".
    /// </summary>
    [Theory]
    [InlineData("/Client/LoginWithAndroidDeviceID", "True")]
    [InlineData("/qx5_api/Client/LoginWithAndroidDeviceID", "true")]
    public async Task Device_login_answers_the_account_record(string path, string create)
    {
        var device = Guid.NewGuid().ToString("N");
        var (status, first) = await PostFormAsync(B.Raw, path, ("AndroidDeviceId", device), ("CreateAccount", create));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(first.GetProperty("NewlyCreated").GetBoolean());
        var info = first.GetProperty("info");
        // The id appears at the top level and again inside info, and the two must agree.
        Assert.Equal(first.GetProperty("playerID").GetString(), info.GetProperty("playerID").GetString());
        foreach (var key in new[] { "GM", "CR", "EXP" })
            Assert.Equal(0, info.GetProperty(key).GetInt32());
        Assert.False(string.IsNullOrEmpty(info.GetProperty("Username").GetString()));
        Assert.False(string.IsNullOrEmpty(info.GetProperty("authToken").GetString()));
        Assert.True(info.GetProperty("Created").TryGetDateTimeOffset(out _));

        // The same form is sent again with the create flag still set: a known device must get its
        // existing account, not a second one.
        var (_, second) = await PostFormAsync(B.Raw, path, ("AndroidDeviceId", device), ("CreateAccount", create));
        Assert.False(second.GetProperty("NewlyCreated").GetBoolean());
        Assert.Equal(first.GetProperty("playerID").GetString(), second.GetProperty("playerID").GetString());
    }

    [Fact]
    public async Task Bad_forms_get_an_error_answer()
    {
        var (s1, b1) = await PostFormAsync(B.Raw, "/Client/LoginWithAndroidDeviceID", ("CreateAccount", "True"));
        Assert.Equal(HttpStatusCode.BadRequest, s1);
        Assert.Equal("InvalidParams", b1.GetProperty("error").GetString());
        // The random suffix guarantees an unknown device, and with creation turned off there is
        // nothing to answer but 404.
        var (s2, b2) = await PostFormAsync(B.Raw, "/Client/LoginWithAndroidDeviceID", ("AndroidDeviceId", "unknown-" + Guid.NewGuid()), ("CreateAccount", "False"));
        Assert.Equal(HttpStatusCode.NotFound, s2);
        Assert.Equal(1001, b2.GetProperty("errorCode").GetInt32());
        // "yes" has to be refused as a value. Were it read as False, this unknown device would
        // give 404 as in the case above, not 400.
        var (s3, _) = await PostFormAsync(B.Raw, "/Client/LoginWithAndroidDeviceID", ("AndroidDeviceId", "x"), ("CreateAccount", "yes"));
        Assert.Equal(HttpStatusCode.BadRequest, s3);
        using var json = await B.Raw.PostAsync("Client/LoginWithAndroidDeviceID", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, json.StatusCode);
        var (s4, b4) = await PostFormAsync(B.Raw, "/Client/LoginWithAndroidDeviceID", ("AndroidDeviceId", "a"), ("AndroidDeviceId", "b"), ("CreateAccount", "True"));
        Assert.Equal(HttpStatusCode.BadRequest, s4);
        Assert.Contains("more than once", b4.GetProperty("errorMessage").GetString());
    }

    [Fact]
    public async Task The_path_prefix_setting_moves_both_endpoints()
    {
        // The shared back-end cannot be used here, since the option is set while the back-end
        // starts.
        await using var b = await TestBackend.StartAsync(o => o.AccountServerPathBase = "/own");
        var (ok, _) = await PostFormAsync(b.Raw, "/own/qx5_api/Client/LoginWithAndroidDeviceID", ("AndroidDeviceId", "d"), ("CreateAccount", "true"));
        Assert.Equal(HttpStatusCode.OK, ok);
        var (ok2, _) = await PostFormAsync(b.Raw, "/own/Client/LoginWithAndroidDeviceID", ("AndroidDeviceId", "d"), ("CreateAccount", "True"));
        Assert.Equal(HttpStatusCode.OK, ok2);
        // With the prefix set, the path without it must no longer reach the login.
        var (missing, _) = await PostFormAsync(b.Raw, "/Client/LoginWithAndroidDeviceID", ("AndroidDeviceId", "d"), ("CreateAccount", "True"));
        Assert.Equal(HttpStatusCode.NotFound, missing);
    }

    [Fact]
    public async Task Health_and_the_api_document_are_served()
    {
        using var health = await B.Raw.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        var doc = JsonDocument.Parse(await B.Raw.GetStringAsync("openapi/v1.json")).RootElement;
        var paths = doc.GetProperty("paths");
        foreach (var p in new[] { "/api/login/device", "/api/catalog/purchase", "/api/receipts/play", "/Client/LoginWithAndroidDeviceID", "/admin/accounts/{id}/ban" })
            Assert.True(paths.TryGetProperty(p, out _), "missing " + p);
    }
}
