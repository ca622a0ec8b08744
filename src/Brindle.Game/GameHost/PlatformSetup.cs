/*
 * Builds the player's platform services from saved settings, command-line overrides and the
 * installation's store key, then installs them in the World.
 */
using Brindle.Engine.Core;
using Brindle.Game.Ads;
using Brindle.Game.Appearance;
using Brindle.Game.Economy;
using Brindle.Game.Menu;
using Brindle.Game.NimbicCore;
using Brindle.Platform;
using Brindle.Platform.Signing;
using Brindle.Platform.Store;

namespace Brindle.Game.GameHost;

/// <summary>Installs the platform stand-ins in the player's World: settings from platform.json and the command line, the store signing with the installation's key.</summary>
public static class PlatformSetup
{
    /// <summary>
    /// Throws on null keys, and GameServices.Keys can be null, so test it before calling.
    /// </summary>
    public static PlatformServices Install(World world, GameOptions options, InstallationKeys keys)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(keys);
        var settings = PlatformSettings.Load(world.DataFolder, text => world.Log.Warning(text));
        // Runs after the load so that the command line wins. The pattern matches false as well as
        // true; null leaves the loaded value.
        if (options.Ads is { } ads) settings.AdsEnabled = ads;
        if (options.Analytics is { } analytics) settings.AnalyticsEnabled = analytics;
        return PlatformServices.Install(world, settings, new StoreReceiptSigner(keys.Store), InAppProducts.Listing(Wearables.Of(world)), new MenuOverlayKit(),
            new HouseAds(world), NimbicCoreConfig.Of(world).Device.DeviceUniqueIdentifier);
    }
}
