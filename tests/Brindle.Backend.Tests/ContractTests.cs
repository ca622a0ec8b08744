/*
 * Holds the served OpenAPI document against the rules for each operation and against live traffic.
 * The first test walks all paths and checks ids, summaries, security and listed statuses. The
 * second sends real requests, finds the matching operation in the document and lets SchemaCheck
 * compare the request and answer bodies with their schemas. Mismatches are gathered in one list,
 * so a single run reports them together.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;

namespace Brindle.Backend.Tests;

/// <summary>The served OpenAPI document describes every operation fully, and real requests and answers agree with it.</summary>
public sealed class ContractTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private TestBackend B => fixture.Backend;

    private async Task<JsonElement> DocumentAsync() => (await B.Raw.GetFromJsonAsync<JsonElement>("openapi/v1.json"))!;

    [Fact]
    public async Task Every_operation_has_an_id_a_summary_its_security_and_every_status_it_answers_with()
    {
        var doc = await DocumentAsync();
        var schemes = doc.GetProperty("components").GetProperty("securitySchemes");
        Assert.Equal("bearer", schemes.GetProperty("sessionTicket").GetProperty("scheme").GetString());
        Assert.Equal("X-Admin-Key", schemes.GetProperty("adminKey").GetProperty("name").GetString());
        // Ids must be unique across the whole document, not just within a path; Add returns false
        // on a repeat.
        var ids = new HashSet<string>();
        foreach (var path in doc.GetProperty("paths").EnumerateObject())
        {
            foreach (var op in path.Value.EnumerateObject())
            {
                var where = $"{op.Name} {path.Name}";
                var o = op.Value;
                Assert.True(ids.Add(o.GetProperty("operationId").GetString()!), where + " operation id");
                Assert.False(string.IsNullOrWhiteSpace(o.GetProperty("summary").GetString()), where + " summary");
                var statuses = o.GetProperty("responses").EnumerateObject().Select(r => r.Name).ToHashSet();
                Assert.Contains("200", statuses);
                // Open operations need no credentials. The pattern binds as is ("/health" or
                // "/ready"), so both names are compared with the path. Contains rather than
                // StartsWith also catches the device login under its prefixed path.
                var open = path.Name.StartsWith("/api/login", StringComparison.Ordinal) || path.Name is "/health" or "/ready" || path.Name.Contains("LoginWithAndroidDeviceID", StringComparison.Ordinal);
                if (!open)
                {
                    // Single throws unless the first security entry names exactly one scheme, so
                    // an operation that asks for two credentials at once fails here.
                    var scheme = o.GetProperty("security")[0].EnumerateObject().Single().Name;
                    Assert.Equal(path.Name.StartsWith("/admin", StringComparison.Ordinal) ? "adminKey" : "sessionTicket", scheme);
                    Assert.Contains("403", statuses);
                }
                if (path.Name.StartsWith("/api/", StringComparison.Ordinal) && !open) Assert.Contains("401", statuses);
                // Open operations are not excluded here, so the login posts must list these
                // statuses as well. Superset takes the expected set first and allows additional
                // statuses.
                if (op.Name == "post" && path.Name.StartsWith("/api/", StringComparison.Ordinal))
                    Assert.Superset(new HashSet<string> { "400", "413", "415", "429", "500" }, statuses);
            }
        }

        var purchase = doc.GetProperty("paths").GetProperty(BackendRoutes.PurchaseItem).GetProperty("post");
        // Ties the document to the client's own constant, so renaming the header on one side alone
        // fails the test.
        Assert.Contains(purchase.GetProperty("parameters").EnumerateArray(), p => p.GetProperty("name").GetString() == BackendClient.RequestIdHeader);
        var form = doc.GetProperty("paths").GetProperty("/Client/LoginWithAndroidDeviceID").GetProperty("post").GetProperty("requestBody").GetProperty("content");
        Assert.True(form.TryGetProperty("application/x-www-form-urlencoded", out _));
        Assert.True(doc.GetProperty("paths").GetProperty("/health").GetProperty("get").GetProperty("responses").GetProperty("200").GetProperty("content").GetProperty("application/json").TryGetProperty("schema", out _));
    }

    [Fact]
    public async Task Real_answers_and_accepted_requests_agree_with_the_served_document()
    {
        var doc = await DocumentAsync();
        var check = new SchemaCheck(doc);
        var (client, login) = await B.NewPlayerAsync();
        var ticket = "Bearer " + client.SessionTicket;
        var problems = new List<string>();

        // Sends one request and checks it against the document. An unlisted status fails at once,
        // while schema mismatches are only collected. A null body sends no content and skips the
        // request check. The extraHeader value goes out as the admin key.
        async Task Call(string method, string route, string? body, string? auth, string? extraHeader = null)
        {
            using var msg = new HttpRequestMessage(new HttpMethod(method), route.TrimStart('/'));
            if (body is not null) msg.Content = new StringContent(body, Encoding.UTF8, "application/json");
            // Added without validation so that any header text can be sent as it is.
            if (auth is not null) msg.Headers.TryAddWithoutValidation("Authorization", auth);
            if (extraHeader is not null) msg.Headers.TryAddWithoutValidation("X-Admin-Key", extraHeader);
            using var resp = await B.Raw.SendAsync(msg);
            var text = await resp.Content.ReadAsStringAsync();
            // The route is a concrete path, so it is matched segment by segment, and the first
            // matching path in the document wins. Operations are keyed by lower-case method, hence
            // the conversion.
            var op = doc.GetProperty("paths").EnumerateObject().First(p => Matches(p.Name, route)).Value.GetProperty(method.ToLowerInvariant());
            if (body is not null)
            {
                var requestSchema = op.GetProperty("requestBody").GetProperty("content").GetProperty("application/json").GetProperty("schema");
                problems.AddRange(check.Check(JsonDocument.Parse(body).RootElement, requestSchema).Select(p => $"{route} request: {p}"));
            }
            var status = ((int)resp.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(op.GetProperty("responses").TryGetProperty(status, out var response), $"{route} answered {status}, which the document does not list: {text}");
            // GetProperty throws when a listed status has no JSON schema, so each answer exercised
            // here must have one documented.
            var schema = response.GetProperty("content").GetProperty("application/json").GetProperty("schema");
            problems.AddRange(check.Check(JsonDocument.Parse(text).RootElement, schema).Select(p => $"{route} {status}: {p}"));
        }

        await Call("POST", BackendRoutes.LoginWithDevice, "{\"deviceId\":\"contract-device\",\"createAccount\":true}", null);
        await Call("POST", BackendRoutes.GetCatalog, "{\"catalogVersion\":\"Main\"}", ticket);
        await Call("POST", BackendRoutes.CombinedInfo, "{\"include\":{\"getUserVirtualCurrency\":true}}", ticket);
        await Call("POST", BackendRoutes.CombinedInfo, "{\"include\":{\"getUserData\":true,\"getTitleData\":true,\"getUserInventory\":true,\"getPlayerProfile\":true,\"getUserAccountInfo\":true,\"getUserVirtualCurrency\":true,\"getUserReadOnlyData\":true}}", ticket);
        await Call("POST", BackendRoutes.UpdateUserData, "{\"data\":{\"WeekDaily\":\"1\"}}", ticket);
        // A null value must be allowed by the schema as well as a string.
        await Call("POST", BackendRoutes.UpdateUserData, "{\"data\":{\"WeekDaily\":null}}", ticket);
        await Call("POST", BackendRoutes.AddCurrency, "{\"currency\":\"GM\",\"amount\":5}", ticket);
        // Repeats the valid body with a bad ticket, so that the refusal is checked against the
        // document too.
        await Call("POST", BackendRoutes.AddCurrency, "{\"currency\":\"GM\",\"amount\":5}", "Bearer not-a-ticket");
        await Call("POST", BackendRoutes.RunScriptFunction, "{\"functionName\":\"AddVirtualCurrencyReward\",\"functionParameter\":{\"numberVR\":\"CR\"}}", ticket);
        await Call("GET", BackendRoutes.Session, null, ticket);
        // The ban comes after the calls that use the player's ticket, so it cannot affect them.
        // The unban sends no body, which leaves only its answer to check.
        await Call("POST", $"/admin/accounts/{login.AccountId}/ban", "{}", null, TestBackend.AdminKey);
        await Call("POST", $"/admin/accounts/{login.AccountId}/unban", null, null, TestBackend.AdminKey);
        // A wrong admin key must also lead to a listed status with a body that fits its schema.
        await Call("GET", "/admin/audit", null, null, "wrong");
        await Call("GET", "/health", null, null);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Whether a document path (with {parameters}) names this route.</summary>
    private static bool Matches(string pattern, string route)
    {
        var a = pattern.Split('/');
        var b = route.Split('/');
        // A pattern segment in braces matches any text, and the others must be equal.
        // "/admin/accounts/{id}/ban" matches "/admin/accounts/7/ban" because both split into five
        // parts, but not "/admin/accounts/7/unban", whose last part differs.
        return a.Length == b.Length && a.Zip(b).All(x => x.First.StartsWith('{') || x.First == x.Second);
    }
}
