/*
 * Checks the warning display and single-instance rule of PlayManager2, and the ping average kept
 * for a player. The supervisor tests build the object through one helper and then step the world's
 * clock; the ping test needs no world, because the record is plain data.
 */
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Match;

namespace Brindle.Game.Tests.Match;

public sealed class SupervisorAndPingTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    /// <summary>
    /// The text sits on a hidden child, and both references are assigned in the configuration
    /// callback of AddComponent.
    /// </summary>
    private static PlayManager2 Supervisor(World w)
    {
        var go = new GameObject(w, "PlayManager2");
        var message = go.CreateChild("Message");
        var text = message.AddComponent<Text>();
        message.SetActive(false);
        return go.AddComponent<PlayManager2>(p =>
        {
            p.Message = message;
            p.text_Message = text;
        });
    }

    [Fact]
    public void A_second_warning_replaces_the_text_and_restarts_the_time_and_the_default_is_eight_seconds()
    {
        var w = _worlds.Create();
        var sup = Supervisor(w);
        w.Step();
        sup.MessageWarning("first", 4f);
        w.RunFor(3f);
        // The first warning alone would end at 4 s. The second, given at 3 s, moves the end to 7
        // s, so the message is still visible at 6.5 s and gone at 7.5 s.
        sup.MessageWarning("second", 4f);
        Assert.Equal("second", sup.text_Message!.Value);
        w.RunFor(3.5f);
        Assert.True(sup.Message!.ActiveSelf);
        w.RunFor(1f);
        Assert.False(sup.Message.ActiveSelf);

        sup.MessageWarning("default");
        w.RunFor(7.8f);
        Assert.True(sup.Message.ActiveSelf);
        w.RunFor(0.4f);
        Assert.False(sup.Message.ActiveSelf);
    }

    [Fact]
    public void A_later_supervisor_destroys_itself_and_the_first_survives_scene_loads()
    {
        // The scene builder creates a supervisor on each load, so the second load is what produces
        // the rival to the surviving first one.
        _worlds.Scenes.Register("Menu", w => Supervisor(w));
        var w = _worlds.Create();
        w.LoadSceneImmediate("Menu");
        var first = w.Services.Get<PlayManager2>();
        w.LoadSceneImmediate("Menu");
        w.Step();
        Assert.Same(first, w.Services.Get<PlayManager2>());
        Assert.Single(w.FindObjectsOfType<PlayManager2>());
    }

    [Fact]
    public void A_ping_record_averages_only_its_last_six_values()
    {
        var ping = new MasterClientMonitor.PlayerPing(null!, 100);
        Assert.Equal(-1f, ping.LastUpdatedTime);
        for (int i = 0; i < 4; i++) ping.AddPing(100, i);
        // The constructor's 100 counts as a value, so four additions make five, and below six
        // values the result is -1.
        Assert.Equal(-1, ping.ReturnAveragePing());
        ping.AddPing(105, 9f);
        // Six values now: (5 * 100 + 105) / 6 = 100 in whole numbers.
        Assert.Equal(100, ping.ReturnAveragePing());
        Assert.Equal(9f, ping.LastUpdatedTime);
        ping.AddPing(160, 10f);
        Assert.Equal(6, ping._pings.Count);
        // The seventh value pushes out the oldest 100, leaving 665 / 6 = 110.
        Assert.Equal((100 * 4 + 105 + 160) / 6, ping.ReturnAveragePing());
    }
}
