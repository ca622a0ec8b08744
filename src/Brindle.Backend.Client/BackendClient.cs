using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Brindle.Backend.Client.Models;

namespace Brindle.Backend.Client;

/// <summary>
/// The game's client of the back-end. Every call runs in the background and ends in exactly one success or one
/// error callback, posted through the dispatcher given at construction (the World's main-thread queue).
/// A successful login keeps the session ticket; every later call sends it. Calls that change balances carry a
/// request id of their own and are sent again, with the same id, when no answer came (time-out or lost
/// connection): the server carries each out once. Safe to call from any thread.
/// </summary>
public sealed class BackendClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly Action<Action> _dispatch;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private string? _ticket;
    private string? _accountId;
    private DateTimeOffset _expires;

    /// <summary>The header that carries a balance-changing call's request id.</summary>
    public const string RequestIdHeader = "Idempotency-Key";

    /// <summary>Times a balance-changing call is sent again, with its request id, when no answer came.</summary>
    public int Retries { get; set; } = 2;

    /// <summary>Pause before the first retry after a lost connection; each further one waits one more of it.</summary>
    public TimeSpan RetryPause { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <param name="baseUrl">The back-end's base URL, for example the one an embedded host reports.</param>
    /// <param name="dispatcher">Posts a callback to the thread that must run it; an inline <c>a =&gt; a()</c> is fine for tools.</param>
    /// <param name="handler">Optional message handler (tests, proxies); the client then does not dispose it.</param>
    /// <param name="timeout">Per-call timeout; 10 s by default.</param>
    /// <param name="time">The clock for timeouts; the system clock by default.</param>
    public BackendClient(Uri baseUrl, Action<Action> dispatcher, HttpMessageHandler? handler = null, TimeSpan? timeout = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        _dispatch = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(10);
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The title id sent with every login when the request gives none.</summary>
    public string? TitleId { get; set; }

    /// <summary>The account of the current session, or null before the first login.</summary>
    public string? AccountId { get { lock (_gate) return _accountId; } }

    /// <summary>The session ticket of the current login, or null.</summary>
    public string? SessionTicket { get { lock (_gate) return _ticket; } }

    /// <summary>True while a login's ticket is held and not past its expiry.</summary>
    public bool IsLoggedIn()
    {
        lock (_gate) return _ticket is not null && _expires > _time.GetUtcNow();
    }

    /// <summary>Forgets the session ticket.</summary>
    public void Logout()
    {
        lock (_gate) { _ticket = null; _accountId = null; _expires = default; }
    }

    /// <summary>Uses a ticket obtained elsewhere (another client of the same account).</summary>
    public void UseSession(string accountId, string ticket, DateTimeOffset expires)
    {
        lock (_gate) { _accountId = accountId; _ticket = ticket; _expires = expires; }
    }

    public void LoginWithDevice(LoginWithDeviceRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login(BackendRoutes.LoginWithDevice, request with { TitleId = request.TitleId ?? TitleId }, onSuccess, onError);

    public void LoginWithCustomId(LoginWithCustomIdRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login(BackendRoutes.LoginWithCustomId, request, onSuccess, onError);

    public void LoginWithServerAuthCode(LoginWithServerAuthCodeRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login(BackendRoutes.LoginWithServerAuthCode, request with { TitleId = request.TitleId ?? TitleId }, onSuccess, onError);

    public void LinkPlatformAccount(LinkPlatformAccountRequest request, Action<EmptyResult> onSuccess, Action<BackendError> onError) =>
        Send(BackendRoutes.LinkPlatformAccount, request, onSuccess, onError);

    public void GetCombinedInfo(CombinedInfoRequest request, Action<CombinedInfoResult> onSuccess, Action<BackendError> onError) =>
        Send(BackendRoutes.CombinedInfo, request, onSuccess, onError);

    public void UpdateUserData(UpdateUserDataRequest request, Action<EmptyResult> onSuccess, Action<BackendError> onError) =>
        Send(BackendRoutes.UpdateUserData, request, onSuccess, onError);

    public void AddCurrency(AddCurrencyRequest request, Action<CurrencyResult> onSuccess, Action<BackendError> onError) =>
        SendOnce(BackendRoutes.AddCurrency, request, onSuccess, onError);

    public void PurchaseItem(PurchaseItemRequest request, Action<PurchaseItemResult> onSuccess, Action<BackendError> onError) =>
        SendOnce(BackendRoutes.PurchaseItem, request, onSuccess, onError);

    public void GetCatalog(GetCatalogRequest request, Action<CatalogResult> onSuccess, Action<BackendError> onError) =>
        Send(BackendRoutes.GetCatalog, request, onSuccess, onError);

    public void RunScriptFunction(RunScriptRequest request, Action<RunScriptResult> onSuccess, Action<BackendError> onError) =>
        SendOnce(BackendRoutes.RunScriptFunction, request, onSuccess, onError);

    public void RunEntityFunction(RunEntityFunctionRequest request, Action<RunEntityFunctionResult> onSuccess, Action<BackendError> onError) =>
        Send(BackendRoutes.RunEntityFunction, request, onSuccess, onError);

    public void ValidatePlayReceipt(ValidatePlayReceiptRequest request, Action<ReceiptResult> onSuccess, Action<BackendError> onError) =>
        SendOnce(BackendRoutes.ValidatePlayReceipt, request, onSuccess, onError);

    public void ValidateAppleReceipt(ValidateAppleReceiptRequest request, Action<ReceiptResult> onSuccess, Action<BackendError> onError) =>
        SendOnce(BackendRoutes.ValidateAppleReceipt, request, onSuccess, onError);

    public void UnlockContainer(UnlockContainerRequest request, Action<UnlockContainerResult> onSuccess, Action<BackendError> onError) =>
        SendOnce(BackendRoutes.UnlockContainer, request, onSuccess, onError);

    /// <summary>Asks for a signed proof of the caller's worn items for one room seat.</summary>
    public void GetOutfitProof(OutfitProofRequest request, Action<OutfitProofResult> onSuccess, Action<BackendError> onError) =>
        Send(BackendRoutes.OutfitProof, request, onSuccess, onError);

    /// <summary>The public key that outfit proofs are checked with.</summary>
    public void GetOutfitKey(Action<OutfitKeyResult> onSuccess, Action<BackendError> onError) =>
        Send<object, OutfitKeyResult>(BackendRoutes.OutfitKey, null, onSuccess, onError);

    /// <summary>Asks the server whether the held ticket is still valid.</summary>
    public void GetSession(Action<SessionResult> onSuccess, Action<BackendError> onError) =>
        Send<object, SessionResult>(BackendRoutes.Session, null, onSuccess, onError);

    private void Login<TReq>(string route, TReq request, Action<LoginResult> onSuccess, Action<BackendError> onError)
    {
        ArgumentNullException.ThrowIfNull(request);
        Start(SendCoreAsync<TReq, LoginResult>(route, request, authenticated: false), r =>
        {
            lock (_gate) { _ticket = r.SessionTicket; _accountId = r.AccountId; _expires = r.TicketExpires; }
        }, onSuccess, onError);
    }

    private void Send<TReq, TRes>(string route, TReq? request, Action<TRes> onSuccess, Action<BackendError> onError)
    {
        if (route is not (BackendRoutes.Session or BackendRoutes.OutfitKey))
            ArgumentNullException.ThrowIfNull(request);
        Start(SendCoreAsync<TReq, TRes>(route, request, authenticated: true), null, onSuccess, onError);
    }

    /// <summary>A balance-changing call: one request id for all its tries.</summary>
    private void SendOnce<TReq, TRes>(string route, TReq request, Action<TRes> onSuccess, Action<BackendError> onError)
    {
        ArgumentNullException.ThrowIfNull(request);
        var id = Guid.NewGuid().ToString("N");
        Start(RetryAsync(() => SendCoreAsync<TReq, TRes>(route, request, authenticated: true, id)), null, onSuccess, onError);
    }

    private async Task<(TRes? Result, BackendError? Error)> RetryAsync<TRes>(Func<Task<(TRes? Result, BackendError? Error)>> send)
    {
        for (var attempt = 0; ; attempt++)
        {
            var answer = await send().ConfigureAwait(false);
            if (attempt >= Retries || answer.Error?.ErrorCode is not (BackendErrorCode.RequestTimeout or BackendErrorCode.ConnectionError))
                return answer;
            // A lost connection may be a back-end that just went away: give the proxy in front a moment to notice.
            if (answer.Error.ErrorCode == BackendErrorCode.ConnectionError)
                await Task.Delay(RetryPause * (attempt + 1)).ConfigureAwait(false);
        }
    }

    private void Start<TRes>(Task<(TRes? Result, BackendError? Error)> call, Action<TRes>? beforeSuccess,
        Action<TRes> onSuccess, Action<BackendError> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        call.ContinueWith(t =>
        {
            var (result, error) = t.IsCompletedSuccessfully
                ? t.Result
                : (default, BackendError.From(BackendErrorCode.Unknown, t.Exception?.GetBaseException().Message ?? "call failed", 0, ""));
            if (error is null && result is not null)
            {
                beforeSuccess?.Invoke(result);
                Post(() => onSuccess(result));
            }
            else
            {
                var e = error ?? BackendError.From(BackendErrorCode.InvalidResponse, "The answer held no result.", 0, "");
                Post(() => onError(e));
            }
        }, TaskScheduler.Default);
    }

    private void Post(Action a)
    {
        try { _dispatch(a); }
        catch (ObjectDisposedException) { /* the receiving World is gone: nobody is left to call back */ }
    }

    private async Task<(TRes? Result, BackendError? Error)> SendCoreAsync<TReq, TRes>(string route, TReq? body, bool authenticated, string? requestId = null)
    {
        string? ticket = null;
        if (authenticated)
        {
            if (!IsLoggedIn())
                return (default, BackendError.From(BackendErrorCode.NotAuthenticated, "Not logged in.", 0, ""));
            ticket = SessionTicket;
        }
        try
        {
            using var msg = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, route.TrimStart('/'));
            if (body is not null)
                msg.Content = JsonContent.Create(body, options: BackendJson.Options);
            if (ticket is not null)
                msg.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
            if (requestId is not null)
                msg.Headers.Add(RequestIdHeader, requestId);
            using var resp = await _http.SendAsync(msg).ConfigureAwait(false);
            var text = await resp.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (resp.StatusCode is HttpStatusCode.BadGateway or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout && !LooksLikeEnvelope(text))
            {
                // A proxy in front answered: the back-end behind it could not be reached or went away mid-call.
                return (default, BackendError.From(BackendErrorCode.ConnectionError, $"The back-end behind the proxy did not answer (HTTP {(int)resp.StatusCode}).",
                    (int)resp.StatusCode, resp.StatusCode.ToString()));
            }

            ApiResponse<TRes>? env;
            try { env = JsonSerializer.Deserialize<ApiResponse<TRes>>(text, BackendJson.Options); }
            catch (JsonException ex)
            {
                return (default, BackendError.From(BackendErrorCode.InvalidResponse, "Unreadable answer: " + ex.Message,
                    (int)resp.StatusCode, resp.StatusCode.ToString()));
            }
            if (env is null)
                return (default, BackendError.From(BackendErrorCode.InvalidResponse, "Empty answer.", (int)resp.StatusCode, resp.StatusCode.ToString()));
            if (resp.IsSuccessStatusCode && env.ErrorCode is null)
                return (env.Data, null);
            var details = env.ErrorDetails?.ToDictionary(kv => kv.Key, kv => (IReadOnlyList<string>)kv.Value)
                ?? new Dictionary<string, IReadOnlyList<string>>();
            return (default, new BackendError(env.ErrorCode ?? (int)BackendErrorCode.Unknown,
                env.Error ?? BackendErrorCode.Unknown.ToString(), env.ErrorMessage ?? "", env.Code, env.Status, details));
        }
        catch (TaskCanceledException)
        {
            return (default, BackendError.From(BackendErrorCode.RequestTimeout, "No answer within " + _http.Timeout.TotalSeconds + " s.", 0, ""));
        }
        catch (HttpRequestException ex)
        {
            return (default, BackendError.From(BackendErrorCode.ConnectionError, ex.Message, 0, ""));
        }
    }

    private static bool LooksLikeEnvelope(string text) => text.TrimStart().StartsWith('{') && text.Contains("\"code\"", StringComparison.Ordinal);

    public void Dispose() => _http.Dispose();
}
