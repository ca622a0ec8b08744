namespace Brindle.Game.NimbicCore;

/// <summary>One form call of the pipeline, from its start to the callback. Main-thread only.</summary>
public sealed class CallRequestContainerForm
{
    public HttpRequestState HttpState { get; set; } = HttpRequestState.Idle;

    /// <summary>The request while it is under way; released (null) when the call ends.</summary>
    public HttpRequestMessage? HttpRequest { get; set; }

    public string ApiEndpoint { get; set; } = string.Empty;

    public string FullUrl { get; set; } = string.Empty;

    /// <summary>The URL-encoded form body.</summary>
    public byte[]? Payload { get; set; }

    /// <summary>The answer text, or the error text when the call failed.</summary>
    public string? JsonResponse { get; set; }

    public NimbicCoreRequestCommon? ApiRequest { get; set; }

    public Dictionary<string, string> RequestHeaders { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    public NimbicCoreError? Error { get; set; }

    public Action<NimbicCoreError>? ErrorCallback { get; set; }

    public NimbicCoreForm? Form { get; set; }

    public Action<UserAccountInfoResult>? ActionCallback { get; set; }
}
