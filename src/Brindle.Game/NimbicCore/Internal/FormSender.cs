/*
 * Turns a URL and form bytes into a POST and its outcome into an HttpAnswer. Callers check the URL
 * with TryMakeUri, build the message with MakeRequest and hand it to SendAsync, which reads the
 * body through ReadTextAsync and DecodeText. One linked token limits both the wait for headers and
 * the reading of the body.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Brindle.Game.NimbicCore.Internal;

/// <summary>
/// Posts form bytes and reads the answer on the thread pool. The task never faults: every failure becomes an
/// <see cref="HttpAnswer"/>. It touches no World state, so a routine may poll it from the main thread.
/// </summary>
internal static class FormSender
{
    /// <summary>
    /// Relative URLs and schemes such as ftp give false; use the uri only after true.
    /// </summary>
    public static bool TryMakeUri(string url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public static HttpRequestMessage MakeRequest(Uri uri, byte[] payload, IReadOnlyDictionary<string, string>? headers)
    {
        var content = new ByteArrayContent(payload);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
        if (headers is not null)
        {
            // Content headers such as Content-Type are refused here without an exception, so the
            // form type set above stands.
            foreach (var (name, value) in headers)
                request.Headers.TryAddWithoutValidation(name, value);
        }

        return request;
    }

    /// <param name="client">The HTTP client that sends.</param>
    /// <param name="transport">A transport plugin that may take the exchange over, or null.</param>
    /// <param name="request">The request to send.</param>
    /// <param name="timeout">How long the exchange may take.</param>
    /// <param name="maxBytes">The largest answer body read.</param>
    /// <param name="cancel">Cancels the exchange (a timeout of the caller, or the World going away).</param>
    public static async Task<HttpAnswer> SendAsync(HttpClient client, ITransportPlugin? transport, HttpRequestMessage request,
        TimeSpan timeout, int maxBytes, CancellationToken cancel)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // A zero, negative or infinite timeout starts no timer; the caller's token still ends the
        // exchange.
        if (timeout > TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan) timer.CancelAfter(timeout);
        try
        {
            // Returning at the headers lets ReadTextAsync enforce maxBytes before the client has
            // buffered the whole body.
            using var response = transport is not null
                ? await transport.SendAsync(request, timer.Token).ConfigureAwait(false)
                : await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            if (response is null) return HttpAnswer.Failed(NimbicCoreErrorCode.ConnectionError, "The transport gave no answer.");
            int code = (int)response.StatusCode;
            // A known code gives its enum name, 404 becoming "NotFound"; an unlisted one such as
            // 599 gives "599".
            string status = Enum.IsDefined(response.StatusCode) ? response.StatusCode.ToString() : code.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var (text, tooLarge) = await ReadTextAsync(response.Content, maxBytes, timer.Token).ConfigureAwait(false);
            if (tooLarge)
                return new HttpAnswer(false, code, status, string.Empty, NimbicCoreErrorCode.InvalidResponse, $"The answer is larger than {maxBytes} bytes.");
            return new HttpAnswer(true, code, status, text, NimbicCoreErrorCode.Success, string.Empty);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Tested before the plain timeout because the caller's cancel also trips the linked
            // timer; the code is the same, only the message differs.
            return HttpAnswer.Failed(NimbicCoreErrorCode.RequestTimeout, "The request was cancelled.");
        }
        catch (OperationCanceledException)
        {
            return HttpAnswer.Failed(NimbicCoreErrorCode.RequestTimeout, $"No answer within {timeout.TotalSeconds:0.###} s.");
        }
        catch (HttpRequestException ex)
        {
            return HttpAnswer.Failed(NimbicCoreErrorCode.ConnectionError, ex.Message);
        }
        catch (Exception ex)
        {
            // Catches the rest, such as a plugin's own exceptions, because LoginWithAndroidDevice
            // reads the task's Result without a try.
            return HttpAnswer.Failed(NimbicCoreErrorCode.ConnectionError, ex.Message);
        }
    }

    private static async Task<(string Text, bool TooLarge)> ReadTextAsync(HttpContent? content, int maxBytes, CancellationToken cancel)
    {
        if (content is null) return (string.Empty, false);
        // Refuses by the declared length before reading anything; a body of exactly maxBytes is
        // accepted.
        if (content.Headers.ContentLength is long declared && declared > maxBytes) return (string.Empty, true);
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Covers bodies with no declared length, and checks before writing so the buffer never
            // exceeds maxBytes.
            if (buffer.Length + n > maxBytes) return (string.Empty, true);
            buffer.Write(chunk, 0, n);
        }
        // GetBuffer exposes the whole backing array, so the span is cut to the bytes written.
        return (DecodeText(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), content.Headers.ContentType?.CharSet), false);
    }

    private static string DecodeText(ReadOnlySpan<byte> bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            // The charset may arrive in quotes; an unknown name falls back to UTF-8.
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { encoding = Encoding.UTF8; }
        }
        // GetString would keep the byte order mark as a leading character, and JSON parsing would
        // then fail.
        if (encoding is UTF8Encoding && bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return encoding.GetString(bytes);
    }
}
