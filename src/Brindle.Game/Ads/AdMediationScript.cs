using Brindle.Engine.Core;
using Brindle.Game.Economy;
using Brindle.Game.Match;
using Brindle.Platform;
using Brindle.Platform.Ads;

namespace Brindle.Game.Ads;

/// <summary>
/// The wrapper of the first ad network. Here it serves only rewarded videos: the free crystal's and the menu's
/// video button's. Its banner and interstitial operations do nothing (the second network shows those), but callers
/// call them beside the second wrapper's all the same. A video watched to its end is paid on the next frame, once,
/// in the currency its caller named: 2500 "GM" through a plain add, one "CR" through the back-end's video-reward
/// check, the only way the back-end adds crystals. One per World, kept for the whole run; a later copy removes
/// itself. Each operation writes "Ads: AdMediationScript." + its name to the log.
/// </summary>
public sealed class AdMediationScript : Behaviour
{
    /// <summary>Game money paid for a "GM" video.</summary>
    public const int GameMoneyReward = 2500;

    public static string appKey = AdConfig.AppKey;

    public bool tgTesting;
    public bool tgLogging;

    /// <summary>A video was watched to its end and its reward is due.</summary>
    public bool isFinishedRewardVideo;

    /// <summary>The currency code of the due reward ("GM" or "CR"), or empty.</summary>
    public string gameMoney = "";

    /// <summary>The set-up ran.</summary>
    public bool isInit;

    private AdNetwork? _sdk;

    public static AdMediationScript? Instance => World.CurrentOrNull?.Services.Get<AdMediationScript>();

    /// <summary>The first network of the current World while ads are on, or null.</summary>
    public static AdNetwork? Sdk => Instance?._sdk;

    public override void Awake()
    {
        if (World.Services.Get<AdMediationScript>() is { } other && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }
        World.Services.Set(this);
        DontDestroyOnLoad(GameObject);
        if (PlatformServices.Of(World) is { Settings.AdsEnabled: true } platform) _sdk = platform.FirstAds;
    }

    public override void OnDestroy()
    {
        if (!ReferenceEquals(World.Services.Get<AdMediationScript>(), this)) return;
        World.Services.Remove(this);
        if (_sdk is null || !isInit) return;
        _sdk.InterstitialLoaded -= OnInterstitialLoaded;
        _sdk.InterstitialLoadFailed -= OnInterstitialFailedToLoad;
        _sdk.InterstitialShown -= OnInterstitialShown;
        _sdk.InterstitialClosed -= OnInterstitialClosed;
        _sdk.InterstitialClicked -= OnInterstitialClicked;
        _sdk.RewardedShown -= OnRewardedVideoShown;
        _sdk.RewardedClosed -= OnRewardedVideoClosed;
        _sdk.RewardReceived -= OnRewardedVideoFinished;
        _sdk.RewardedLoadFailed -= OnRewardedVideoFailedToLoad;
        _sdk.RewardedClicked -= OnRewardedVideoClicked;
        _sdk.RewardedShowFailed -= OnRewardedVideoShowFailed;
    }

    public override void Start()
    {
        // The desktop counts as a device platform.
        if (!isInit) Invoke(nameof(RunInit), 1f);
    }

    private void RunInit() => Init();

    public override void Update()
    {
        if (!isFinishedRewardVideo) return;
        World.Log.Info("isFinishedRewardVideo Update");
        isFinishedRewardVideo = false;
        if (gameMoney == GameConstants.GameMoney) AccountInfo.Instance?.AddVirtualCurrency(GameConstants.GameMoney, GameMoneyReward);
        if (gameMoney == GameConstants.CrystalMoney) VideoRewards.ClaimCrystal(World);
        gameMoney = "";
    }

    /// <summary>Starts the first network (once) with <see cref="appKey"/> and hooks its callbacks.</summary>
    public static void Init()
    {
        Trace(nameof(Init));
        if (Instance is not { isInit: false } script) return;
        script.isInit = true;
        if (script._sdk is not { } sdk) return;
        sdk.InterstitialLoaded += script.OnInterstitialLoaded;
        sdk.InterstitialLoadFailed += script.OnInterstitialFailedToLoad;
        sdk.InterstitialShown += script.OnInterstitialShown;
        sdk.InterstitialClosed += script.OnInterstitialClosed;
        sdk.InterstitialClicked += script.OnInterstitialClicked;
        sdk.RewardedShown += script.OnRewardedVideoShown;
        sdk.RewardedClosed += script.OnRewardedVideoClosed;
        sdk.RewardReceived += script.OnRewardedVideoFinished;
        sdk.RewardedLoadFailed += script.OnRewardedVideoFailedToLoad;
        sdk.RewardedClicked += script.OnRewardedVideoClicked;
        sdk.RewardedShowFailed += script.OnRewardedVideoShowFailed;
        sdk.Initialize(appKey);
    }

    public static void ShowBannerBottom() => Trace(nameof(ShowBannerBottom));

    public static void ShowBannerTop() => Trace(nameof(ShowBannerTop));

    public static void HideBanner() => Trace(nameof(HideBanner));

    public static void ShowInterstitial() => Trace(nameof(ShowInterstitial));

    public static void OnShowInterstitial() => Trace(nameof(OnShowInterstitial));

    public static void OnCasheInterstitial() => Trace(nameof(OnCasheInterstitial));

    /// <summary>Plays the first network's rewarded video, paying <paramref name="money"/> ("GM" or "CR") at its end; without one ready, loads one.</summary>
    public static void ShowRewardedVideo(string money)
    {
        Trace(nameof(ShowRewardedVideo));
        if (Instance is not { _sdk: { } sdk } script) return;
        if (sdk.IsRewardedReady)
        {
            script.gameMoney = money ?? "";
            sdk.ShowRewarded();
        }
        else
        {
            sdk.LoadRewarded();
        }
    }

    /// <summary>Loads the first network's rewarded video ahead of its use, unless one is ready or loading.</summary>
    public static void LoadRewardedVideo()
    {
        Trace(nameof(LoadRewardedVideo));
        Sdk?.LoadRewarded();
    }

    /// <summary>The answer to the storage permission (0 granted).</summary>
    public void OnStoragePermission(int answer) =>
        World.Log.Info(answer != 0 ? "WRITE_EXTERNAL_STORAGE permission grant refused" : "WRITE_EXTERNAL_STORAGE permission granted");

    /// <summary>The answer to the coarse location permission (0 granted).</summary>
    public void OnLocationPermission(int answer) =>
        World.Log.Info(answer != 0 ? "ACCESS_COARSE_LOCATION permission grant refused" : "ACCESS_COARSE_LOCATION permission granted");

    private void OnInterstitialLoaded(bool precache)
    {
        if (precache) World.Log.Info(PlatformServices.FirstNetworkName + ": interstitial loaded ahead of its use");
        World.Log.Info("onInterstitialLoaded");
    }

    private void OnInterstitialFailedToLoad() => World.Log.Info("onInterstitialFailedToLoad");

    private void OnInterstitialShown() => World.Log.Info("onInterstitialShowFailed");

    private void OnInterstitialClosed() => World.Log.Info("onInterstitialClosed");

    private void OnInterstitialClicked() => World.Log.Info(PlatformServices.FirstNetworkName + ": interstitial clicked");

    private void OnRewardedVideoShown()
    {
        isFinishedRewardVideo = false;
        World.Log.Info(PlatformServices.FirstNetworkName + ": rewarded video shown");
    }

    private void OnRewardedVideoClosed(bool finished) => World.Log.Info(PlatformServices.FirstNetworkName + ": rewarded video closed, finished " + finished);

    private void OnRewardedVideoFinished(int amount, string name)
    {
        World.Log.Info(PlatformServices.FirstNetworkName + ": rewarded video finished, " + amount + " " + name);
        isFinishedRewardVideo = true;
    }

    private void OnRewardedVideoFailedToLoad()
    {
        World.Log.Info(PlatformServices.FirstNetworkName + ": rewarded video failed to load");
        isFinishedRewardVideo = false;
    }

    private void OnRewardedVideoClicked() => World.Log.Info(PlatformServices.FirstNetworkName + ": rewarded video clicked");

    private void OnRewardedVideoShowFailed() => World.Log.Info(PlatformServices.FirstNetworkName + ": rewarded video could not be shown");

    private static void Trace(string operation) => World.CurrentOrNull?.Log.Info("Ads: AdMediationScript." + operation);
}
