using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Platform;
using Brindle.Platform.Ads;

namespace Brindle.Game.Ads;

/// <summary>
/// The wrapper of the second ad network, which does the real work: one banner at the bottom centre from its start
/// on, interstitials around joining and leaving rooms, and the rewarded videos of the video-unlocked skins, whose
/// failed loads back off 2, 4, 8 … up to 64 s. One per World, kept for the whole run; a later copy removes itself.
/// Its operations are static and act on the World's instance; each writes "Ads: AdMediationManager." + its name to
/// the log. Without the platform, or with ads turned off, they do nothing else.
/// </summary>
public sealed class AdMediationManager : Behaviour
{
    /// <summary>The longest wait between two rewarded loads, as a power of two of seconds.</summary>
    public const int MaxBackOffPower = 6;

    public string SdkKey = AdConfig.SdkKey;
    public string InterstitialAdUnitId = AdConfig.InterstitialAdUnitId;
    public string RewardedAdUnitId = AdConfig.RewardedAdUnitId;
    public string BannerAdUnitId = AdConfig.BannerAdUnitId;

    /// <summary>Failed loads of the rewarded ad in a row.</summary>
    public int retryAttempt;

    private AdNetwork? _sdk;
    private bool _rewardedHandlers;

    public static AdMediationManager? Instance => World.CurrentOrNull?.Services.Get<AdMediationManager>();

    /// <summary>The second network of the current World while ads are on, or null.</summary>
    public static AdNetwork? Sdk => Instance?._sdk;

    /// <summary>
    /// The height, in reference canvas units, that the bottom banner takes from the screen of <paramref name="world"/>
    /// (with a small gap above it): interfaces keep their bottom row above it. 0 while ads are off.
    /// </summary>
    public static float BannerStrip(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get<AdMediationManager>()?._sdk is null ? 0f : AdNetwork.BannerSize.Y + 8f;
    }

    /// <summary>Seconds until the last scheduled rewarded reload, for the log and tests (2 to the power of min(6, attempts)).</summary>
    public static float BackOffSeconds(int attempts) => MathF.Pow(2f, Math.Min(MaxBackOffPower, attempts));

    public override void Awake()
    {
        if (World.Services.Get<AdMediationManager>() is { } other && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }
        World.Services.Set(this);
        DontDestroyOnLoad(GameObject);
        if (PlatformServices.Of(World) is { Settings.AdsEnabled: true } platform) _sdk = platform.SecondAds;
    }

    public override void OnDestroy()
    {
        if (!ReferenceEquals(World.Services.Get<AdMediationManager>(), this)) return;
        World.Services.Remove(this);
        if (_sdk is null) return;
        _sdk.Initialized -= OnSdkInitialized;
        if (!_rewardedHandlers) return;
        _sdk.RewardedLoaded -= OnRewardedLoaded;
        _sdk.RewardedLoadFailed -= OnRewardedLoadFailed;
        _sdk.RewardedClosed -= OnRewardedHidden;
        _sdk.RewardedShowFailed -= LoadRewardedAd;
    }

    public override void Start()
    {
        if (_sdk is not { } sdk)
        {
            World.Log.Info("Ads: off in this build");
            return;
        }
        sdk.Initialized += OnSdkInitialized;
        sdk.Initialize(SdkKey);
    }

    private void OnSdkInitialized()
    {
        World.Log.Info(PlatformServices.SecondNetworkName + " SDK is initialized");
        _sdk?.SetBannerExtraParameter("adaptive_banner", "false");
        ShowBannerBottomStart();
        OnCasheInterstitial();
        InitializeRewardedAds();
    }

    /// <summary>Creates the banner at the bottom centre on a fully transparent background and shows it; it stays for the rest of the run.</summary>
    public static void ShowBannerBottomStart()
    {
        Trace(nameof(ShowBannerBottomStart));
        if (Sdk is not { } sdk) return;
        World.Current.Log.Info("ShowBannerBottom");
        sdk.CreateBanner(BannerPosition.BottomCenter, new Engine.Mathematics.Color(0f, 0f, 0f, 0f));
        sdk.ShowBanner();
    }

    /// <summary>Loads an interstitial for later unless one is ready.</summary>
    public static void OnCasheInterstitial()
    {
        Trace(nameof(OnCasheInterstitial));
        if (Sdk is not { } sdk) return;
        World.Current.Log.Info("OnCashe");
        if (sdk.IsInterstitialReady) return;
        World.Current.Log.Info("OnCasheInterstitial");
        sdk.LoadInterstitial();
    }

    /// <summary>Shows the interstitial when one is ready, otherwise loads one for next time.</summary>
    public static void ShowInterstitial()
    {
        Trace(nameof(ShowInterstitial));
        if (Sdk is not { } sdk) return;
        if (sdk.IsInterstitialReady) sdk.ShowInterstitial();
        else sdk.LoadInterstitial();
    }

    /// <summary>Shows the interstitial when one is ready; otherwise nothing.</summary>
    public static void OnShowInterstitial()
    {
        Trace(nameof(OnShowInterstitial));
        if (Sdk is { IsInterstitialReady: true } sdk) sdk.ShowInterstitial();
    }

    /// <summary>Warns "show Reward" for 4 s and plays the rewarded video when ready, otherwise loads it.</summary>
    public static void ShowRewardedVideo(string money)
    {
        Trace(nameof(ShowRewardedVideo));
        if (Sdk is not { } sdk) return;
        PlayManager2.Instance?.MessageWarning("show Reward", 4f);
        World.Current.Log.Info("Rewarded video asked for " + money);
        if (sdk.IsRewardedReady) sdk.ShowRewarded();
        else sdk.LoadRewarded();
    }

    /// <summary>Subscribes the rewarded-ad handlers (once) and loads a rewarded ad.</summary>
    public static void InitializeRewardedAds()
    {
        Trace(nameof(InitializeRewardedAds));
        if (Instance is not { _sdk: { } sdk } manager) return;
        if (!manager._rewardedHandlers)
        {
            manager._rewardedHandlers = true;
            sdk.RewardedLoaded += manager.OnRewardedLoaded;
            sdk.RewardedLoadFailed += manager.OnRewardedLoadFailed;
            sdk.RewardedClosed += manager.OnRewardedHidden;
            sdk.RewardedShowFailed += manager.LoadRewardedAd;
        }
        sdk.LoadRewarded();
    }

    public static void ShowBannerBottom() => Trace(nameof(ShowBannerBottom));

    public static void ShowBannerTop() => Trace(nameof(ShowBannerTop));

    public static void HideBanner() => Trace(nameof(HideBanner));

    private void OnRewardedLoaded() => retryAttempt = 0;

    private void OnRewardedLoadFailed()
    {
        retryAttempt++;
        float wait = BackOffSeconds(retryAttempt);
        World.Log.Info($"Rewarded ad failed to load; loading again in {wait} s");
        Invoke(nameof(LoadRewardedAd), wait);
    }

    private void OnRewardedHidden(bool finished) => LoadRewardedAd();

    private void LoadRewardedAd() => _sdk?.LoadRewarded();

    private static void Trace(string operation) => World.CurrentOrNull?.Log.Info("Ads: AdMediationManager." + operation);
}
