/*
 * Builds the network's banner strip and keeps it supplied with house ads. CreateBanner makes the
 * canvas and the ad area, then LoadBanner asks the network's shared Load for an ad; both outcomes
 * put LoadBanner on the timeline again, so ads rotate and an unfilled load is retried. ShowBanner
 * and HideBanner only switch the canvas, and loading runs on while it is hidden. Extra parameters
 * have to be set before CreateBanner, which alone reads them.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Platform.Overlay;

namespace Brindle.Platform.Ads;

public sealed partial class AdNetwork
{
    /// <summary>A fixed banner's size on the 1280 × 720 reference canvas.</summary>
    public static readonly Vector2 BannerSize = new(468f, 60f);

    private readonly Dictionary<string, string> _bannerParameters = new(StringComparer.Ordinal);
    private GameObject? _bannerRoot, _bannerArea;
    /// <summary>
    /// _bannerWanted outlives any one banner, so ShowBanner may come before CreateBanner;
    /// _bannerLoading keeps a second load from starting while one is pending.
    /// </summary>
    private bool _bannerWanted, _bannerLoading;
    private int _bannerAds;

    /// <summary>A banner is on the screen now (created, loaded and shown).</summary>
    public bool IsBannerShown => _bannerRoot is { ActiveSelf: true } && _bannerArea is not null && _bannerArea.Transform.ChildCount > 0;

    /// <summary>What the banner shows now, or null.</summary>
    public string? BannerCreative { get; private set; }

    public event Action? BannerLoaded;
    public event Action? BannerLoadFailed;

    /// <summary>An extra parameter of the banner; "adaptive_banner" = "true" stretches it across the screen.</summary>
    public void SetBannerExtraParameter(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _bannerParameters[key] = value ?? "";
    }

    /// <summary>Creates the banner at <paramref name="position"/> with <paramref name="background"/> behind its ad, and loads its first ad. It shows once <see cref="ShowBanner"/> is called.</summary>
    public void CreateBanner(BannerPosition position, Color background)
    {
        if (_bannerRoot is not null) _world.Destroy(_bannerRoot);
        _bannerRoot = OverlayCanvas.Create(_world, "Banner" + Name, OverlayCanvas.BannerOrder);
        bool adaptive = _bannerParameters.GetValueOrDefault("adaptive_banner") == "true";
        var size = adaptive ? new Vector2(1280f, BannerSize.Y) : BannerSize;
        bool top = position == BannerPosition.TopCenter;
        // The anchor is the middle of the top or bottom edge and the offset is half the height
        // inwards: a strip 60 high gets −30 at the top and 30 at the bottom.
        _bannerArea = _kit.Element(_bannerRoot, "BannerArea", new Vector2(0.5f, top ? 1f : 0f), new Vector2(0f, top ? -size.Y / 2f : size.Y / 2f), size);
        _bannerArea.AddComponent<Image>(i => i.Color = background);
        _bannerArea.AddComponent<Button>().OnClick.AddListener(() =>
        {
            _world.Log.Info(Name + ": banner clicked (" + BannerCreative + ")");
            Track?.Invoke("ad_click", Fields(AdFormat.Banner, BannerCreative ?? ""));
        });
        _bannerRoot.SetActive(_bannerWanted);
        _world.Log.Info(Name + ": banner created at the " + (top ? "top" : "bottom"));
        LoadBanner();
    }

    public void ShowBanner()
    {
        _bannerWanted = true;
        _bannerRoot?.SetActive(true);
    }

    public void HideBanner()
    {
        _bannerWanted = false;
        _bannerRoot?.SetActive(false);
    }

    private void LoadBanner()
    {
        // When a load is already pending, that load fills whatever area _bannerArea holds as it
        // ends, even one created since it began.
        if (_bannerLoading || _bannerArea is null) return;
        _bannerLoading = true;
        Load("banner", () =>
        {
            _bannerLoading = false;
            if (_bannerArea is not { } area) return;
            // Both the previous ad and its chip go; counting down keeps the remaining indexes
            // valid even if a child leaves at once.
            for (int i = area.Transform.ChildCount - 1; i >= 0; i--) _world.Destroy(area.Transform.GetChild(i).GameObject);
            var ad = _kit.Fill(area, "Ad");
            BannerCreative = _houseAds.Build(ad, AdFormat.Banner, _bannerAds++);
            var chip = _kit.Panel(area, "AdChip", new Vector2(0f, 1f), new Vector2(20f, -13f), new Vector2(36f, 22f), new Color(0f, 0f, 0f, 0.55f));
            _kit.Label(chip, "Text", "Ad", new Vector2(0.5f), Vector2.Zero, new Vector2(36f, 22f), 18f, TextAnchor.MiddleCenter, true, _kit.DimText);
            if (_bannerWanted) Track?.Invoke("ad_impression", Fields(AdFormat.Banner, BannerCreative));
            BannerLoaded?.Invoke();
            // The wait starts once the ad is in place: with the defaults of 30 and 1.5 seconds,
            // its successor arrives after about 31.5.
            _timeline.After(_settings.BannerRotateSeconds, LoadBanner);
        }, () =>
        {
            // A failed load leaves the previous ad and BannerCreative as they were.
            _bannerLoading = false;
            BannerLoadFailed?.Invoke();
            _timeline.After(_settings.BannerRotateSeconds, LoadBanner);
        });
    }

    private void TickBanner()
    {
        if (_bannerRoot is not null && _bannerRoot.ActiveSelf != _bannerWanted) _bannerRoot.SetActive(_bannerWanted);
    }
}
