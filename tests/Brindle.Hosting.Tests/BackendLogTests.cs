/*
 * Starts a back-end process with JSON console logs and scopes switched on, and sends it one
 * request with a chosen id. The id must come back in the answer's header and appear in the scopes
 * of the log line about the refusal, which ties the two together.
 */
using System.Text.Json;

namespace Brindle.Hosting.Tests;

/// <summary>The back-end's logs on request as JSON, each line of a request with its id.</summary>
public sealed class BackendLogTests : IDisposable
{
    private readonly HostedSet _set = new();

    public void Dispose() => _set.Dispose();

    [Fact]
    public async Task A_refusal_is_one_json_line_with_the_requests_id()
    {
        var backend = _set.Backend(null, "json-logs", "--Logging:Console:FormatterName=json", "--Logging:Console:FormatterOptions:IncludeScopes=true");
        using var http = new HttpClient { BaseAddress = backend.Url };
        // Carries no credentials, which is why the back-end refuses it.
        using var call = new HttpRequestMessage(HttpMethod.Get, "api/session");
        call.Headers.Add("X-Request-Id", "trace-4711");
        using var answer = await http.SendAsync(call);
        Assert.Equal("trace-4711", answer.Headers.GetValues("X-Request-Id").Single());

        var line = backend.Process.WaitForLine("/api/session refused", "the refusal's log line");
        // Parses the line as a whole, so an entry spread over several lines would fail here.
        using var json = JsonDocument.Parse(line);
        Assert.Equal("Information", json.RootElement.GetProperty("LogLevel").GetString());
        // An entry can have several scopes; one that holds the id is enough.
        Assert.Contains(json.RootElement.GetProperty("Scopes").EnumerateArray(), s => s.TryGetProperty("RequestId", out var id) && id.GetString() == "trace-4711");
    }
}
