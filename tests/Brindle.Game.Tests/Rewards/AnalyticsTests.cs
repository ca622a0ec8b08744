/*
 * Checks that analytics start only after consent is answered, what they write to disk, and how
 * PlatformSettings.Load treats a bad file. Starter adds the gx_AnalyticsManager component and
 * steps the World; until then there is no question to answer. Events then reads the sink's file
 * back as JSON, one object per line. The consent test opens a second World on the same data name
 * to show that the answer was stored, while the settings test needs no World at all.
 */
using System.Text.Json;
using Brindle.Engine.Core;
using Brindle.Game.Ads;
using Brindle.Platform;
using Brindle.Platform.Analytics;

namespace Brindle.Game.Tests.Rewards;

/// <summary>The analytics starter, its consent and the JSON-lines sink; and the platform's settings file.</summary>
public sealed class AnalyticsTests : IAsyncLifetime
{
    private PlatformRig _rig = null!;

    public async Task InitializeAsync() => _rig = await PlatformRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private static void Starter(World world)
    {
        // The component is added inside the World's scope, and the steps that follow let its
        // start-up code run before a caller looks at Consent or Analytics.
        using (world.Enter()) new GameObject(world, "gx_AnalyticsManager").AddComponent<gx_AnalyticsManager>();
        PlatformRig.Run(world, 0.1);
    }

    private static List<JsonElement> Events(World world)
    {
        var file = PlatformServices.Of(world)!.Analytics.FilePath;
        // FileShare.ReadWrite lets the file be opened while the running World may still have it
        // open for writing; a narrower share could make this open fail.
        using var read = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var text = new StreamReader(read);
        // Clone detaches each element from the JsonDocument it was parsed from, so the list can be
        // used on its own. Empty entries are dropped because a newline after the last event would
        // otherwise yield an empty string that does not parse.
        return text.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// Both answers must start the analytics and write the same two events. They differ only in the
    /// device property and in the status that the second start reads back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Consent_is_asked_once_and_either_answer_starts_the_analytics_with_the_device_id_only_when_allowed(bool allow)
    {
        // The data name is what the two Worlds of this test have in common: the second one finds
        // the stored answer through it.
        var world = _rig.Client("consent", data: "consent");
        world.SceneRegistry.Register("Next", _ => { });
        Starter(world);
        var platform = PlatformServices.Of(world)!;
        Assert.True(platform.Consent.IsAsking);
        Assert.False(platform.Analytics.IsInitialized);
        using (world.Enter()) platform.Consent.Answer(allow);
        PlatformRig.Run(world, 0.1);
        world.LoadSceneImmediate("Next");
        var events = Events(world);
        Assert.Equal(["session_start", "scene"], events.Select(e => e.GetProperty("event").GetString()));
        // With consent the property must exist and equal "consent", the name given to the client.
        // Without it TryGetProperty returns false, the right-hand side is not evaluated, and the
        // result matches allow = false.
        Assert.Equal(allow, events[0].TryGetProperty("device", out var device) && device.GetString() == "consent");
        _rig.Dispose(world);

        // The next start does not ask again.
        var again = _rig.Client("consent", data: "consent");
        Starter(again);
        Assert.False(PlatformServices.Of(again)!.Consent.IsAsking);
        Assert.True(PlatformServices.Of(again)!.Analytics.IsRecording);
        Assert.Equal(allow ? TrackingStatus.Authorized : TrackingStatus.Denied, PlatformServices.Of(again)!.Consent.Status);
    }

    /// <summary>
    /// Disabled analytics still report IsInitialized, so callers can log events as usual; what is
    /// suppressed is the consent question and the output.
    /// </summary>
    [Fact]
    public void Analytics_turned_off_asks_nothing_and_writes_nothing()
    {
        var settings = PlatformRig.Quick();
        settings.AnalyticsEnabled = false;
        var world = _rig.Client("off", settings);
        world.SceneRegistry.Register("Next", _ => { });
        Starter(world);
        var platform = PlatformServices.Of(world)!;
        Assert.False(platform.Consent.IsAsking);
        Assert.True(platform.Analytics.IsInitialized);
        world.LoadSceneImmediate("Next");
        using (world.Enter()) platform.Analytics.LogEvent("store_purchase");
        // The World is disposed before the folder is looked for, so that anything written only at
        // shutdown would be found too.
        _rig.Dispose(world);
        Assert.False(Directory.Exists(Path.GetDirectoryName(platform.Analytics.FilePath)));
    }

    /// <summary>
    /// Pairs a file's text with the report expected for it. A number out of range moves to the
    /// nearer bound: 3 becomes 1 for the fill rate, and -1 becomes 0.5 for the video length. A
    /// value from no known set, or a file that does not parse, falls back to the default.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "{ \"Ads\": { \"FillRate\": 3 } }", "Ads.FillRate = 3 is outside 0 to 1; 1 is used" },
        { "{ \"Store\": { \"Region\": \"XX\" } }", "Store.Region = \"XX\" is not a store region" },
        { "{ \"Ads\": { \"VideoSeconds\": -1 } }", "Ads.VideoSeconds = -1 is outside 0.5 to 120; 0.5 is used" },
        { "{ not json", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_settings_file_is_reported_and_what_is_wrong_falls_back(string file, string reported)
    {
        // Six characters of a new GUID give the case a folder of its own, so no settings file of
        // another case is read.
        string folder = Path.Combine(_rig.Folder, "settings-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, PlatformSettings.FileName), file);
        var said = new List<string>();
        var settings = PlatformSettings.Load(folder, said.Add);
        Assert.Contains(said, s => s.Contains(reported, StringComparison.Ordinal));
        // The same three checks run for all the faults, so they also show that one bad value does
        // not spoil its neighbours: a wrong region, for example, leaves the fill rate in range and
        // ads enabled.
        Assert.InRange(settings.Ads.FillRate, 0, 1);
        Assert.Equal("US", settings.Store.Region);
        Assert.True(settings.AdsEnabled);
    }
}
