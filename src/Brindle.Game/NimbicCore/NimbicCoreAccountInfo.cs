using System.Collections;
using Brindle.Engine.Core;
using Brindle.Game.NimbicCore.Internal;

namespace Brindle.Game.NimbicCore;

/// <summary>
/// Registers the device with the own account server once per World (a World is one client process) and keeps
/// the account record it answers with. The first copy becomes <see cref="Instance"/>, moves to the top of the
/// hierarchy and survives scene loads; later copies destroy their object. Main-thread only.
/// </summary>
public sealed class NimbicCoreAccountInfo : Behaviour
{
    /// <summary>The account record; empty until the server answered.</summary>
    public UserAccountInfo accountInfo = new();

    /// <summary>The current World's copy, or null.</summary>
    public static NimbicCoreAccountInfo? Instance => World.CurrentOrNull?.Services.Get<NimbicCoreAccountInfo>();

    public override void Awake()
    {
        var existing = World.Services.Get<NimbicCoreAccountInfo>();
        if (existing is null)
        {
            World.Services.Set(this);
            Transform.SetParent(null, true);
            DontDestroyOnLoad(GameObject);
            return;
        }
        if (ReferenceEquals(existing, this)) return;
        // A copy inside another object's hierarchy is not marked: that would keep its whole root alive.
        if (Transform.Parent is null) DontDestroyOnLoad(GameObject);
        if (!NimbicCoreState.Of(World).StaticPlayer.IsClientLoggedIn()) CheckInternetConnection();
        Destroy(GameObject);
    }

    public override void Start()
    {
        if (!ReferenceEquals(World.Services.Get<NimbicCoreAccountInfo>(), this)) return;
        if (!NimbicCoreState.Of(World).StaticPlayer.IsClientLoggedIn() && CheckInternetConnection()) NimbicLoginByDeviceID();
    }

    public override void OnDestroy() => World.Services.Remove(this);

    /// <summary>True when the device reports any reachability; otherwise logs "Error. Check internet connection!".</summary>
    public bool CheckInternetConnection()
    {
        if (NimbicCoreConfig.Of(World).Device.IsNetworkReachable) return true;
        World.Log.Info("Error. Check internet connection!");
        return false;
    }

    /// <summary>Posts the device's unique id, asking for an account to be made when it is new.</summary>
    public void NimbicLoginByDeviceID()
    {
        using var _ = World.Enter();
        World.Log.Info("NimbicLoginByDeviceID");
        var request = new LoginWithAndroidDeviceIDRequest
        {
            AndroidDeviceID = NimbicCoreConfig.Of(World).Device.DeviceUniqueIdentifier,
            CreateAccount = true,
        };
        NimbicCoreClientAPI.LoginWithAndroidDeviceID(request, OnRegisterMobile, OnLoginError);
    }

    public void OnRegisterMobile(UserAccountInfoResult result)
    {
        World.Log.Info(result.NewlyCreated ? "NewAccount" : "HaveAccount");
        accountInfo = result.info ?? new UserAccountInfo();
    }

    public void OnLoginError(NimbicCoreError error)
    {
        World.Log.Error(error.ToString());
        if (error.Error == NimbicCoreErrorCode.AccountBanned) World.Log.Error("AccountBanned");
    }

    /// <summary>
    /// The direct way in: posts "AndroidDeviceId" and "CreateAccount" = "true" to the direct login URL, waits while
    /// the answer is missing and the frame clock (unscaled) is at most <see cref="NimbicCoreConfig.DirectLoginTimeout"/>,
    /// then logs the answer text as a warning, or "Error conecting to the server..." (a late request is cancelled).
    /// </summary>
    public IEnumerator LoginWithAndroidDevice()
    {
        var config = NimbicCoreConfig.Of(World);
        var url = config.DirectLoginUrl;
        if (!FormSender.TryMakeUri(url, out var uri))
        {
            World.Log.Error($"LoginWithAndroidDevice: \"{url}\" is not an http or https URL");
            World.Log.Warning("Error conecting to the server...");
            yield break;
        }
        var form = new NimbicCoreForm();
        form.AddField("AndroidDeviceId", config.Device.DeviceUniqueIdentifier);
        form.AddField("CreateAccount", "true");
        var cancel = CancellationTokenSource.CreateLinkedTokenSource(config.Stopping);
        var request = FormSender.MakeRequest(uri, form.Encode(), null);
        var transport = PluginManager.Of(World).Get<ITransportPlugin>(PluginContract.NimbicCore_Transport);
        var exchange = FormSender.SendAsync(config.HttpClient, transport, request, config.HttpTimeout, config.MaxResponseBytes, cancel.Token);

        float clock = 0f;
        while (!exchange.IsCompleted && clock <= config.DirectLoginTimeout)
        {
            yield return null;
            clock += World.Time.UnscaledDeltaTime;
        }

        if (exchange.IsCompleted && exchange.Result.Succeeded)
        {
            World.Log.Warning(NimbicJson.RedactForLog(exchange.Result.Text));
        }
        else
        {
            cancel.Cancel();
            World.Log.Warning("Error conecting to the server...");
        }
        cancel.Dispose();
    }
}
