namespace Brindle.Platform;

/// <summary>How both ad networks serve: the share of loads that get an ad, and how long things take, in seconds of real time.</summary>
public sealed class AdSettings
{
    /// <summary>Share of loads (0 to 1) that get an ad; the rest fail to load ("no fill").</summary>
    public double FillRate { get; set; } = 0.9;

    /// <summary>How long a load of a banner, an interstitial or a rewarded video takes.</summary>
    public double LoadSeconds { get; set; } = 1.5;

    /// <summary>How long an interstitial shows before its close button appears.</summary>
    public double InterstitialCloseSeconds { get; set; } = 5;

    /// <summary>How long a rewarded video plays before its reward is earned.</summary>
    public double VideoSeconds { get; set; } = 15;

    /// <summary>How long a banner shows one house ad before it loads the next.</summary>
    public double BannerRotateSeconds { get; set; } = 30;

    internal void Clamp(Action<string> report)
    {
        FillRate = PlatformSettings.Clamp(FillRate, 0, 1, "Ads.FillRate", report);
        LoadSeconds = PlatformSettings.Clamp(LoadSeconds, 0, 60, "Ads.LoadSeconds", report);
        InterstitialCloseSeconds = PlatformSettings.Clamp(InterstitialCloseSeconds, 0, 60, "Ads.InterstitialCloseSeconds", report);
        VideoSeconds = PlatformSettings.Clamp(VideoSeconds, 0.5, 120, "Ads.VideoSeconds", report);
        BannerRotateSeconds = PlatformSettings.Clamp(BannerRotateSeconds, 5, 3600, "Ads.BannerRotateSeconds", report);
    }
}
