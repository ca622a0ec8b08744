using System.Globalization;
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Ads;
using Brindle.Game.Match;
using Brindle.Platform.Ads;

namespace Brindle.Game.Economy;

/// <summary>
/// The free crystal: when asked (<see cref="TryShowAdPanel"/>) and the last offer is at least twelve minutes old, a
/// panel counts down five seconds and then plays the first network's rewarded video; a video watched to its end is
/// paid through the back-end's check (the first wrapper's reward hand-off). The offer's clock is the whole minute
/// stored under "KeysRewarder1"; closing the panel sets it seven minutes back, so the next offer comes five minutes
/// later, and a finished video sets it to now. The back-end keeps its own twelve minutes, so a clock set back or
/// forward never pays twice. One per menu scene.
/// </summary>
public sealed class gx_FreeKeys : Behaviour
{
    public const string TimePrefsName = "KeysRewarder1";

    /// <summary>Minutes between two offers.</summary>
    public const int OfferMinutes = 12;

    /// <summary>Seconds the panel counts down before the video.</summary>
    public const float CountdownSeconds = 5f;

    public GameObject? PanelKeys;
    public Slider? slider_EndTime;
    public Text? text_TimeEnd;
    public bool isOpenPanel;

    /// <summary>The ring around the countdown, emptied as the seconds run.</summary>
    public Image? FillAmountChanger;

    /// <summary>Says when the next offer opens, or how often offers come while one is open.</summary>
    public Text? text_NextOffer;

    private float _countdown;
    private AdNetwork? _sdk;

    /// <summary>Seconds left on the panel's countdown.</summary>
    public float Countdown => _countdown;

    private RewardClock Clock => RewardClock.Of(World);

    public override void OnEnable()
    {
        isOpenPanel = false;
        Hook();
    }

    // The wrapper may wake after this component in the same scene build; the first frame finds it then.
    public override void Start() => Hook();

    private void Hook()
    {
        if (_sdk is not null || AdMediationScript.Sdk is not { } sdk) return;
        _sdk = sdk;
        _sdk.RewardedLoaded += OnRewardedLoaded;
        _sdk.RewardedLoadFailed += OnRewardedFailedToLoad;
        _sdk.RewardReceived += OnRewardedFinished;
    }

    public override void OnDisable()
    {
        if (_sdk is null) return;
        _sdk.RewardedLoaded -= OnRewardedLoaded;
        _sdk.RewardedLoadFailed -= OnRewardedFailedToLoad;
        _sdk.RewardReceived -= OnRewardedFinished;
        _sdk = null;
    }

    /// <summary>The menu's free-crystal button.</summary>
    public void TryShowAdPanel()
    {
        if (AdMediationScript.Sdk is null)
        {
            AccountInfo.Of(World).Notice("Videos are off in this build, so there is no free crystal to watch for.");
            return;
        }
        CanOnUse();
    }

    /// <summary>Opens the offer when no clock is stored or the stored minute is more than eleven minutes old; otherwise says how long to wait.</summary>
    public void CanOnUse()
    {
        var prefs = World.LocalPreferences;
        if (!prefs.HasKey(TimePrefsName))
        {
            InvokerVideo();
            return;
        }
        int elapsed = Clock.Minutes - prefs.GetInt(TimePrefsName);
        if (elapsed > OfferMinutes - 1)
        {
            InvokerVideo();
            prefs.DeleteKey(TimePrefsName);
            return;
        }
        World.Log.Info("Осталось " + (OfferMinutes - elapsed) + "минут");
        AccountInfo.Of(World).Notice($"The next free crystal comes in {MinutesToNextOffer()} min.");
    }

    /// <summary>Opens the panel and starts its five-second countdown; the video is loaded meanwhile.</summary>
    public void InvokerVideo()
    {
        isOpenPanel = true;
        SetActivePanel(true);
        _countdown = CountdownSeconds;
        if (FillAmountChanger is not null) FillAmountChanger.FillAmount = 1f;
        ShowCountdown();
        World.Log.Info("Free crystal offer open");
        if (AdMediationScript.Sdk is { IsRewardedReady: false }) AdMediationScript.LoadRewardedVideo();
    }

    /// <summary>Minutes until the next offer opens; 0 when it is open now.</summary>
    public int MinutesToNextOffer()
    {
        var prefs = World.LocalPreferences;
        if (!prefs.HasKey(TimePrefsName)) return 0;
        int elapsed = Clock.Minutes - prefs.GetInt(TimePrefsName);
        return elapsed > OfferMinutes - 1 ? 0 : Math.Min(OfferMinutes - elapsed, OfferMinutes);
    }

    public override void Update()
    {
        ShowNextOffer();
        if (!isOpenPanel || PanelKeys is not { ActiveInHierarchy: true }) return;
        _countdown -= World.Time.DeltaTime;
        ShowCountdown();
        if (_countdown <= 0f) ShowRewarderVideo();
    }

    /// <summary>Closes the panel and plays the video (crystals as the reward).</summary>
    public void ShowRewarderVideo()
    {
        OnButtonClosePanel();
        AdMediationScript.ShowRewardedVideo(GameConstants.CrystalMoney);
    }

    /// <summary>Closes the panel; the next offer comes five minutes later.</summary>
    public void OnButtonClosePanel()
    {
        isOpenPanel = false;
        SetActivePanel(false);
        World.LocalPreferences.SetInt(TimePrefsName, Clock.Minutes - 7);
    }

    public void SetActivePanel(bool value) => PanelKeys?.SetActive(value);

    /// <summary>Pays through the back-end's check: "Give" adds one crystal.</summary>
    public void AddCurrencyRewardKeys(GameConstants.GameMoneyEnum currency) => VideoRewards.Claim(World, currency);

    private void ShowNextOffer()
    {
        if (text_NextOffer is null) return;
        int minutes = MinutesToNextOffer();
        string text = minutes > 0 ? "Next free crystal in " + minutes.ToString(CultureInfo.InvariantCulture) + " min" : "One every " + OfferMinutes + " minutes";
        if (text_NextOffer.Value != text) text_NextOffer.Value = text;
    }

    private void ShowCountdown()
    {
        float shown = Math.Max(0f, _countdown);
        if (text_TimeEnd is not null) text_TimeEnd.Value = Math.Round(shown, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
        slider_EndTime?.SetValueWithoutNotify(shown);
        if (FillAmountChanger is not null) FillAmountChanger.FillAmount = shown / CountdownSeconds;
    }

    private void OnRewardedLoaded()
    {
        if (!isOpenPanel && !IsInvoking(nameof(InvokerVideo))) Invoke(nameof(InvokerVideo), 0.5f);
    }

    private void OnRewardedFailedToLoad()
    {
        World.Log.Info(Brindle.Platform.PlatformServices.FirstNetworkName + ": no rewarded video could be loaded");
        if (!isOpenPanel) AccountInfo.Of(World).Notice("No video is available right now. Try the free crystal again in a minute.");
    }

    private void OnRewardedFinished(int amount, string label) => World.LocalPreferences.SetInt(TimePrefsName, Clock.Minutes);
}
