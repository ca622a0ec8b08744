/*
 * Runs the game's device login over HTTP against a BackendHost started for each test with its own
 * database folder. NimbicCoreAccountInfo logs in as its World is stepped and reports the outcome
 * in the World's log, which the test polls before it reads the player id. Two separate Worlds with
 * one device id stand for two launches of the game.
 */
using Brindle.Backend;
using Brindle.Engine.Core;
using Brindle.Game.NimbicCore;

namespace Brindle.Game.Tests.NimbicCore;

/// <summary>The device login of the game against the real back-end's own account server endpoints.</summary>
public sealed class OwnServerIntegrationTests : IAsyncLifetime
{
    private readonly NimbicWorlds _worlds = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brindle-own-server-" + Guid.NewGuid().ToString("N"));
    private BackendHost _host = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _host = await BackendHost.StartAsync(new BackendOptions { DatabasePath = Path.Combine(_folder, "backend.db"), LoginRatePerSecond = 0, CallRatePerSecond = 0 });
    }

    public async Task DisposeAsync()
    {
        // The Worlds go first so that no client outlives its server, and the host stops before the
        // folder holding its database is deleted.
        _worlds.Dispose();
        await _host.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void A_device_gets_a_new_account_first_and_the_same_account_afterwards()
    {
        string baseUrl = _host.BaseUrl.ToString().TrimEnd('/');
        var first = _worlds.Create(baseUrl, new FakeDevice("desk-42"));
        var account = new GameObject(first, "Account").AddComponent<NimbicCoreAccountInfo>();
        first.Step();
        // Waiting for either outcome lets a wrong one fail at the next assertion instead of
        // running into the pump's 20-second timeout.
        NimbicWorlds.PumpUntil(first, () => first.Log.Count("NewAccount") > 0 || first.Log.Count("HaveAccount") > 0);
        Assert.Equal(1, first.Log.Count("NewAccount"));
        var id = account.accountInfo.playerID;
        Assert.False(string.IsNullOrEmpty(id));

        // This World shares only the device id and the server with the first, so an equal player
        // id must come from the back-end.
        var again = _worlds.Create(baseUrl, new FakeDevice("desk-42"), "again");
        var second = new GameObject(again, "Account").AddComponent<NimbicCoreAccountInfo>();
        again.Step();
        NimbicWorlds.PumpUntil(again, () => again.Log.Count("HaveAccount") > 0 || again.Log.Count("NewAccount") > 0);
        Assert.Equal(1, again.Log.Count("HaveAccount"));
        Assert.Equal(id, second.accountInfo.playerID);
    }
}
