using Brindle.Backend.Client;

namespace Brindle.Game.Economy;

/// <summary>The plain sentences a player reads when the back-end fails, each saying what happens next or what to do.</summary>
public static class AccountNotices
{
    public const string NoNetwork = "No network is available. Playing offline; connect and restart the game to sign in.";

    public const string RewardOffline = "You are offline, so this reward could not be saved to your account.";

    public const string Banned = "This account is banned, so it cannot join matches. Contact support if you think this is a mistake.";

    /// <summary>True for failures that may pass by themselves: the server unreachable or slow.</summary>
    public static bool IsUnreachable(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.ErrorCode is BackendErrorCode.ConnectionError or BackendErrorCode.RequestTimeout;
    }

    /// <summary>The notice for <paramref name="error"/>.</summary>
    public static string Describe(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        int retry = (int)AccountInfo.RetrySeconds;
        return error.ErrorCode switch
        {
            BackendErrorCode.ConnectionError => $"The game server can't be reached. Retrying in {retry} s; the menu works offline meanwhile.",
            BackendErrorCode.RequestTimeout => $"The game server did not answer in time. Retrying in {retry} s.",
            BackendErrorCode.AccountBanned => Banned,
            BackendErrorCode.SessionExpired or BackendErrorCode.NotAuthenticated => "Your session has ended. Restart the game to sign in again.",
            BackendErrorCode.TooManyRequests => "The game server is busy. Wait a moment and try again.",
            _ => $"The game server refused the request ({error.Name}, error {error.Code}). Try again later.",
        };
    }
}
