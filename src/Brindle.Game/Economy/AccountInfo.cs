using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Engine.Core;
using Brindle.Game.Menu;
using Brindle.Game.NimbicCore;

namespace Brindle.Game.Economy;

/// <summary>
/// The player's account on the back-end: logs the device in at start (and links the platform sign-in), loads
/// the combined player info into <see cref="Info"/>, checks the version and the ban flag, and pays the level
/// rewards. One per World (<see cref="Instance"/>); it survives scene loads, so the menu loaded again after a
/// match finds the account logged in and <see cref="Info"/> kept. Every failed call reaches the player as a
/// notice (<see cref="AccountNotices"/>). Callbacks arrive on the main thread through the World's queue.
/// </summary>
public sealed partial class AccountInfo : Behaviour
{
    /// <summary>Seconds after start at which the connect-to-account panel gives way to the menu at the latest.</summary>
    public const float OpenWindowFallback = 6f;

    /// <summary>Seconds between login attempts while the back-end cannot be reached.</summary>
    public const float RetrySeconds = 10f;

    public ConnectionType connectionType = ConnectionType.Mobile;

    /// <summary>The last loaded combined player info; null until the first load.</summary>
    public CombinedInfoPayload? info;

    public bool LinkDeviceID = true;

    /// <summary>This build's version, compared with the title data "Version".</summary>
    public string appVersion = AppInfo.Version;

    /// <summary>Runs the start-up login where the platform counts as a device platform (the desktop does).</summary>
    public bool loginOnStart = true;

    private string _accountId = "";
    private bool _loggingIn;

    /// <summary>The World's account; created on first use so callers never find it missing.</summary>
    public static AccountInfo? Instance => World.CurrentOrNull is { } w ? Of(w) : null;

    /// <summary>The combined player info of the current World's account, or null before the first load.</summary>
    public static CombinedInfoPayload? Info
    {
        get => Instance?.info;
        set
        {
            if (Instance is { } account) account.info = value;
        }
    }

    public static AccountInfo Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<AccountInfo>() is { } existing) return existing;
        var go = new GameObject(world, "AccountInfo");
        world.DontDestroyOnLoad(go);
        return go.AddComponent<AccountInfo>();
    }

    /// <summary>The back-end account id of the last login, or empty.</summary>
    public string AccountId => _accountId;

    private BackendClient? Backend => World.Services.Get<BackendClient>();

    /// <summary>Whether the player is logged in to the back-end.</summary>
    public bool IsConnected => Backend?.IsLoggedIn() ?? false;

    /// <summary>True when this app version is the newest the back-end advertises (digits compared as text).</summary>
    public bool CurrentVersion => IsCurrentVersion(appVersion, info?.TitleData?.GetValueOrDefault("Version"));

    public override void Awake()
    {
        if (World.Services.Get<AccountInfo>() is { } other && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }
        World.Services.Set(this);
        DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(World.Services.Get<AccountInfo>(), this)) World.Services.Remove(this);
    }

    public override void Start()
    {
        Invoke(nameof(OnOpenWindow), OpenWindowFallback);
        if (!loginOnStart || IsConnected || Backend is null || !CheckInternetConnection()) return;
        MainMenuUI.Instance?.ChangeWindow(MainMenuUI.AccountWindow);
        LoginWithAndroidDeviceID();
    }

    /// <summary>The fallback that hides the connect-to-account panel.</summary>
    public void OnOpenWindow()
    {
        if (MainMenuUI.Instance is { } menu && menu.ConnectToAccountPanel is { ActiveSelf: true })
            menu.ChangeWindow(MainMenuUI.MenuWindowId);
    }

    /// <summary>True when the device reports any reachability; otherwise logs "Error. Check internet connection!".</summary>
    public bool CheckInternetConnection()
    {
        if (NimbicCoreConfig.Of(World).Device.IsNetworkReachable) return true;
        World.Log.Info("Error. Check internet connection!");
        Notice(AccountNotices.NoNetwork);
        return false;
    }

    /// <summary>Whether the sign-in service reports the local user authenticated.</summary>
    public bool IsAuthToPlatform() => PlatformSignIn.Of(World).IsAuthenticated;

    /// <summary>The menu's sign-in button: the device login with linking again.</summary>
    public void SignIn() => LoginWithAndroidDeviceID();

    /// <summary>The menu's sign-out button.</summary>
    public void Logout()
    {
        var signIn = PlatformSignIn.Of(World);
        if (signIn.IsAuthenticated) signIn.SignOut();
        World.Preferences.DeleteKey("LinkAccount");
        MainMenuUI.Instance?.SetPlatformConnect(signIn.IsAuthenticated);
    }

    /// <summary>Device login with linking; success continues in <see cref="OnLoginWithLink"/>.</summary>
    public void LoginWithAndroidDeviceID()
    {
        if (Backend is not { } backend)
        {
            World.Log.Error("The back-end is not configured; the account stays offline");
            return;
        }
        if (_loggingIn) return;
        _loggingIn = true;
        var device = NimbicCoreConfig.Of(World).Device;
        backend.LoginWithDevice(new LoginWithDeviceRequest(device.DeviceModel, device.DeviceUniqueIdentifier, true, AppInfo.TitleId),
            r => { _loggingIn = false; OnLoginWithLink(r); },
            e => { _loggingIn = false; OnLoginFailed(e); });
    }

    private void OnLoginFailed(BackendError error)
    {
        OnAPIError(error);
        if (AccountNotices.IsUnreachable(error) && !IsInvoking(nameof(RetryLogin))) Invoke(nameof(RetryLogin), RetrySeconds);
    }

    private void RetryLogin()
    {
        if (!IsConnected && !World.LocalPreferences.GetBool("BANNED")) LoginWithAndroidDeviceID();
    }

    public void OnLoginWithLink(LoginResult result)
    {
        _accountId = result.AccountId;
        World.Log.Info("Login with: " + result.AccountId);
        if (World.Preferences.HasKey("LinkAccount"))
        {
            SetConnect(result.AccountId, true);
        }
        else
        {
            LinkThroughSignIn(result.AccountId);
        }
        if (result.NewlyCreated) World.Log.Info("NewAccount");
    }

    private void LinkThroughSignIn(string accountId)
    {
        var signIn = PlatformSignIn.Of(World);
        if (signIn.PlayerId.Length == 0) signIn.PlayerId = "desktop-" + NimbicCoreConfig.Of(World).Device.DeviceUniqueIdentifier;
        if (!signIn.Authenticate(out var problem))
        {
            World.Log.Error("Social Authenticate ERROR// " + problem);
            SetConnect(accountId, false);
            return;
        }
        World.Log.Info("SignIn");
        var code = signIn.GetServerAuthCode();
        if (code is null || Backend is not { } backend)
        {
            SetConnect(accountId, false);
            return;
        }
        backend.LinkPlatformAccount(new LinkPlatformAccountRequest(code, true), _ =>
        {
            World.Log.Info("The platform sign-in account is linked");
            World.Preferences.SetInt("LinkAccount", 1);
            SetConnect(accountId, true);
        }, e =>
        {
            OnAPIError(e);
            SetConnect(accountId, false);
        });
    }

    private void SetConnect(string accountId, bool linked)
    {
        Invoke(nameof(OnOpenWindow), 1f);
        MainMenuUI.Instance?.SetPlatformConnect(linked);
        GetAccountInfo(accountId);
    }

    /// <summary>Loads the combined player info of <paramref name="accountId"/>.</summary>
    public void GetAccountInfo(string accountId)
    {
        if (Backend is not { } backend) return;
        var include = new CombinedInfoOptions(GetUserAccountInfo: true, GetUserInventory: true, GetUserVirtualCurrency: true, GetUserData: true,
            GetUserReadOnlyData: true, GetTitleData: true, GetPlayerProfile: true);
        backend.GetCombinedInfo(new CombinedInfoRequest(accountId, include), OnGotAccountInfo, OnAPIError);
    }

    public void OnGotAccountInfo(CombinedInfoResult result)
    {
        info = result.Info;
        _accountId = result.AccountId;
        MainMenuUI.Instance?.SetAccountData();
        if (CurrentVersion)
        {
            World.Log.Info("Lasted Version");
        }
        else
        {
            World.Log.Info("New Version available");
            MainMenuUI.Instance?.NewVerisionPanel?.SetActive(true);
        }
        if (IsConnected) BackendDataBase.Of(World).LoadInventory();
        if (info.UserData is { } data && data.TryGetValue("WeekDaily", out var week)) World.Log.Info("WeekDaily " + week.Value);
        else SetUserDataWeekReward(0);
        foreach (var item in info.UserInventory ?? []) World.LocalPreferences.SetBool(item.ItemId, true);
        PlayerWardrobe.Of(World).CorrectFromInventory(info.UserInventory);
    }

    /// <summary>
    /// The shared error path of the login chain: logs the error, remembers a ban (code 1002) in "BANNED", tells
    /// the player what happened and lets the connect-to-account panel give way to the menu.
    /// </summary>
    public void OnAPIError(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        World.Log.Error(error.Message);
        if (error.ErrorCode == BackendErrorCode.AccountBanned)
        {
            World.Log.Error("AccountBanned");
            World.LocalPreferences.SetBool("BANNED", true);
        }
        Notice(AccountNotices.Describe(error));
        if (MainMenuUI.Instance is { } menu && menu.ConnectToAccountPanel is { ActiveSelf: true }) menu.ChangeWindow(MainMenuUI.MenuWindowId);
    }

    /// <summary>Stores the weekly-reward day in user data "WeekDaily" and mirrors it in <see cref="Info"/>.</summary>
    public void SetUserDataWeekReward(int value)
    {
        if (Backend is not { } backend) return;
        string text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        backend.UpdateUserData(new UpdateUserDataRequest(new Dictionary<string, string?> { ["WeekDaily"] = text }), _ =>
        {
            World.Log.Info("Successfully updated user data");
            if (info is null) return;
            var data = info.UserData ?? new Dictionary<string, UserDataRecord>();
            data["WeekDaily"] = new UserDataRecord(text, DateTimeOffset.UtcNow);
            if (info.UserData is null) info = info with { UserData = data };
        }, e =>
        {
            World.Log.Info("Got error setting user data WeekDaily");
            World.Log.Info(e.GenerateErrorReport());
            Notice(AccountNotices.Describe(e));
        });
    }

    /// <summary>Shows <paramref name="text"/> to the player: on the menu's notice bar, or as the supervisor's warning in a level.</summary>
    internal void Notice(string text)
    {
        World.Log.Info("Notice: " + text);
        if (MainMenuUI.Instance is { } menu) menu.ShowNotice(text);
        else Match.PlayManager2.Instance?.MessageWarning(text);
    }

    /// <summary>
    /// The version rule: only the decimal digits of both versions are kept and compared as text, character by
    /// character; the app is current when its digits sort equal to or after the title's. No title version: current.
    /// </summary>
    public static bool IsCurrentVersion(string? appVersion, string? titleVersion)
    {
        if (titleVersion is null) return true;
        static string Digits(string? s) => new((s ?? "").Where(char.IsAsciiDigit).ToArray());
        return string.CompareOrdinal(Digits(appVersion), Digits(titleVersion)) >= 0;
    }
}
