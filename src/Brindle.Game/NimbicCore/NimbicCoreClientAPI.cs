using Brindle.Engine.Core;

namespace Brindle.Game.NimbicCore;

/// <summary>The calls of the own account server, on the current World (<see cref="World.Current"/>). Main-thread only.</summary>
public static class NimbicCoreClientAPI
{
    public const string LoginWithAndroidDeviceIDEndpoint = "/Client/LoginWithAndroidDeviceID";

    /// <summary>True when the World's player context holds a session ticket.</summary>
    public static bool IsClientLoggedIn() => NimbicCoreSettings.staticPlayer.IsClientLoggedIn();

    /// <summary>
    /// Posts the form "AndroidDeviceId" = the request's id, "CreateAccount" = the text of its optional bool
    /// ("True", "False" or empty) to "/Client/LoginWithAndroidDeviceID". A request without a device id is not
    /// sent: the error callback gets <see cref="NimbicCoreErrorCode.InvalidParams"/>.
    /// </summary>
    public static void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest request, Action<UserAccountInfoResult>? resultCallback,
        Action<NimbicCoreError>? errorCallback)
    {
        if (request is null || string.IsNullOrEmpty(request.AndroidDeviceID))
        {
            var error = new NimbicCoreError
            {
                ApiEndpoint = LoginWithAndroidDeviceIDEndpoint,
                Error = NimbicCoreErrorCode.InvalidParams,
                ErrorMessage = "The device id is missing.",
                ErrorDetails = new Dictionary<string, List<string>> { ["AndroidDeviceId"] = ["missing"] },
            };
            World.Current.Log.Error("LoginWithAndroidDeviceID: " + error);
            errorCallback?.Invoke(error);
            return;
        }
        var form = new NimbicCoreForm();
        form.AddField("AndroidDeviceId", request.AndroidDeviceID);
        form.AddField("CreateAccount", request.CreateAccount?.ToString() ?? string.Empty);
        NimbicCoreHTTP.MakeApiCallForm(LoginWithAndroidDeviceIDEndpoint, request, AuthType.None, resultCallback, errorCallback, form);
    }
}
