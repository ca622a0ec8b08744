using Brindle.Engine.Core;

namespace Brindle.Game.Ads;

/// <summary>
/// Stand-in for the second ad network's wrapper until the ad issue lands: every operation only writes the
/// information line "Ads: AdMediationManager." + its name to the current World's log.
/// </summary>
public static class AdMediationManager
{
    public static void ShowBannerBottom() => Record(nameof(ShowBannerBottom));

    public static void ShowBannerTop() => Record(nameof(ShowBannerTop));

    public static void HideBanner() => Record(nameof(HideBanner));

    public static void ShowInterstitial() => Record(nameof(ShowInterstitial));

    public static void OnShowInterstitial() => Record(nameof(OnShowInterstitial));

    // The name is kept as the game's design spells it.
    public static void OnCasheInterstitial() => Record(nameof(OnCasheInterstitial));

    private static void Record(string operation) => World.CurrentOrNull?.Log.Info("Ads: AdMediationManager." + operation);
}
