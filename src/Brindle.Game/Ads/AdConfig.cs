namespace Brindle.Game.Ads;

/// <summary>The ad networks' build settings: the keys and the ad unit ids of this build.</summary>
public static class AdConfig
{
    /// <summary>The second network's SDK key (86 characters).</summary>
    public const string SdkKey = "brindle-desktop-harbor-5f3a9c1e7d2b4a6f8e0c1b3d5a7f9e2c4b6d8a0f1e3c5b7d9a2f4e6c8b0d1a3";

    /// <summary>The first network's app key (48 hexadecimal digits).</summary>
    public const string AppKey = "6c1f0a9e3b7d2c5a8f4e1b6d9c3a7f0e2d5b8c1a4f7e0d3b";

    public const string InterstitialAdUnitId = "b41e7c09d2a6f358";
    public const string RewardedAdUnitId = "9d03f6a1c8e2b57d";
    public const string BannerAdUnitId = "e6a2d94b1f07c38a";
}
