using System.Text.Json;
using Brindle.Backend;
using Brindle.Backend.Client;
using Brindle.Engine.Core;
using Brindle.Game.Ads;
using Brindle.Game.Economy;
using Brindle.Game.Menu;
using Brindle.Game.NimbicCore;
using Brindle.Game.Tests.Economy;
using Brindle.Game.Tests.NimbicCore;
using Brindle.Platform;
using Brindle.Platform.Signing;
using Brindle.Platform.Store;

namespace Brindle.Game.Tests.Rewards;

/// <summary>
/// A real back-end on a free loopback port that trusts this rig's store key, on a clock the test moves, and game
/// Worlds with the platform installed (store, both ad networks, analytics) drawn with the menu's kit.
/// </summary>
internal sealed class PlatformRig : IAsyncDisposable
{
    public const string AdminKey = "platform-test-admin";
    private readonly List<World> _worlds = new();
    private readonly bool _trustStore;
    private bool _stopped;

    private PlatformRig(string folder, bool trustStore)
    {
        Folder = folder;
        _trustStore = trustStore;
        Keys = InstallationKeys.LoadOrCreate(Path.Combine(folder, "keys"));
    }

    public string Folder { get; }

    public InstallationKeys Keys { get; }

    public BackendHost Host { get; private set; } = null!;

    /// <summary>The back-end's clock and the Worlds' reward clock.</summary>
    public TestClock Time { get; } = new(DateTimeOffset.UtcNow);

    /// <summary>Fast ads that always fill, and a store that answers at once.</summary>
    public static PlatformSettings Quick() => new()
    {
        Ads = new AdSettings { FillRate = 1, LoadSeconds = 0.2, InterstitialCloseSeconds = 0.5, VideoSeconds = 2, BannerRotateSeconds = 30 },
        Store = new StoreSettings { ResponseSeconds = 0.1 },
    };

    /// <param name="trustStore">False: the back-end has no store key, so every receipt fails to validate.</param>
    public static async Task<PlatformRig> StartAsync(bool trustStore = true)
    {
        string folder = Path.Combine(Path.GetTempPath(), "brindle-platform-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var rig = new PlatformRig(folder, trustStore);
        await rig.StartBackendAsync(trustStore);
        return rig;
    }

    /// <summary>
    /// Stops the back-end and starts it again on the same database, trusting the store key or not; with
    /// <paramref name="samePort"/> on its port as before, so running Worlds and their sessions carry on.
    /// </summary>
    public async Task RestartBackendAsync(bool trustStore, bool samePort = false)
    {
        int port = samePort ? Host.BaseUrl.Port : 0;
        await StopBackendAsync();
        await StartBackendAsync(trustStore, port);
    }

    /// <summary>Stops the back-end until <see cref="RestartBackendAsync"/>: the Worlds' calls fail as unreachable.</summary>
    public async Task StopBackendAsync()
    {
        if (_stopped) return;
        _stopped = true;
        await Host.DisposeAsync();
    }

    private async Task StartBackendAsync(bool trustStore, int port = 0)
    {
        Host = await BackendHost.StartAsync(new BackendOptions
        {
            DatabasePath = Path.Combine(Folder, "backend.db"),
            AdminKey = AdminKey,
            StorePublicKey = trustStore ? Keys.Store.PublicKeyBase64 : null,
            LoginRatePerSecond = 0,
            CallRatePerSecond = 0,
            SessionLifetime = TimeSpan.FromDays(60),
        }, port, Time);
        _stopped = false;
    }

    /// <summary>
    /// A World of <paramref name="device"/> with the platform installed; <paramref name="data"/> names its folder (the
    /// same folder twice is the same installation restarted). Its reward clock is the rig's, and its store signs its
    /// receipts with <paramref name="signer"/> (by default with the key the back-end trusts).
    /// </summary>
    public World Client(string device, PlatformSettings? settings = null, string? data = null, StoreReceiptSigner? signer = null)
    {
        var world = new World(new WorldOptions
        {
            Name = device,
            Clock = new ManualClock(),
            DataFolder = Path.Combine(Folder, data ?? device + _worlds.Count),
        });
        _worlds.Add(world);
        var config = NimbicCoreConfig.Of(world);
        config.BaseUrl = "http://127.0.0.1:9";
        config.Device = new FakeDevice(device);
        world.Services.Set(new BackendClient(Host.BaseUrl, world.Post));
        RewardClock.Of(world).Time = Time;
        using (world.Enter())
        {
            PlatformServices.Install(world, settings ?? Quick(), signer ?? new StoreReceiptSigner(Keys.Store), InAppProducts.Listing(Brindle.Game.Appearance.Wearables.Of(world)),
                new MenuOverlayKit(), new HouseAds(world), device);
        }
        return world;
    }

    /// <summary>Both ad wrappers, kept for the run, as the menu makes them; they start their networks.</summary>
    public static void Wrappers(World world)
    {
        using (world.Enter())
        {
            new GameObject(world, "AdMediationManager").AddComponent<AdMediationManager>();
            new GameObject(world, "AdMediationScript").AddComponent<AdMediationScript>();
        }
        RunUntil(world, () => PlatformServices.Of(world)!.SecondAds.IsInitialized);
    }

    /// <summary>Steps <paramref name="world"/> through <paramref name="seconds"/> of its time in small frames.</summary>
    public static void Run(World world, double seconds)
    {
        for (double t = 0; t < seconds; t += 0.05) world.Step(0.05f);
    }

    /// <summary>Steps with small frames until <paramref name="condition"/> holds; the real-time limit only stops a broken test.</summary>
    public static void RunUntil(World world, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException("The condition did not hold. The log's end:\n" + string.Join("\n", world.Log.Entries.TakeLast(25).Select(e => e.Text)));
            world.Step(0.05f);
            Thread.Sleep(1);
        }
    }

    /// <summary>The account's ledger rows (code, change, reason, reference) and the back-end's count of mismatching balances.</summary>
    public async Task<(List<(string Code, long Delta, string Reason, string? Reference)> Rows, long Mismatches)> LedgerAsync(string account)
    {
        using var http = new HttpClient { BaseAddress = Host.BaseUrl };
        http.DefaultRequestHeaders.Add("X-Admin-Key", AdminKey);
        using var audit = JsonDocument.Parse(await http.GetStringAsync("admin/audit?account=" + account));
        var data = audit.RootElement.GetProperty("data");
        var rows = data.GetProperty("ledger").EnumerateArray().Select(r => (r.GetProperty("code").GetString()!, r.GetProperty("delta").GetInt64(),
            r.GetProperty("reason").GetString()!, r.TryGetProperty("reference", out var reference) ? reference.GetString() : null)).ToList();
        return (rows, data.GetProperty("ledgerMismatches").GetInt64());
    }

    /// <summary>The last line a screen of <paramref name="world"/> said to the player with <paramref name="prefix"/> ("Store screen: ", "Gifts: ").</summary>
    public static string LastSaid(World world, string prefix) =>
        world.Log.Entries.Where(e => e.Text.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Text[prefix.Length..]).LastOrDefault() ?? "";

    public void Dispose(World world)
    {
        _worlds.Remove(world);
        world.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var w in _worlds) w.Dispose();
        await StopBackendAsync();
        Keys.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    /// <summary>A clock tests move by hand.</summary>
    public sealed class TestClock(DateTimeOffset start) : TimeProvider
    {
        private readonly object _gate = new();
        private DateTimeOffset _now = start;

        public override DateTimeOffset GetUtcNow() { lock (_gate) return _now; }

        public void Advance(TimeSpan by) { lock (_gate) _now += by; }

        public void Set(DateTimeOffset to) { lock (_gate) _now = to; }
    }
}
