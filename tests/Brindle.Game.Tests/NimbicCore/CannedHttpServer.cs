/*
 * Serves prepared HTTP answers to the login tests over a real local socket. The constructor starts
 * listening and launches AcceptLoop, which gives each connection its own Serve task; that task
 * reads one request, records it, asks the handler for a CannedResponse and writes it out. Tests
 * point a client at BaseUrl and read Received afterwards or while a request is pending. Dispose
 * cancels the shared token, which ends the loop and releases held connections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brindle.Game.Tests.NimbicCore;

/// <summary>A request the canned server received.</summary>
public sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The URL-encoded form fields, decoded strictly ('+' is a space).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> FormFields =>
        BodyText.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .Select(kv => new KeyValuePair<string, string>(Decode(kv[0]), kv.Length > 1 ? Decode(kv[1]) : string.Empty))
            .ToList();

    /// <summary>
    /// Plus signs are replaced before unescaping, so an encoded plus survives: "a+b%2Bc" becomes "a
    /// b+c".
    /// </summary>
    private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}

/// <summary>An answer of the canned server; <see cref="Hold"/> keeps the connection open without answering until disposal.</summary>
public sealed record CannedResponse(int Status, string Body, string ContentType = "application/json; charset=utf-8", bool Hold = false)
{
    public static CannedResponse Json(string body, int status = 200) => new(status, body);

    public static CannedResponse Text(string body, int status) => new(status, body, "text/plain; charset=utf-8");

    /// <summary>
    /// The status of 0 is never sent, because Serve returns on Hold before it writes anything.
    /// </summary>
    public static readonly CannedResponse Held = new(0, string.Empty, Hold: true);
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 and a free port, answering every request with the handler's canned
/// response (one request per connection). Records what it received.
/// </summary>
public sealed class CannedHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<ReceivedRequest, CannedResponse> _handler;
    /// <summary>
    /// Filled by connection tasks while the test thread reads it, hence a concurrent queue;
    /// Received hands out a snapshot.
    /// </summary>
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();

    public CannedHttpServer(Func<ReceivedRequest, CannedResponse> handler)
    {
        // Set before the loop starts, since a connection may call the handler at once. BaseUrl
        // likewise needs the started listener, which is when port 0 is replaced by a real one.
        _handler = handler;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public CannedHttpServer(CannedResponse response)
        : this(_ => response)
    {
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public IReadOnlyList<ReceivedRequest> Received => _received.ToArray();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Runs apart from the loop, so a held connection does not keep later ones waiting.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request is null) return;
                // Recorded before the handler runs, so a request that gets no answer still shows
                // up in Received.
                _received.Enqueue(request);
                var response = _handler(request);
                if (response.Hold)
                {
                    // Waits until Dispose cancels the token; returning then closes the client
                    // without a response.
                    try { await Task.Delay(Timeout.Infinite, _stop.Token); }
                    catch (OperationCanceledException) { }
                    return;
                }
                // Encoded before the head is built because Content-Length counts bytes, and "é"
                // takes two in UTF-8.
                var body = Encoding.UTF8.GetBytes(response.Body);
                var head = $"HTTP/1.1 {response.Status} {Reason(response.Status)}\r\nContent-Type: {response.ContentType}\r\n" +
                           $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(body);
                await stream.FlushAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte so that it stops exactly after the blank line and leaves the body in
        // the stream. A client that closes earlier yields null and is not recorded.
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
        var body = new byte[length];
        int read = 0;
        // One read may deliver only part of the body, so reading goes on until the announced
        // length or the end of the stream.
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) break;
            read += n;
        }
        return new ReceivedRequest(first[0], first[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    private static string Reason(int status) => Enum.IsDefined(typeof(HttpStatusCode), status) ? ((HttpStatusCode)status).ToString() : "Status";

    public void Dispose()
    {
        // Cancelled before the listener stops, so that errors caused by the shutdown meet the
        // filter in Serve and are swallowed.
        _stop.Cancel();
        _listener.Stop();
    }
}
