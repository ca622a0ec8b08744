using System.Net.Http.Json;
using System.Text.Json;
using Brindle.Backend.Client.Models;

namespace Brindle.Backend.Client.Directory;

/// <summary>
/// A room server's client of the region directory kept by the back-end. Thread-safe; one report at a time is the
/// expected use.
/// </summary>
public sealed class DirectoryClient : IDisposable
{
    /// <summary>The route a room server reports to.</summary>
    public const string ReportRoute = "directory/report";

    /// <summary>The header that carries the room servers' key.</summary>
    public const string KeyHeader = "X-Room-Server-Key";

    private readonly HttpClient _http;
    private readonly string _key;

    /// <param name="baseUrl">The back-end (or the proxy in front of the back-ends).</param>
    /// <param name="key">The room servers' key the back-end is configured with.</param>
    /// <param name="timeout">Per report; keep it under the directory's time to live.</param>
    /// <param name="handler">Optional message handler; the client then does not dispose it.</param>
    public DirectoryClient(Uri baseUrl, string key, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        _key = key ?? throw new ArgumentNullException(nameof(key));
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        _http.Timeout = timeout;
    }

    /// <summary>Sends a report and returns the region, or the error that stopped it (never throws for a failed call).</summary>
    public async Task<(RegionView? Region, BackendError? Error)> ReportAsync(RoomServerReport report, CancellationToken ct)
    {
        try
        {
            using var msg = new HttpRequestMessage(HttpMethod.Post, ReportRoute) { Content = JsonContent.Create(report, options: BackendJson.Options) };
            msg.Headers.Add(KeyHeader, _key);
            using var resp = await _http.SendAsync(msg, ct).ConfigureAwait(false);
            var text = await resp.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            ApiResponse<RegionView>? env;
            try { env = JsonSerializer.Deserialize<ApiResponse<RegionView>>(text, BackendJson.Options); }
            catch (JsonException ex) { return (null, BackendError.From(BackendErrorCode.InvalidResponse, "Unreadable answer: " + ex.Message, (int)resp.StatusCode, resp.StatusCode.ToString())); }
            if (env is { ErrorCode: null, Data: { } region } && resp.IsSuccessStatusCode)
                return (region, null);
            return (null, BackendError.From((BackendErrorCode?)env?.ErrorCode ?? BackendErrorCode.InvalidResponse, env?.ErrorMessage ?? "No region in the answer.", (int)resp.StatusCode, resp.StatusCode.ToString()));
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return (null, BackendError.From(BackendErrorCode.RequestTimeout, $"No answer within {_http.Timeout.TotalSeconds} s.", 0, ""));
        }
        catch (HttpRequestException ex)
        {
            return (null, BackendError.From(BackendErrorCode.ConnectionError, ex.Message, 0, ""));
        }
    }

    public void Dispose() => _http.Dispose();
}
