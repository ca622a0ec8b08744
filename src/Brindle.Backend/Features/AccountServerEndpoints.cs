/*
 * Logs a device in to the own account server and answers with its account and a new token. Both
 * routes lead to Login, which checks the rate limit, content type and form fields in that order
 * before it touches the database. Inside one WriteAsync call it then finds the device's account,
 * or creates it if the form asks for that, and stores the token's hash. Failures are thrown as
 * ApiException within the callback given to ApiEndpoints.GuardAsync.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brindle.Backend.Api;
using Brindle.Backend.Client;
using Brindle.Backend.Services;
using Brindle.Backend.Storage;

namespace Brindle.Backend.Features;

/// <summary>
/// The own account server: form-posted device logins at "/Client/LoginWithAndroidDeviceID" and
/// "/qx5_api/Client/LoginWithAndroidDeviceID" under the configured path prefix, answering the account record as JSON.
/// Its accounts are kept apart from the game back-end's.
/// </summary>
internal static class AccountServerEndpoints
{
    public const string LoginPath = "/Client/LoginWithAndroidDeviceID";
    public const string DirectLoginPath = "/qx5_api/Client/LoginWithAndroidDeviceID";

    /// <summary>
    /// The attributes fix the JSON names, whose casing is mixed, so a property can be renamed in C#
    /// without changing the answer.
    /// </summary>
    public sealed record UserAccountInfo(
        [property: JsonPropertyName("Created")] DateTimeOffset Created,
        [property: JsonPropertyName("Username")] string Username,
        [property: JsonPropertyName("playerID")] string PlayerId,
        [property: JsonPropertyName("GM")] int Gm,
        [property: JsonPropertyName("CR")] int Cr,
        [property: JsonPropertyName("EXP")] int Exp,
        [property: JsonPropertyName("authToken")] string AuthToken);

    public sealed record UserAccountInfoResult(
        [property: JsonPropertyName("playerID")] string PlayerId,
        [property: JsonPropertyName("info")] UserAccountInfo Info,
        [property: JsonPropertyName("NewlyCreated")] bool NewlyCreated);

    /// <summary>The form fields: the device id, and whether to create an account when none has it ("True" or "False").</summary>
    public sealed record LoginForm(string AndroidDeviceId, string? CreateAccount);

    private static readonly JsonSerializerOptions Json = new();
    /// <summary>
    /// The fields that Login allows at most once; a new single-valued field belongs here too.
    /// </summary>
    private static readonly string[] FormFields = ["AndroidDeviceId", "CreateAccount"];

    public static IEndpointRouteBuilder MapAccountServer(this IEndpointRouteBuilder app, string pathBase)
    {
        // The trailing slash goes because the paths begin with one: "/own/" becomes "/own", and
        // "/" becomes an empty prefix.
        var g = app.MapGroup(pathBase.TrimEnd('/')).WithTags("AccountServer");
        // One handler serves both paths, but each needs its own id because endpoint names must be
        // unique.
        foreach (var (path, id) in new[] { (LoginPath, "accountServerLogin"), (DirectLoginPath, "accountServerLoginDirect") })
        {
            // The cast keeps Login from binding as a RequestDelegate, which would ignore the
            // IResult it returns.
            g.MapPost(path, (Func<HttpContext, Task<IResult>>)Login)
                .Accepts<LoginForm>("application/x-www-form-urlencoded")
                .WithName(id)
                .WithSummary("Log in to the own account server with an Android device id (form post)")
                .WithMetadata(ApiDocument.Anonymous)
                .Produces<UserAccountInfoResult>(200)
                .Also(400, 404, 413, 415, 429, 500);
        }
        return app;
    }

    private static Task<IResult> Login(HttpContext h)
    {
        var s = h.RequestServices;
        var log = s.GetRequiredService<ILoggerFactory>().CreateLogger("Brindle.Backend.AccountServer");
        return ApiEndpoints.GuardAsync(h, log, async () =>
        {
            // Comes before the body is read, so a refused call costs no form parsing.
            if (!s.GetRequiredService<RateLimits>().TryLogin(ApiEndpoints.ClientAddress(h)))
                throw new ApiException(BackendErrorCode.TooManyRequests, "Too many logins from this address; try again shortly.");
            if (!h.Request.HasFormContentType)
                throw new ApiException(BackendErrorCode.UnsupportedMediaType, "A form post (application/x-www-form-urlencoded) is expected.");
            IFormCollection form;
            try
            {
                form = await h.Request.ReadFormAsync(h.RequestAborted);
            }
            catch (InvalidDataException ex)
            {
                throw new ApiException(BackendErrorCode.InvalidParams, "Malformed form: " + ex.Message);
            }
            foreach (var field in FormFields)
            {
                // Repeated values would otherwise be joined with a comma, so "a" and "b" would log
                // in as the device "a,b".
                if (form[field].Count > 1)
                    throw ApiException.Invalid(field, "given more than once");
            }
            var deviceId = form["AndroidDeviceId"].ToString();
            // Blank ids are refused, but an accepted id isn't trimmed: it is looked up and stored
            // just as it was sent.
            if (string.IsNullOrWhiteSpace(deviceId) || deviceId.Length > AccountService.MaxIdLength)
                throw ApiException.Invalid("AndroidDeviceId", $"1 to {AccountService.MaxIdLength} characters");
            var createText = form["CreateAccount"].ToString();
            var create = false;
            // An absent or empty field means false. TryParse ignores case, so "true" and "True"
            // both pass, while "1" or "yes" is refused.
            if (createText.Length > 0 && !bool.TryParse(createText, out create))
                throw ApiException.Invalid("CreateAccount", "True or False");
            var now = s.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds();
            var startGm = s.GetRequiredService<BackendOptions>().AccountServerStartGm;
            // Only the token's hash goes to the store; the token itself leaves in this answer
            // alone.
            var token = SessionService.NewTicket();
            // The lookup and the insert or update share one connection and transaction.
            var result = await s.GetRequiredService<Database>().WriteAsync(async (c, t) =>
            {
                var row = await AccountStore.GetOwnAccountAsync(c, t, deviceId);
                var created = false;
                if (row is null)
                {
                    if (!create)
                        throw new ApiException(BackendErrorCode.AccountNotFound, "No account for this device, and creating one was not asked for.");
                    // Eight random bytes give 16 hex digits. The name takes the first six, so the
                    // id "A1B2C3D4E5F60718" is called "Player_A1B2C3"; names can therefore
                    // coincide while ids differ.
                    var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
                    row = new OwnAccountRow { DeviceId = deviceId, PlayerId = id, Username = "Player_" + id[..6], CreatedAt = now, Gm = startGm };
                    // False means the row was not inserted. The caller is asked to try again, and
                    // that call can then find the other call's account.
                    if (!await AccountStore.TryInsertOwnAccountAsync(c, t, row, SessionService.Hash(token)))
                        throw new ApiException(BackendErrorCode.UnknownError, "The account was created by another call at the same time; try again.");
                    created = true;
                }
                else
                {
                    // A known device gets a new token at each login, whatever CreateAccount says,
                    // so the answer's token is the one whose hash is on record.
                    await AccountStore.SetOwnTokenAsync(c, t, deviceId, SessionService.Hash(token));
                }
                // The row's numbers are narrowed to int for the answer, and the creation time goes
                // out as a UTC date rather than milliseconds.
                var info = new UserAccountInfo(DateTimeOffset.FromUnixTimeMilliseconds(row.CreatedAt), row.Username, row.PlayerId,
                    (int)row.Gm, (int)row.Cr, (int)row.Exp, token);
                return new UserAccountInfoResult(row.PlayerId, info, created);
            });
            return (IResult)TypedResults.Json(result, Json);
        });
    }
}
