namespace Brindle.Platform.Ads;

/// <summary>The one full-screen place both networks share: at most one interstitial or rewarded video is up at a time.</summary>
public sealed class AdScreen
{
    /// <summary>The network whose full-screen ad is up, or null.</summary>
    public AdNetwork? Owner { get; internal set; }

    public bool IsBusy => Owner is not null;
}
