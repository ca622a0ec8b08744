using Brindle.Engine.Core;
using Brindle.Platform.Ads;
using Brindle.Platform.Analytics;
using Brindle.Platform.Overlay;
using Brindle.Platform.Store;

namespace Brindle.Platform;

/// <summary>
/// The platform a player's World runs on: the in-app store, the two ad networks, the analytics sink and its consent,
/// all drawn in that World's window and driven by its real-time clock. Installed once per player World
/// (<see cref="Install"/>); Worlds without it (bots, tests that do not install it) have no store, no ads and no
/// analytics. <see cref="Of"/> finds it. Main thread only.
/// </summary>
public sealed class PlatformServices : IDisposable
{
    /// <summary>The name of the first ad network, as its ads show it.</summary>
    public const string FirstNetworkName = "Lantern Ads";

    /// <summary>The name of the second ad network.</summary>
    public const string SecondNetworkName = "Harbor Ads";

    private PlatformServices(PlatformSettings settings, DesktopStore store, AdNetwork first, AdNetwork second, AnalyticsSink analytics, TrackingConsent consent)
    {
        Settings = settings;
        Store = store;
        FirstAds = first;
        SecondAds = second;
        Analytics = analytics;
        Consent = consent;
    }

    public PlatformSettings Settings { get; }

    public DesktopStore Store { get; }

    /// <summary>The first ad network.</summary>
    public AdNetwork FirstAds { get; }

    /// <summary>The second ad network.</summary>
    public AdNetwork SecondAds { get; }

    public AnalyticsSink Analytics { get; }

    public TrackingConsent Consent { get; }

    /// <summary>The platform of <paramref name="world"/>, or null when none is installed.</summary>
    public static PlatformServices? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get<PlatformServices>();
    }

    /// <summary>
    /// Installs the platform in <paramref name="world"/>: the store signs with <paramref name="signer"/> and lists
    /// <paramref name="listing"/>, the networks show <paramref name="houseAds"/>, everything is drawn with
    /// <paramref name="kit"/>. The analytics sink is flushed and closed when the World is disposed.
    /// </summary>
    public static PlatformServices Install(World world, PlatformSettings settings, StoreReceiptSigner signer, IReadOnlyDictionary<string, StoreListing> listing,
        IOverlayKit kit, IHouseAds houseAds, string deviceId)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        var screen = new AdScreen();
        var analytics = new AnalyticsSink(world, settings.AnalyticsEnabled, deviceId);
        var store = new DesktopStore(world, settings.Store, signer, listing, kit, world.DataFolder) { Track = analytics.LogEvent };
        var first = new AdNetwork(world, FirstNetworkName, settings.Ads, kit, houseAds, screen, world.Seed ^ 0x1A5) { Track = analytics.LogEvent };
        var second = new AdNetwork(world, SecondNetworkName, settings.Ads, kit, houseAds, screen, world.Seed ^ 0x2B6) { Track = analytics.LogEvent };
        var services = new PlatformServices(settings, store, first, second, analytics, new TrackingConsent(world, kit, settings.AnalyticsEnabled));
        world.Services.Set(services);
        var driver = new GameObject(world, "Platform");
        world.DontDestroyOnLoad(driver);
        driver.AddComponent<PlatformDriver>(d => d.Services = services);
        world.Disposing += _ => services.Dispose();
        world.Log.Info($"Platform: ads {(settings.AdsEnabled ? "on" : "off")}, analytics {(settings.AnalyticsEnabled ? "on" : "off")}, store region {settings.Store.Region}");
        return services;
    }

    /// <summary>Runs the store, the networks and the consent up to <paramref name="realTime"/>.</summary>
    public void Tick(double realTime)
    {
        Store.Tick(realTime);
        FirstAds.Tick(realTime);
        SecondAds.Tick(realTime);
        Consent.Tick(realTime);
    }

    public void Dispose() => Analytics.Dispose();
}
