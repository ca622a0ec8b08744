using Brindle.Engine.Core;
using Brindle.Game.Ads;
using Brindle.Game.Match;
using Brindle.Platform.Ads;

namespace Brindle.Game.Economy;

/// <summary>
/// The video unlock of a player skin of the shop: after <see cref="currentViewTotake"/> videos of the second network
/// the skin is unlocked for <see cref="valueHour"/> hours (for good with <see cref="isForever"/>). It keeps, in the
/// local preferences, the views ("CV" + id), the hour of the unlock ("Time" + id) and the owned flag (the id), and
/// drives the shop's view slider, count text, availability texts and the watch-video and wear buttons while its
/// skin is on show (its object is active only then). Clocks are whole hours from 2022-01-01 universal time.
/// </summary>
public sealed class gx_RewarderVideoItem : Behaviour
{
    public const string CurrentViewName = "CV";

    /// <summary>Seconds a started video load keeps the button from starting another.</summary>
    public const float LoadGuardSeconds = 6f;

    /// <summary>The unlocked item's id, also the key of its owned flag.</summary>
    public string typePropsReward = "";

    public bool isForever;
    public int valueHour = 8;
    public int currentViewTotake = 1;

    /// <summary>A reward arrived and is applied on the next frame.</summary>
    public bool isFinishReward;

    /// <summary>A video load was started less than <see cref="LoadGuardSeconds"/> ago.</summary>
    public bool isStartCashe;

    private AdNetwork? _sdk;

    private string TimeKey => "Time" + typePropsReward;

    private string ViewKey => CurrentViewName + typePropsReward;

    private int Hours => RewardClock.Of(World).Hours;

    /// <summary>The rule in one plain sentence.</summary>
    public string Rule => (currentViewTotake == 1 ? "Watch 1 video" : $"Watch {currentViewTotake} videos")
        + (isForever ? " to unlock it for good." : $" to wear it for {valueHour} hours.");

    public override void Awake() => CanOnUse();

    public override void OnEnable()
    {
        var shop = gx_Shop.Instance;
        shop?.sliderCurrentView?.GameObject.SetActive(true);
        shop?.text_CountToReview?.GameObject.SetActive(true);
        shop?.ButtonAcceptPlyer?.SetActive(false);
        Hook();
        CanOnUse();
    }

    private void Hook()
    {
        if (_sdk is not null || AdMediationManager.Sdk is not { } sdk) return;
        _sdk = sdk;
        _sdk.RewardReceived += OnRewardReceived;
    }

    public override void OnDisable()
    {
        var shop = gx_Shop.Instance;
        shop?.sliderCurrentView?.GameObject.SetActive(false);
        shop?.text_CountToReview?.GameObject.SetActive(false);
        if (_sdk is not null) _sdk.RewardReceived -= OnRewardReceived;
        _sdk = null;
        isFinishReward = false;
    }

    public override void Update()
    {
        Hook();
        CanOnUse();
        if (!isFinishReward) return;
        SetAfterRewardVideo();
        OnActiveTextAvailable(true);
        isFinishReward = false;
    }

    /// <summary>
    /// Brings the unlock up to date: the views counted, and an unlock that has run out locked again (its hour and
    /// owned flag deleted; a kept count that reached the need unlocks it again on the next frame). Decides first and then
    /// shows once, so a steady state writes nothing to the preferences.
    /// </summary>
    public void CanOnUse()
    {
        if (typePropsReward.Length == 0) return;
        var prefs = World.LocalPreferences;
        int count = 0;
        bool available = false;
        if (currentViewTotake > 1 && prefs.HasKey(ViewKey))
        {
            count = prefs.GetInt(ViewKey);
            if (count < currentViewTotake)
            {
                UpdateSlideUI(count, false);
                return;
            }
            available = true;
        }
        if (prefs.HasKey(TimeKey))
        {
            if (Hours - prefs.GetInt(TimeKey) < valueHour || isForever)
            {
                UpdateSlideUI(1, true);
                OnActiveTextAvailable(true);
                return;
            }
            UpdateSlideUI(count, available);
            World.Log.Info("Уже не доступно");
            OnActiveTextAvailable(false);
            prefs.DeleteKey(TimeKey);
            prefs.DeleteKey(typePropsReward);
            return;
        }
        UpdateSlideUI(count, available);
    }

    /// <summary>One video watched to its end: counts it, and unlocks the skin once enough are counted.</summary>
    public void SetAfterRewardVideo()
    {
        int hours = Hours;
        World.Log.Info("Доступно " + hours);
        var prefs = World.LocalPreferences;
        if (currentViewTotake < 2)
        {
            prefs.SetInt(TimeKey, hours);
            prefs.SetBool(typePropsReward, true);
            UpdateSlideUI(1, true);
            return;
        }
        int count = prefs.HasKey(ViewKey) ? prefs.GetInt(ViewKey) + 1 : 1;
        if (count >= currentViewTotake)
        {
            prefs.SetInt(TimeKey, hours);
            prefs.SetBool(typePropsReward, true);
        }
        prefs.SetInt(ViewKey, count);
        UpdateSlideUI(count, false);
    }

    /// <summary>Shows the views and which button applies; also sets the owned flag (kept unless it changes).</summary>
    public void UpdateSlideUI(int count, bool available)
    {
        var shop = gx_Shop.Instance;
        if (shop?.text_CountToReview is { } countText)
        {
            if (available)
            {
                SetOwned(true);
                OnActiveTextAvailable(true);
                countText.Value = "";
                shop.ButtonRewardVideo?.SetActive(false);
                shop.ButtonAcceptPlyer?.SetActive(true);
            }
            else
            {
                countText.Value = count + " / " + currentViewTotake + "ads video";
                if (!isForever) SetOwned(false);
                shop.ButtonRewardVideo?.SetActive(true);
                shop.ButtonAcceptPlyer?.SetActive(false);
                OnActiveTextAvailable(false);
            }
        }
        if (shop?.sliderCurrentView is { } slider)
        {
            slider.MaxValue = currentViewTotake;
            slider.SetValueWithoutNotify(count);
        }
    }

    public void OnActiveTextAvailable(bool value)
    {
        if (_lastAvailable != value) World.Log.Info("Debug  OnActiveTextAvailabl e" + value);
        _lastAvailable = value;
        var shop = gx_Shop.Instance;
        if (value && shop?.text_Available is { } available)
        {
            var prefs = World.LocalPreferences;
            int left = prefs.HasKey(TimeKey) ? valueHour - (Hours - prefs.GetInt(TimeKey)) : valueHour;
            string text = isForever ? "Unlocked for good." : $"Unlocked: yours for {Math.Max(1, left)} more hours.";
            if (available.Value != text) available.Value = text;
        }
        shop?.text_Available?.GameObject.SetActive(value);
        shop?.text_NoAvailable?.GameObject.SetActive(!value);
    }

    private bool? _lastAvailable;

    /// <summary>The shop's watch-video button: plays the second network's video when ready; otherwise asks to wait and loads one, at most every 6 s.</summary>
    public void OnShowRewarderVideoButton()
    {
        if (AdMediationManager.Sdk is not { } sdk)
        {
            gx_Shop.Instance?.Status("Videos are off in this build, so this outfit cannot be unlocked by watching.");
            return;
        }
        if (sdk.IsRewardedReady)
        {
            World.Log.Info("Skin video for " + typePropsReward);
            sdk.ShowRewarded();
            return;
        }
        PlayManager2.Instance?.MessageWarning("Please wait for the video to load", 4f);
        gx_Shop.Instance?.Status("Please wait for the video to load");
        if (isStartCashe) return;
        sdk.LoadRewarded();
        isStartCashe = true;
        Invoke(nameof(ClearStartCashe), LoadGuardSeconds);
    }

    private void ClearStartCashe() => isStartCashe = false;

    private void OnRewardReceived(int amount, string label)
    {
        isFinishReward = true;
        string text = "itemgive " + GameObject.Name + " amonunt " + amount + " " + label;
        PlayManager2.Instance?.MessageWarning(text, 4f);
        World.Log.Info("Rewarded user: " + amount + " " + label);
    }

    private void SetOwned(bool value)
    {
        var prefs = World.LocalPreferences;
        if (prefs.HasKey(typePropsReward) && prefs.GetBool(typePropsReward) == value) return;
        prefs.SetBool(typePropsReward, value);
        gx_Shop.Instance?.RefreshTiles();
    }
}
