/*
 * Runs a full-screen ad from opening to closing, for interstitials and rewarded videos alike.
 * OpenScreen takes the place shared with the other network, builds a Screen and keeps it in
 * _shown; TickScreen then grants a video's reward when its time is up and has the Screen refresh
 * its countdown; CloseAd removes it and raises the closing event. OpenScreen does not check that
 * an ad is ready or the place free: ShowInterstitial and ShowRewarded do so before calling it.
 */
using System.Globalization;
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Platform.Overlay;

namespace Brindle.Platform.Ads;

public sealed partial class AdNetwork
{
    private Screen? _shown;

    /// <summary>The format of the full-screen ad this network shows now, or null.</summary>
    public AdFormat? Showing => _shown?.Format;

    /// <summary>Seconds the shown video still has to play before its reward; 0 once earned or when none plays.</summary>
    public double RewardSecondsLeft => _shown is { Format: AdFormat.Rewarded, Rewarded: false } s ? Math.Max(0, s.Start + _settings.VideoSeconds - _timeline.Now) : 0;

    /// <summary>The ad's close button (or Esc): closes the full-screen ad once it may be closed. A video closed before its end pays nothing.</summary>
    public void CloseAd()
    {
        if (_shown is not { } s) return;
        // The time is checked here as well as by hiding the button, since a call can come from
        // elsewhere: an interstitial opened at 100 with the default 5 seconds ignores closing
        // until 105.
        if (s.Format == AdFormat.Interstitial && _timeline.Now < s.Start + _settings.InterstitialCloseSeconds) return;
        // The state is cleared before the closing events are raised, so a handler finds Showing
        // null and can ask for the next ad; a repeated call ends at the first check.
        _shown = null;
        _screen.Owner = null;
        _world.Destroy(s.Root);
        if (s.Format == AdFormat.Interstitial)
        {
            _world.Log.Info(Name + ": interstitial closed");
            InterstitialClosed?.Invoke();
            return;
        }
        _world.Log.Info(Name + ": rewarded video closed " + (s.Rewarded ? "after its end" : "early, without its reward"));
        // The flag only reports how the video ended; the reward itself was already raised by
        // TickScreen.
        RewardedClosed?.Invoke(s.Rewarded);
    }

    /// <summary>A click on the shown ad itself.</summary>
    public void ClickAd()
    {
        if (_shown is not { } s) return;
        _world.Log.Info(Name + ": " + Describe(s.Format) + " clicked (" + s.Creative + ")");
        Track?.Invoke("ad_click", Fields(s.Format, s.Creative));
        if (s.Format == AdFormat.Interstitial) InterstitialClicked?.Invoke();
        else RewardedClicked?.Invoke();
    }

    private static string Describe(AdFormat format) => format == AdFormat.Interstitial ? "interstitial" : "rewarded video";

    private void OpenScreen(AdFormat format)
    {
        _screen.Owner = this;
        // _served counts interstitials and videos together, so both formats take their house ads
        // from one running index.
        var s = new Screen(this, format, _timeline.Now, _served++);
        _shown = s;
        _world.Log.Info(Name + ": " + Describe(format) + " shown (" + s.Creative + ")");
        Track?.Invoke("ad_impression", Fields(format, s.Creative));
        // Fills the empty countdown and sets an interstitial's close button now instead of at the
        // next tick.
        s.Update(_timeline.Now);
        // The shown event goes through the timeline so that it does not reach the game inside
        // ShowInterstitial or ShowRewarded; the impression above is tracked at once.
        _timeline.After(0, () =>
        {
            if (format == AdFormat.Interstitial) InterstitialShown?.Invoke();
            else RewardedShown?.Invoke();
        });
    }

    private void TickScreen(double now)
    {
        if (_shown is not { } s) return;
        // Rewarded guards this branch and is set before the event is raised, so a video pays once
        // however many ticks follow, and at its end rather than at its closing.
        if (s.Format == AdFormat.Rewarded && !s.Rewarded && now >= s.Start + _settings.VideoSeconds)
        {
            s.Rewarded = true;
            _world.Log.Info(Name + ": rewarded video watched to its end");
            Track?.Invoke("ad_reward", Fields(s.Format, s.Creative));
            RewardReceived?.Invoke(1, "Reward");
        }
        s.Update(now);
    }

    /// <summary>A full-screen ad: the house ad on a card, the network's name, a countdown, the close button and, for videos, the progress.</summary>
    private sealed class Screen
    {
        private static readonly Vector2 Centre = new(0.5f);
        private readonly AdNetwork _network;
        private readonly Text _countdown;
        private readonly GameObject _close;
        private readonly Image? _progress;

        public Screen(AdNetwork network, AdFormat format, double start, int index)
        {
            _network = network;
            Format = format;
            Start = start;
            var kit = network._kit;
            Root = OverlayCanvas.Create(network._world, format + "Ad", OverlayCanvas.FullScreenOrder);
            var shade = OverlayCanvas.Shade(kit, Root, 0.94f);
            var card = kit.Panel(shade, "Card", Centre, new Vector2(0f, -10f), new Vector2(1040f, 620f));
            var area = kit.Element(card, "Creative", Centre, new Vector2(0f, -12f), new Vector2(1000f, 520f));
            Creative = network._houseAds.Build(area, format, index);
            area.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0f));
            area.AddComponent<Button>().OnClick.AddListener(network.ClickAd);
            kit.Label(card, "Badge", "Ad · " + network.Name, new Vector2(0f, 1f), new Vector2(130f, -30f), new Vector2(240f, 30f), 20f, TextAnchor.MiddleLeft, true, kit.DimText);
            _countdown = kit.Label(card, "Countdown", "", new Vector2(1f, 1f), new Vector2(-400f, -30f), new Vector2(420f, 30f), 20f, TextAnchor.MiddleRight, false, kit.DimText);
            _close = kit.Button(card, "CloseAdButton", "Close", new Vector2(1f, 1f), new Vector2(-96f, -30f), new Vector2(170f, 44f), network.CloseAd, Key.Escape, OverlayTone.Quiet).GameObject;
            // _progress stays null for an interstitial, which is why Update tests it.
            if (format == AdFormat.Rewarded)
            {
                var track = kit.Panel(card, "Progress", new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(1000f, 10f), new Color(1f, 1f, 1f, 0.15f));
                _progress = kit.Fill(track, "Fill").AddComponent<Image>(i =>
                {
                    i.Color = kit.Highlight;
                    i.Type = ImageType.Filled;
                    i.FillMethod = FillMethod.Horizontal;
                    i.FillAmount = 0f;
                });
            }
        }

        public AdFormat Format { get; }

        public double Start { get; }

        public GameObject Root { get; }

        public string Creative { get; }

        public bool Rewarded { get; set; }

        public void Update(double now)
        {
            var settings = _network._settings;
            double elapsed = now - Start;
            if (Format == AdFormat.Interstitial)
            {
                double wait = settings.InterstitialCloseSeconds - elapsed;
                // The button is still hidden only on the tick that ends the wait, which keeps this
                // line from being logged every frame.
                if (wait <= 0 && !_close.ActiveSelf) _network._world.Log.Info(_network.Name + ": interstitial can be closed");
                _close.SetActive(wait <= 0);
                _countdown.Value = wait > 0 ? "You can close this in " + Whole(wait) + " s" : "";
                return;
            }
            double left = settings.VideoSeconds - elapsed;
            // With 15 seconds of video, 6 elapsed fill 0.4 of the bar and leave 9; the clamp holds
            // the bar full while a finished video stays open.
            if (_progress is not null) _progress.FillAmount = (float)Math.Clamp(elapsed / settings.VideoSeconds, 0, 1);
            _countdown.Value = Rewarded ? "Reward earned! Close the video." : "Reward in " + Whole(left) + " s · closing now gives none";
        }

        /// <summary>
        /// Rounds up, so 1.8 seconds left reads 2 and 0 appears only when nothing is left; a
        /// negative rest counts as 0.
        /// </summary>
        private static string Whole(double seconds) => ((int)Math.Ceiling(Math.Max(0, seconds))).ToString(CultureInfo.InvariantCulture);
    }
}
