/*
 * Covers the state that the NimbicCore client keeps per World, along with the login context.
 * PluginManager, NimbicCoreSettings and NimbicCoreHTTP are reached through static members that
 * resolve against the entered World, so the tests wrap such calls in Enter and use two Worlds
 * where separation matters. NimbicWorlds builds the Worlds and disposes of them after each test.
 */
using Brindle.Engine.Core;
using Brindle.Game.NimbicCore;

namespace Brindle.Game.Tests.NimbicCore;

/// <summary>The per-World pieces: authentication context, plugins, settings asset and the request component.</summary>
public sealed class NimbicCoreRegistryTests : IDisposable
{
    private readonly NimbicWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    /// <summary>
    /// Returns a fixed text that no real serializer would produce, so a ToJson result of "custom"
    /// proves that the call went through this plugin.
    /// </summary>
    private sealed class Serializer : ISerializerPlugin
    {
        public string SerializeObject(object value) => "custom";

        public T? DeserializeObject<T>(string json) => default;
    }

    [Fact]
    public void Authentication_context_keeps_ticket_and_account_id_only_and_forgets_both()
    {
        var context = new NimbicCoreAuthenticationContext("ticket", "entity-token", "account", "entity", "type");
        var copy = new NimbicCoreAuthenticationContext();
        Assert.False(copy.IsClientLoggedIn());

        // Only the ticket and the account id are compared after the copy; the ticket alone is
        // enough to look for in the text form, which must not reveal it.
        copy.CopyFrom(context);

        Assert.Equal(("ticket", "account"), (copy.ClientSessionTicket, copy.BackendId));
        Assert.True(copy.IsClientLoggedIn());
        Assert.DoesNotContain("ticket", copy.ToString());
        copy.ForgetAllCredentials();
        Assert.Equal((string.Empty, string.Empty), (copy.ClientSessionTicket, copy.BackendId));
        Assert.False(copy.IsClientLoggedIn());
    }

    [Fact]
    public void Plugins_are_kept_by_contract_and_instance_name_per_world()
    {
        var a = _worlds.Create();
        var b = _worlds.Create(name: "other");
        var plugin = new Serializer();
        using (a.Enter())
        {
            Assert.Null(PluginManager.GetPlugin<ISerializerPlugin>(PluginContract.NimbicCore_Serializer));
            PluginManager.SetPlugin(plugin, PluginContract.NimbicCore_Serializer, "named");
            // Registering under "named" leaves the unnamed slot empty, since the instance name is
            // part of the key.
            Assert.Null(PluginManager.GetPlugin<ISerializerPlugin>(PluginContract.NimbicCore_Serializer));
            Assert.Same(plugin, PluginManager.GetPlugin<ISerializerPlugin>(PluginContract.NimbicCore_Serializer, "named"));
            // The contract is part of the key too: the same name under another contract finds
            // nothing.
            Assert.Null(PluginManager.GetPlugin<ITransportPlugin>(PluginContract.NimbicCore_Transport, "named"));

            PluginManager.SetPlugin(plugin, PluginContract.NimbicCore_Serializer);
            // ToJson picks up the plugin only now that it sits in the unnamed slot; the named one
            // alone is not what this call shows.
            Assert.Equal("custom", new UserAccountInfo().ToJson());
        }
        using (b.Enter())
        {
            // World b was given no plugin, so the lookup is null and ToJson falls back to ordinary
            // JSON, which opens with a brace.
            Assert.Null(PluginManager.GetPlugin<ISerializerPlugin>(PluginContract.NimbicCore_Serializer, "named"));
            Assert.StartsWith("{", new UserAccountInfo().ToJson());
        }
    }

    [Fact]
    public void Plugin_misuse_raises_argument_errors()
    {
        using var _ = _worlds.Create().Enter();

        var missing = Assert.Throws<ArgumentNullException>(() => PluginManager.SetPlugin(null!, PluginContract.NimbicCore_Transport));
        // The cast makes an enum value outside the supported contracts, which must be rejected by
        // an exception and not answered with null as an empty slot is.
        var contract = Assert.Throws<ArgumentException>(() => PluginManager.GetPlugin<ISerializerPlugin>((PluginContract)7));

        Assert.Equal("plugin", missing.ParamName);
        Assert.StartsWith("Plugin instance cannot be null", missing.Message);
        Assert.Equal("contract", contract.ParamName);
        Assert.StartsWith("This contract is not supported", contract.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Shared_settings_need_exactly_one_asset(int count)
    {
        var world = _worlds.Create();
        // Zero and two lie on either side of the one permitted count. The assets are added before
        // the first read because a successful load is cached.
        for (int i = 0; i < count; i++) NimbicCoreResources.Of(world).Add("NimbicCoreSharedSettings", new NimbicCoreSharedSettings());
        using var _ = world.Enter();

        var ex = Assert.Throws<InvalidOperationException>(() => NimbicCoreSettings.SharedSettings);

        Assert.Equal("The number of BackendSharedSettings objects should be 1: " + count, ex.Message);
    }

    [Fact]
    public void Shared_settings_are_cached_after_the_first_load_and_carry_the_request_type()
    {
        var world = _worlds.Create();
        var resources = NimbicCoreResources.Of(world);
        var asset = new NimbicCoreSharedSettings();
        resources.Add("NimbicCoreSharedSettings", asset);
        // An asset under another name must not count, or the first read would find two and throw.
        resources.Add("SomethingElse", new NimbicCoreSharedSettings());
        using var _ = world.Enter();

        Assert.Same(asset, NimbicCoreSettings.SharedSettings);
        Assert.Equal((2000, 30, WebRequestTypeNimbic.EngineWebRequest), (asset.RequestTimeout, asset.LogCapLimit, NimbicCoreSettings.RequestType));
        // A second asset under the same name would make a fresh lookup throw with a count of 2, so
        // the reads that follow succeed only if the first result was cached.
        resources.Add("NimbicCoreSharedSettings", new NimbicCoreSharedSettings());
        NimbicCoreSettings.RequestType = WebRequestTypeNimbic.CustomHttp;

        Assert.Same(asset, NimbicCoreSettings.SharedSettings);
        Assert.Equal(WebRequestTypeNimbic.CustomHttp, asset.RequestType);
    }

    [Fact]
    public void Request_component_is_made_once_per_world_survives_scene_loads_and_a_copy_goes_at_once()
    {
        // The scene must be registered before LoadSceneImmediate can name it; its empty builder
        // adds nothing that could be mistaken for the surviving component.
        _worlds.Scenes.Register("Next", _ => { });
        var a = _worlds.Create();
        var b = _worlds.Create(name: "other");
        NimbicCoreHTTP first, other;
        using (a.Enter())
        {
            first = NimbicCoreHTTP.instance;
            Assert.Same(first, NimbicCoreHTTP.instance);
        }
        using (b.Enter()) other = NimbicCoreHTTP.instance;

        Assert.NotSame(first, other);
        Assert.Equal("NimbicCoreHTTP", first.GameObject.Name);
        Assert.Single(a.FindObjectsOfType<NimbicCoreHTTP>());

        // World a already has its component, so this second one is destroyed during AddComponent,
        // with no Step in between.
        var copy = new GameObject(a, "copy").AddComponent<NimbicCoreHTTP>();
        Assert.True(copy.IsDestroyed);
        a.LoadSceneImmediate("Next");
        // Reading the instance again would also pass its own check if it were lost and rebuilt as
        // a different object only by failing Same, so this proves that the first one outlived the
        // load.
        using (a.Enter()) Assert.Same(first, NimbicCoreHTTP.instance);
        Assert.False(first.IsDestroyed);
    }
}
