namespace Brindle.Game.NimbicCore;

/// <summary>Device login: the device's unique id and whether to create the account when it is new.</summary>
public sealed class LoginWithAndroidDeviceIDRequest : NimbicCoreRequestCommon
{
    public string? AndroidDeviceID { get; set; }

    public bool? CreateAccount { get; set; }
}
