using Brindle.Engine.Core;

namespace Brindle.Game.Ads;

/// <summary>
/// Stand-in for the first ad network's wrapper until the ad issue lands: every operation only writes the
/// information line "Ads: AdMediationScript." + its name to the current World's log.
/// </summary>
public static class AdMediationScript
{
    public static void ShowBannerBottom() => Record(nameof(ShowBannerBottom));

    public static void ShowBannerTop() => Record(nameof(ShowBannerTop));

    public static void HideBanner() => Record(nameof(HideBanner));

    public static void ShowInterstitial() => Record(nameof(ShowInterstitial));

    private static void Record(string operation) => World.CurrentOrNull?.Log.Info("Ads: AdMediationScript." + operation);
}
