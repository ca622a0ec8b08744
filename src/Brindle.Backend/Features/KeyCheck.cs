using System.Security.Cryptography;
using System.Text;
using Brindle.Backend.Api;
using Brindle.Backend.Client;

namespace Brindle.Backend.Features;

/// <summary>
/// The check of a secret key in a request header, shared by the operator calls and the room servers' reports: the
/// right key (compared in constant time) always passes; a wrong or missing one counts against its address, which
/// past the wrong-key limit gets 429, and is refused. Only wrong keys count, so guesses lock out only the guesser's
/// guesses.
/// </summary>
internal static class KeyCheck
{
    /// <param name="h">The request; its address is the one counted.</param>
    /// <param name="key">The key from the settings; none refuses every call.</param>
    /// <param name="given">The key the request carries.</param>
    /// <param name="limits">The wrong-key limit per address.</param>
    /// <param name="refused">Logs a refusal, given the caller's address.</param>
    /// <param name="tooMany">The message past the wrong-key limit.</param>
    /// <param name="required">The message of a refusal.</param>
    public static void Require(HttpContext h, string? key, string given, RateLimits limits, Action<string> refused, string tooMany, string required)
    {
        if (!string.IsNullOrEmpty(key) && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(given)))
            return;
        var address = ApiEndpoints.ClientAddress(h);
        if (!limits.MayTryAdminKey(address))
            throw new ApiException(BackendErrorCode.TooManyRequests, tooMany);
        limits.BadAdminKey(address);
        refused(address);
        throw new ApiException(BackendErrorCode.NotAuthorized, required);
    }
}
