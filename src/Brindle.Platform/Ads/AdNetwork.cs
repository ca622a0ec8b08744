using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Platform.Overlay;

namespace Brindle.Platform.Ads;

/// <summary>
/// One ad network of this desktop: it starts with its key, loads banners, interstitials and rewarded videos (each
/// load takes <see cref="AdSettings.LoadSeconds"/> and gets an ad with the chance <see cref="AdSettings.FillRate"/>),
/// and shows them in the game's window: the banner in a strip, interstitials and videos full screen. The ads are the
/// game's house ads (<see cref="IHouseAds"/>). A shown ad is used up; the next needs a new load. Its events reach the
/// game on the main thread, never inside the call that caused them. Main thread only.
/// </summary>
public sealed partial class AdNetwork
{
    /// <summary>The longest key a network takes.</summary>
    public const int MaxKeyLength = 128;

    private readonly World _world;
    private readonly AdSettings _settings;
    private readonly IOverlayKit _kit;
    private readonly IHouseAds _houseAds;
    private readonly AdScreen _screen;
    private readonly Rng _rng;
    private readonly Timeline _timeline;
    private bool _starting, _interstitialLoading, _rewardedLoading;
    private int _served;

    /// <param name="world">The World the ads are drawn in and the log written to.</param>
    /// <param name="name">The network's name, as the player reads it on its ads.</param>
    /// <param name="settings">Fill rate and delays.</param>
    /// <param name="kit">Draws the ads' frames.</param>
    /// <param name="houseAds">Makes the ads themselves.</param>
    /// <param name="screen">The full-screen place shared with the other network.</param>
    /// <param name="seed">Seed of the fill draws.</param>
    public AdNetwork(World world, string name, AdSettings settings, IOverlayKit kit, IHouseAds houseAds, AdScreen screen, long seed)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _kit = kit ?? throw new ArgumentNullException(nameof(kit));
        _houseAds = houseAds ?? throw new ArgumentNullException(nameof(houseAds));
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
        _rng = new Rng(seed);
        _timeline = new Timeline((text, ex) => world.Log.Error(name + ": " + text, ex));
    }

    public string Name { get; }

    public bool IsInitialized { get; private set; }

    public bool IsInterstitialReady { get; private set; }

    public bool IsRewardedReady { get; private set; }

    /// <summary>Told of every ad shown and every reward (event name, fields), for the analytics sink.</summary>
    public Action<string, IReadOnlyDictionary<string, object?>>? Track { get; set; }

    public event Action? Initialized;

    /// <summary>An interstitial is ready; the flag says it was loaded ahead of its use.</summary>
    public event Action<bool>? InterstitialLoaded;

    public event Action? InterstitialLoadFailed;
    public event Action? InterstitialShown;
    public event Action? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialClosed;
    public event Action? RewardedLoaded;
    public event Action? RewardedLoadFailed;
    public event Action? RewardedShown;
    public event Action? RewardedShowFailed;
    public event Action? RewardedClicked;

    /// <summary>The video was watched to its end: the reward's amount and label.</summary>
    public event Action<int, string>? RewardReceived;

    /// <summary>The video closed; true when it had been watched to its end.</summary>
    public event Action<bool>? RewardedClosed;

    /// <summary>Starts the network with <paramref name="key"/>; <see cref="Initialized"/> follows. A key that is empty, too long or not letters, digits, '-' and '_' is refused.</summary>
    public void Initialize(string key)
    {
        if (IsInitialized || _starting) return;
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            _world.Log.Error(Name + ": the SDK key is not valid; the network does not start");
            return;
        }
        _starting = true;
        _timeline.After(_settings.LoadSeconds / 2, () =>
        {
            _starting = false;
            IsInitialized = true;
            _world.Log.Info(Name + ": started");
            Initialized?.Invoke();
        });
    }

    /// <summary>Loads an interstitial unless one is ready or loading.</summary>
    public void LoadInterstitial()
    {
        if (IsInterstitialReady || _interstitialLoading) return;
        _interstitialLoading = true;
        Load("interstitial", () =>
        {
            _interstitialLoading = false;
            IsInterstitialReady = true;
            InterstitialLoaded?.Invoke(true);
        }, () =>
        {
            _interstitialLoading = false;
            InterstitialLoadFailed?.Invoke();
        });
    }

    /// <summary>Loads a rewarded video unless one is ready or loading.</summary>
    public void LoadRewarded()
    {
        if (IsRewardedReady || _rewardedLoading) return;
        _rewardedLoading = true;
        Load("rewarded video", () =>
        {
            _rewardedLoading = false;
            IsRewardedReady = true;
            RewardedLoaded?.Invoke();
        }, () =>
        {
            _rewardedLoading = false;
            RewardedLoadFailed?.Invoke();
        });
    }

    /// <summary>Shows the ready interstitial full screen; without one, or while another ad is up, <see cref="InterstitialShowFailed"/> follows.</summary>
    public void ShowInterstitial()
    {
        if (!IsInterstitialReady || _screen.IsBusy)
        {
            _world.Log.Info(Name + ": no interstitial shown (" + (_screen.IsBusy ? "another ad is up" : "none is ready") + ")");
            _timeline.After(0, () => InterstitialShowFailed?.Invoke());
            return;
        }
        IsInterstitialReady = false;
        OpenScreen(AdFormat.Interstitial);
    }

    /// <summary>Plays the ready rewarded video full screen; without one, or while another ad is up, <see cref="RewardedShowFailed"/> follows.</summary>
    public void ShowRewarded()
    {
        if (!IsRewardedReady || _screen.IsBusy)
        {
            _world.Log.Info(Name + ": no rewarded video shown (" + (_screen.IsBusy ? "another ad is up" : "none is ready") + ")");
            _timeline.After(0, () => RewardedShowFailed?.Invoke());
            return;
        }
        IsRewardedReady = false;
        OpenScreen(AdFormat.Rewarded);
    }

    /// <summary>Runs what is due and moves the shown ads on; the platform calls it every frame with the World's real time.</summary>
    public void Tick(double realTime)
    {
        _timeline.Advance(realTime);
        TickScreen(realTime);
        TickBanner();
    }

    private void Load(string what, Action filled, Action failed)
    {
        if (!IsInitialized)
        {
            _world.Log.Warning(Name + ": a " + what + " was asked for before the network started");
            _timeline.After(0, failed);
            return;
        }
        _timeline.After(_settings.LoadSeconds, () =>
        {
            bool fill = _settings.FillRate >= 1 || (_settings.FillRate > 0 && _rng.Value < _settings.FillRate);
            _world.Log.Info(Name + ": " + what + (fill ? " loaded" : " failed to load (no fill)"));
            (fill ? filled : failed)();
        });
    }


    private Dictionary<string, object?> Fields(AdFormat format, string creative) => new()
    {
        ["network"] = Name,
        ["format"] = format.ToString(),
        ["creative"] = creative,
    };
}
