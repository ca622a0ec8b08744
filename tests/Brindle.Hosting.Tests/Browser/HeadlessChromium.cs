/*
 * Controls one browser page through numbered messages on a web socket. StartAsync launches the
 * process, reads the socket's address from its error output, starts ReceiveAsync and attaches to a
 * new page. CallAsync files a waiter in _pending and sends; ReceiveAsync completes the waiter with
 * the same id and puts the names of events in _events. Navigation clears those names before it
 * acts, then polls for the load event. Callers must dispose the object to end the process and
 * remove its profile.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brindle.Hosting.Tests.Browser;

/// <summary>
/// Debian's Chromium without a window, driven over its DevTools protocol: one page, navigation, script evaluation
/// and screenshots. It starts with a fresh profile, no background traffic, and on a port the system picks (read from
/// the line Chromium prints); everything is closed and deleted on dispose.
/// </summary>
public sealed class HeadlessChromium : IAsyncDisposable
{
    /// <summary>
    /// Limits each single wait: for the start, an answer, an event or a condition in the page.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly string _profile;
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Waiting calls by message id: CallAsync adds an entry, ReceiveAsync removes it when the
    /// answer comes.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _pending = new();
    /// <summary>
    /// Names of the events received, without their parameters. Reading does not remove them; they
    /// stay until the next navigation clears the queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _events = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// A ClientWebSocket allows one send at a time, so concurrent calls take turns.
    /// </summary>
    private readonly SemaphoreSlim _send = new(1, 1);
    /// <summary>
    /// Completed from the start, so DisposeAsync can await it even when the connection failed
    /// before the loop began.
    /// </summary>
    private Task _receiving = Task.CompletedTask;
    /// <summary>
    /// Set once StartAsync has attached to the page; the calls before that pass session: false.
    /// </summary>
    private string _session = "";
    private int _nextId;

    private HeadlessChromium(Process process, string profile)
    {
        _process = process;
        _profile = profile;
    }

    /// <summary>The Chromium executable on this machine, or null.</summary>
    public static string? Find() =>
        new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    public static async Task<HeadlessChromium> StartAsync(int width, int height)
    {
        var profile = Directory.CreateTempSubdirectory("brindle-chromium-").FullName;
        var psi = new ProcessStartInfo(Find() ?? throw new InvalidOperationException("no Chromium"))
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        string[] args = ["--headless", "--disable-gpu", "--disable-dev-shm-usage", "--disable-background-networking", "--disable-component-update", "--no-first-run", "--disable-sync",
            "--disable-default-apps", "--disable-extensions", "--no-default-browser-check", "--user-data-dir=" + profile, "--remote-debugging-port=0",
            $"--window-size={width},{height}", "about:blank"];
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Chromium refuses to run as root with its sandbox on, as is usual in containers.
        if (Environment.UserName == "root") psi.ArgumentList.Insert(0, "--no-sandbox");
        var process = Process.Start(psi)!;
        var browser = new HeadlessChromium(process, profile);
        // Continuations run elsewhere, so the start-up does not go on inside the handler that
        // reads the error output.
        var endpoint = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data is not { } line) return;
            // Kept for the exception message should the start fail.
            lines.Enqueue(line);
            const string marker = "DevTools listening on ";
            if (line.Contains(marker, StringComparison.Ordinal))
                endpoint.TrySetResult(new Uri(line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Trim()));
        };
        // Standard output is redirected, so it must be read even though nothing uses it: a full
        // pipe would block Chromium.
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        try
        {
            var ws = await endpoint.Task.WaitAsync(Patience);
            await browser._socket.ConnectAsync(ws, CancellationToken.None);
            // Must run before the first CallAsync, since only this loop completes the answers.
            browser._receiving = Task.Run(browser.ReceiveAsync);
            var target = await browser.CallAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" }, session: false);
            // With flatten, messages for the page travel on this same socket and are told apart by
            // a sessionId, which CallAsync adds.
            var attached = await browser.CallAsync("Target.attachToTarget", new JsonObject { ["targetId"] = target.GetProperty("targetId").GetString(), ["flatten"] = true }, session: false);
            browser._session = attached.GetProperty("sessionId").GetString()!;
            // Without this no Page events are sent, and each wait for a load event would time out.
            await browser.CallAsync("Page.enable", []);
            // Sets the page's own area to the given size at one pixel per CSS pixel, so
            // screenshots do not depend on window borders or display scaling.
            await browser.CallAsync("Emulation.setDeviceMetricsOverride", new JsonObject { ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = false });
            return browser;
        }
        catch (Exception ex) when (ex is TimeoutException or WebSocketException)
        {
            // The caller never receives the object in this case, so the process and the profile
            // are cleared up here.
            await browser.DisposeAsync();
            throw new InvalidOperationException("Chromium did not start: " + string.Join('\n', lines), ex);
        }
    }

    /// <summary>Opens <paramref name="url"/> and waits for its load event.</summary>
    public async Task NavigateAsync(Uri url)
    {
        // Cleared before the call: the load event of an earlier page would end the wait at once.
        _events.Clear();
        await CallAsync("Page.navigate", new JsonObject { ["url"] = url.AbsoluteUri });
        await WaitForEventAsync("Page.loadEventFired");
    }

    /// <summary>Runs <paramref name="script"/> in the page and returns its value (promises awaited).</summary>
    public async Task<JsonElement> EvaluateAsync(string script)
    {
        // returnByValue asks for the value itself as JSON; an object would otherwise come back as
        // a remote reference.
        var r = await CallAsync("Runtime.evaluate", new JsonObject { ["expression"] = script, ["returnByValue"] = true, ["awaitPromise"] = true });
        if (r.TryGetProperty("exceptionDetails", out var ex))
            throw new InvalidOperationException($"script failed: {ex}");
        // A script that yields undefined has no value, and the result is then a default
        // JsonElement, whose ValueKind is Undefined.
        return r.GetProperty("result").TryGetProperty("value", out var v) ? v.Clone() : default;
    }

    /// <summary>Runs a script that starts a navigation (a form submit) and waits for the new page's load event.</summary>
    public async Task EvaluateAndLoadAsync(string script)
    {
        // Cleared before the script, not after it: the new page may load before the script's
        // answer arrives, and its event would be lost.
        _events.Clear();
        await EvaluateAsync(script);
        await WaitForEventAsync("Page.loadEventFired");
    }

    /// <summary>Asks the page <paramref name="condition"/> until it is true; fails saying what was awaited.</summary>
    public async Task WaitUntilAsync(string condition, string what)
    {
        var watch = Stopwatch.StartNew();
        // The wrapper turns an exception, such as one for an element that does not exist yet, into
        // false, and Boolean() ensures that GetBoolean gets true or false.
        while (!(await EvaluateAsync($"(() => {{ try {{ return Boolean({condition}); }} catch {{ return false; }} }})()")).GetBoolean())
        {
            // Looked at only after a false answer, so the condition is tried at least once. The
            // page's text goes into the message to show what was there instead.
            if (watch.Elapsed > Patience)
                throw new TimeoutException($"Awaited {what} in the page; it shows: {(await EvaluateAsync("document.body.innerText")).GetString()}");
            await Task.Delay(100);
        }
    }

    /// <summary>A PNG of the page as it is drawn now.</summary>
    public async Task<byte[]> ScreenshotAsync()
    {
        // The picture may reach beyond the visible area, so it can be taller than the window.
        var r = await CallAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png", ["captureBeyondViewport"] = true });
        return Convert.FromBase64String(r.GetProperty("data").GetString()!);
    }

    private async Task WaitForEventAsync(string name)
    {
        var watch = Stopwatch.StartNew();
        while (!_events.Contains(name))
        {
            if (watch.Elapsed > Patience) throw new TimeoutException($"Awaited {name} from Chromium");
            await Task.Delay(20);
        }
    }

    private async Task<JsonElement> CallAsync(string method, JsonObject parameters, bool session = true)
    {
        // Numbers start at 1 and stay unique when calls overlap, which is what matches answers to
        // callers.
        var id = Interlocked.Increment(ref _nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters };
        if (session) message["sessionId"] = _session;
        // Without this option the caller's next steps could run inside ReceiveAsync and hold up
        // the loop that must deliver their answers.
        var done = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Filed before sending, because the answer may arrive before SendAsync returns.
        _pending[id] = done;
        await _send.WaitAsync();
        try
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            _send.Release();
        }

        return await done.Task.WaitAsync(Patience);
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[1 << 16];
        using var message = new MemoryStream();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var r = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (r.MessageType == WebSocketMessageType.Close) return;
                // A message longer than the 64 KiB buffer, as a screenshot may be, comes in
                // pieces. They are gathered here until EndOfMessage.
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                using var doc = JsonDocument.Parse(message.ToArray());
                // Also moves the write position back to 0, so the next message starts afresh.
                message.SetLength(0);
                var root = doc.RootElement;
                // Answers carry the id of their call. Events have none and fall to the method
                // branch.
                if (root.TryGetProperty("id", out var id) && _pending.TryRemove(id.GetInt32(), out var waiting))
                {
                    // A DevTools error becomes an exception in the waiting call. A result is
                    // cloned because doc is disposed at the end of this round.
                    if (root.TryGetProperty("error", out var error)) waiting.TrySetException(new InvalidOperationException("DevTools: " + error));
                    else waiting.TrySetResult(root.GetProperty("result").Clone());
                }
                else if (root.TryGetProperty("method", out var method))
                {
                    _events.Enqueue(method.GetString()!);
                }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Ends a pending receive, so that the loop awaited below can finish.
        await _stop.CancelAsync();
        try
        {
            // Chromium runs several child processes, which have to go along with the main one.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            // Waits at most ten seconds; a timeout is swallowed so that the rest of the clean-up
            // still happens.
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (Exception ex) when (ex is InvalidOperationException or TimeoutException)
        {
        }

        // The loop uses the socket and the stop token, so it must be over before these are
        // disposed.
        await _receiving;
        _socket.Dispose();
        _process.Dispose();
        _stop.Dispose();
        _send.Dispose();
        try
        {
            // Comes last because a running Chromium keeps writing to its profile. An IOException
            // leaves the folder behind without failing the test.
            Directory.Delete(_profile, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
