using System.Collections;
using Brindle.Engine.Core;
using Brindle.Game.NimbicCore.Internal;

namespace Brindle.Game.NimbicCore;

/// <summary>
/// The request component of the own back-end client: one per World, made on first use on an object named
/// "NimbicCoreHTTP" that survives scene loads; a later copy destroys its object at once.
/// Calls post on the thread pool; their routine polls the exchange once per frame, so callbacks run on the
/// World's main thread during its frame. Static members use <see cref="World.Current"/>.
/// </summary>
public sealed class NimbicCoreHTTP : Behaviour
{
    private bool initialized;

    /// <summary>The World's request component, created (and initialised once) when there is none.</summary>
    public static NimbicCoreHTTP instance
    {
        get
        {
            CreateInstance();
            return World.Current.Services.Get<NimbicCoreHTTP>()!;
        }
    }

    /// <summary>Finds or makes the World's request component and initialises it once.</summary>
    public static void CreateInstance()
    {
        var world = World.Current;
        var existing = world.Services.Get<NimbicCoreHTTP>();
        if (existing is not null) return;
        var found = world.FindObjectOfType<NimbicCoreHTTP>();
        if (found is null)
        {
            found = new GameObject(world, nameof(NimbicCoreHTTP)).AddComponent<NimbicCoreHTTP>();
        }
        world.Services.Set(found);
        if (!found.initialized)
        {
            found.Initialize();
            found.initialized = true;
        }
    }

    /// <summary>
    /// Prepares the pipeline: creates the request component when it does not exist. A World keeps stepping
    /// without the focus, so there is nothing to switch for running in the background.
    /// </summary>
    public static void InitializeHttp() => CreateInstance();

    /// <summary>Posts <paramref name="form"/> to the base URL of <see cref="NimbicCoreConfig"/> + <paramref name="apiEndpoint"/>.</summary>
    public static void MakeApiCallForm(string apiEndpoint, NimbicCoreRequestCommon? request, AuthType authType,
        Action<UserAccountInfoResult>? resultCallback, Action<NimbicCoreError>? errorCallback, NimbicCoreForm? form)
    {
        var fullUrl = NimbicCoreConfig.Of(World.Current).FormUrl(apiEndpoint);
        _MakeApiCallForm(apiEndpoint, fullUrl, request, authType, resultCallback, errorCallback, form);
    }

    /// <summary>Posts <paramref name="form"/> to a full URL; <paramref name="request"/> and <paramref name="authType"/> are not used.</summary>
    public static void _MakeApiCallForm(string apiEndpoint, string fullUrl, NimbicCoreRequestCommon? request, AuthType authType,
        Action<UserAccountInfoResult>? resultCallback, Action<NimbicCoreError>? errorCallback, NimbicCoreForm? form)
    {
        InitializeHttp();
        var reqContainer = new CallRequestContainerForm
        {
            ApiEndpoint = apiEndpoint ?? string.Empty,
            FullUrl = fullUrl ?? string.Empty,
            ActionCallback = resultCallback,
            ErrorCallback = errorCallback,
            Form = form,
        };
        instance.MakeApiCallForm(reqContainer);
    }

    /// <summary>Empty: the component needs no set-up beyond its creation.</summary>
    public void Initialize()
    {
    }

    public override void Awake()
    {
        var existing = World.Services.Get<NimbicCoreHTTP>();
        if (existing is not null && !ReferenceEquals(existing, this))
        {
            World.DestroyImmediate(GameObject);
            return;
        }
        // Only a root is kept: marking a child would keep its whole hierarchy alive.
        if (Transform.Parent is null) DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy() => World.Services.Remove(this);

    /// <summary>Starts the routine "PostForm" for the call on this component.</summary>
    public void MakeApiCallForm(CallRequestContainerForm reqContainer)
    {
        ArgumentNullException.ThrowIfNull(reqContainer);
        StartCoroutine(nameof(PostForm), reqContainer);
    }

    public void OnError(string error, CallRequestContainer reqContainer) => reqContainer.JsonResponse = error;

    public void OnErrorForm(string error, CallRequestContainerForm reqContainer) => reqContainer.JsonResponse = error;

    /// <summary>
    /// Sends the call, waits for its end a frame at a time, logs the answer text, then calls the result callback
    /// with the answer read as a <see cref="UserAccountInfoResult"/>, or the error callback with the failure
    /// (no answer, an error status, or an answer that is not an account record).
    /// </summary>
    public IEnumerator PostForm(CallRequestContainerForm reqContainer)
    {
        var log = World.Log;
        var config = NimbicCoreConfig.Of(World);
        if (!FormSender.TryMakeUri(reqContainer.FullUrl, out var uri))
        {
            log.Error($"PostForm: \"{reqContainer.FullUrl}\" is not an http or https URL");
            Fail(reqContainer, NimbicCoreErrorCode.InvalidParams, 0, string.Empty, "The URL of the call is not valid.");
            yield break;
        }
        reqContainer.Payload ??= reqContainer.Form?.Encode() ?? [];
        var request = FormSender.MakeRequest(uri, reqContainer.Payload, reqContainer.RequestHeaders);
        reqContainer.HttpRequest = request;
        reqContainer.HttpState = HttpRequestState.Sent;
        var transport = PluginManager.Of(World).Get<ITransportPlugin>(PluginContract.NimbicCore_Transport);
        var exchange = FormSender.SendAsync(config.HttpClient, transport, request, config.HttpTimeout, config.MaxResponseBytes, config.Stopping);
        log.Warning("PostForm");
        yield return new WaitUntil(() => exchange.IsCompleted);

        var answer = exchange.Result;
        log.Warning(answer.Transported ? NimbicJson.RedactForLog(answer.Text) : answer.FailureMessage);
        if (answer.Transported) reqContainer.JsonResponse = answer.Text;
        if (answer.Succeeded) Deliver(reqContainer, answer);
        else FailFromAnswer(reqContainer, answer);

        request.Dispose();
        reqContainer.HttpRequest = null;
    }

    private void Deliver(CallRequestContainerForm reqContainer, HttpAnswer answer)
    {
        var log = World.Log;
        UserAccountInfoResult? result = null;
        string problem;
        try
        {
            result = NimbicJson.Serializer(World).DeserializeObject<UserAccountInfoResult>(answer.Text);
            problem = result is null ? "the answer is empty" : result.info is null ? "the answer has no account record" : string.Empty;
        }
        catch (Exception ex)
        {
            problem = ex.Message;
        }
        if (problem.Length > 0)
        {
            var error = NewError(reqContainer, NimbicCoreErrorCode.InvalidResponse, answer.HttpCode, answer.HttpStatus, "The answer is not a valid account record: " + problem);
            if (result is not null) NimbicJson.TryReadErrorBody(answer.Text, error);
            log.Error($"PostForm: invalid answer from {reqContainer.ApiEndpoint}: {problem}");
            Report(reqContainer, error);
            return;
        }
        reqContainer.HttpState = HttpRequestState.Received;
        log.Info("Responce " + NimbicJson.RedactForLog(result!.ToJson()));
        if (reqContainer.ActionCallback is null) return;
        try { reqContainer.ActionCallback(result); }
        catch (Exception ex) { log.Error($"Exception in the result callback of {reqContainer.ApiEndpoint}", ex); }
    }

    private void FailFromAnswer(CallRequestContainerForm reqContainer, HttpAnswer answer)
    {
        NimbicCoreError error;
        if (!answer.Transported)
        {
            error = NewError(reqContainer, answer.Failure, answer.HttpCode, answer.HttpStatus, answer.FailureMessage);
        }
        else
        {
            error = NewError(reqContainer, NimbicCoreErrorCode.UnknownError, answer.HttpCode, answer.HttpStatus,
                $"The server answered {answer.HttpCode} {answer.HttpStatus}.");
            NimbicJson.TryReadErrorBody(answer.Text, error);
        }
        Report(reqContainer, error);
    }

    private void Fail(CallRequestContainerForm reqContainer, NimbicCoreErrorCode code, int httpCode, string httpStatus, string message) =>
        Report(reqContainer, NewError(reqContainer, code, httpCode, httpStatus, message));

    private static NimbicCoreError NewError(CallRequestContainerForm reqContainer, NimbicCoreErrorCode code, int httpCode, string httpStatus, string message) => new()
    {
        ApiEndpoint = reqContainer.ApiEndpoint,
        Error = code,
        HttpCode = httpCode,
        HttpStatus = httpStatus,
        ErrorMessage = message,
    };

    private void Report(CallRequestContainerForm reqContainer, NimbicCoreError error)
    {
        reqContainer.HttpState = HttpRequestState.Error;
        reqContainer.Error = error;
        if (reqContainer.JsonResponse is null) OnErrorForm(error.ErrorMessage, reqContainer);
        if (reqContainer.ErrorCallback is null) return;
        try { reqContainer.ErrorCallback(error); }
        catch (Exception ex) { World.Log.Error($"Exception in the error callback of {reqContainer.ApiEndpoint}", ex); }
    }
}
