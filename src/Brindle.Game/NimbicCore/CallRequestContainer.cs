/*
 * Keeps the request, answer, error and callbacks of one call together as plain settable
 * properties; nothing here sends, parses or checks, so the code holding the object must keep them
 * consistent.
 */
namespace Brindle.Game.NimbicCore;

/// <summary>One JSON-body call; declared for calls with a JSON body, which the form pipeline does not make.</summary>
public sealed class CallRequestContainer
{
    /// <summary>
    /// Set explicitly because the enum's zero value is Sent, not Idle.
    /// </summary>
    public HttpRequestState HttpState { get; set; } = HttpRequestState.Idle;

    public HttpRequestMessage? HttpRequest { get; set; }

    public string ApiEndpoint { get; set; } = string.Empty;

    public string FullUrl { get; set; } = string.Empty;

    public byte[]? Payload { get; set; }

    public string? JsonResponse { get; set; }

    public NimbicCoreRequestCommon? ApiRequest { get; set; }

    /// <summary>
    /// Names ignore letter case, so "X-Id" and "x-id" share one entry.
    /// </summary>
    public Dictionary<string, string> RequestHeaders { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    public NimbicCoreError? Error { get; set; }

    public Action<NimbicCoreError>? ErrorCallback { get; set; }

    public NimbicCoreResultCommon? ApiResult { get; set; }

    public Action? DeserializeResultJson { get; set; }

    public Action? InvokeSuccessCallback { get; set; }

    public object? CustomData { get; set; }

    public NimbicCoreAuthenticationContext? context { get; set; }

    public object? instanceApi { get; set; }
}
