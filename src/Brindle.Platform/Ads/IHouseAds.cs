using Brindle.Engine.Core;

namespace Brindle.Platform.Ads;

/// <summary>
/// Where the networks' ads come from: the game's own house ads, made on the spot from its levels and skins (no ad is
/// ever fetched). Main thread only.
/// </summary>
public interface IHouseAds
{
    /// <summary>
    /// Builds house ad number <paramref name="index"/> (any number; the source cycles) of <paramref name="format"/> into
    /// <paramref name="area"/>, an element the ad fills, and says in a few words what it shows. A rewarded ad may move
    /// for as long as it is shown.
    /// </summary>
    string Build(GameObject area, AdFormat format, int index);
}
