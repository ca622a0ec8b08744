/*
 * Gives the economy and appearance tests a back-end on a local port and game worlds connected to
 * it. StartAsync creates the rig, Client adds a world, Login waits for account and catalogue, and
 * OpenShop, Show and Buy then work the shop screen in that order. Answers from the back-end arrive
 * while a world is stepped, so the waiting helpers go through PumpUntil. The rig owns the host,
 * its folder and the worlds, and releases them in DisposeAsync.
 */
using System.Diagnostics;
using Brindle.Backend;
using Brindle.Backend.Client;
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Appearance;
using Brindle.Game.Economy;
using Brindle.Game.Menu;
using Brindle.Game.NimbicCore;
using Brindle.Game.Tests.NimbicCore;

namespace Brindle.Game.Tests.Economy;

/// <summary>A real back-end on a free loopback port and game Worlds logged in to it, each with the shop screen when asked.</summary>
internal sealed class ShopRig : IAsyncDisposable
{
    public const string AdminKey = "shop-test-admin";
    private readonly List<World> _worlds = new();

    /// <summary>
    /// Private because starting the host is asynchronous, so a rig is obtained through StartAsync.
    /// </summary>
    private ShopRig(BackendHost host, string folder)
    {
        Host = host;
        Folder = folder;
    }

    public BackendHost Host { get; private set; }

    public string Folder { get; }

    public SceneRegistry Scenes { get; } = new();

    public TemplateRegistry Templates { get; } = new();

    public static async Task<ShopRig> StartAsync()
    {
        string folder = Path.Combine(Path.GetTempPath(), "brindle-shop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var host = await BackendHost.StartAsync(new BackendOptions
        {
            DatabasePath = Path.Combine(folder, "backend.db"),
            AdminKey = AdminKey,
            LoginRatePerSecond = 0,
            CallRatePerSecond = 0,
        });
        return new ShopRig(host, folder);
    }

    /// <summary>A client World whose preferences live in <paramref name="data"/> (the same folder twice is the same device restarted).</summary>
    public World Client(string device, string? data = null, Uri? backend = null, Action<World>? prepare = null)
    {
        // Without data the folder name is the device plus the number of worlds held, so a first
        // client "a" gets "a0". Passing the same data again brings back the earlier preferences.
        var world = new World(new WorldOptions
        {
            Name = device,
            Clock = new ManualClock(),
            DataFolder = Path.Combine(Folder, data ?? device + _worlds.Count),
            Scenes = Scenes,
            Templates = Templates,
        });
        // Registered before the rest of the setup, so the world is still disposed with the rig if
        // a later step throws.
        _worlds.Add(world);
        var config = NimbicCoreConfig.Of(world);
        config.BaseUrl = "http://127.0.0.1:9";
        config.Device = new FakeDevice(device);
        world.Services.Set(new BackendClient(backend ?? Host.BaseUrl, world.Post));
        // Runs last, so a test can replace what was set above before anything logs in.
        prepare?.Invoke(world);
        return world;
    }

    /// <summary>Logs the World in through the account and waits for the catalogue.</summary>
    public static AccountInfo Login(World world)
    {
        AccountInfo account;
        using (world.Enter()) account = AccountInfo.Of(world);
        // Account and catalogue arrive separately, and the shop needs both, so neither alone ends
        // the wait.
        PumpUntil(world, () => account.info is not null && BackendDataBase.Of(world).inventoryLoad);
        return account;
    }

    /// <summary>Builds the shop screen with both menu characters and opens it.</summary>
    public static gx_Shop OpenShop(World world)
    {
        gx_Shop shop;
        using (world.Enter())
        {
            var canvas = new GameObject(world, "Canvas");
            canvas.AddComponent<Canvas>();
            var ui = canvas.AddComponent<MainMenuUI>();
            var main = MenuWidgets.Fill(canvas, "Menu");
            var man = Character(world, Brindle.Game.Match.GameConstants.Gender.Man);
            var woman = Character(world, Brindle.Game.Match.GameConstants.Gender.Woman);
            // Build needs the menu area, the window manager and both characters, so these come
            // first, and the window is opened only once the shop exists.
            shop = ShopScreen.Build(main, ui, man, woman).GetComponent<gx_Shop>()!;
            ui.ChangeWindow(MainMenuUI.ShopWindowId);
        }
        // Two frames run before the shop is handed over. Their zero length means no game time
        // passes.
        world.Step(0f);
        world.Step(0f);
        return shop;
    }

    public static PlayerSkinMainMenu Character(World world, Brindle.Game.Match.GameConstants.Gender gender) =>
        new GameObject(world, "Menu" + gender).AddComponent<PlayerSkinMainMenu>(p =>
        {
            p.ResourcesPlayerSkin = CharacterModels.AllSkins(world);
            p.m_ResourcesPlayerSkin = Wearables.Of(world);
            p.gender = gender;
        });

    /// <summary>Shows the catalogue of <paramref name="kind"/> and the item numbered <paramref name="number"/> in it.</summary>
    public static gx_CatalogItems Show(World world, gx_Shop shop, EnumCurrentItems kind, int number)
    {
        using (world.Enter())
        {
            shop.OpenTab(kind);
            var catalog = shop.currentCatalogShop!;
            // Select takes a position in m_Items, not an item number, so the number is looked up
            // first. An unknown number would pass on -1.
            catalog.Select(catalog.m_Items.FindIndex(i => i.numberID == number));
            return catalog;
        }
    }

    public static void Buy(World world, gx_Shop shop)
    {
        using (world.Enter()) shop.BuyItem();
        // Waits for the purchase to end, whether it succeeded or not, so callers check the result
        // themselves, for instance with Balance.
        PumpUntil(world, () => !shop.IsBuying);
    }

    /// <summary>
    /// Needs a finished login, since info is null before that. A currency the account doesn't have
    /// counts as 0.
    /// </summary>
    public static int Balance(World world, string code = "GM") => AccountInfo.Of(world).info!.UserVirtualCurrency!.GetValueOrDefault(code);

    /// <summary>Steps with zero-length frames until the condition holds; the real-time limit only stops a broken test.</summary>
    public static void PumpUntil(World world, Func<bool> condition) => PumpUntil([world], condition);

    public static void PumpUntil(IReadOnlyList<World> worlds, Func<bool> condition, Action? step = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("The condition did not hold.");
            // A given step replaces the stepping of the worlds, so it has to advance them itself.
            if (step is not null) step();
            else foreach (var w in worlds) w.Step(0f);
            // Frames have zero length, so the sleep is what gives the back-end real time to
            // answer.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Keeps DisposeAsync from disposing a host that a test has already stopped.
    /// </summary>
    private bool _stopped;

    /// <summary>Stops the back-end (it is unreachable from then on).</summary>
    public async Task StopBackendAsync()
    {
        _stopped = true;
        await Host.DisposeAsync();
    }

    /// <summary>
    /// Takes the world off the list so the rig won't dispose it again. Its data folder stays, so a
    /// later Client can start from it.
    /// </summary>
    public void Dispose(World world)
    {
        _worlds.Remove(world);
        world.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        // The worlds go before the host they call, and the folder last, since both keep files in
        // it.
        foreach (var w in _worlds) w.Dispose();
        if (!_stopped) await Host.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
