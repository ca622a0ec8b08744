/*
 * Sends chat lines between the clients of one match and checks where and how they show: in the
 * canvas's list of lines, in the spawned recent lines and on the sender's name tag at the other
 * clients. Each test first fills a level through HudRig, then speaks and runs the network before
 * reading, because lines and timers move only while it runs. Both the wait between two lines of
 * one sender and the hiding of tags are measured in this simulated time.
 */
using Brindle.Engine.UI;
using Brindle.Game.Hud;
using Brindle.Game.Match.Network;
using Brindle.Game.Tests.Match;

namespace Brindle.Game.Tests.Hud;

public sealed class ChatTests : IDisposable
{
    private readonly HudRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_line_reaches_every_other_screen_and_name_tag_and_the_filter_applies_where_it_is_shown()
    {
        _rig.Level(3);
        var (a, b, c) = (_rig.Clients[0], _rig.Clients[1], _rig.Clients[2]);
        HudRig.Say(a, "hello");
        _rig.Net.Run(0.2f, HudRig.Dt);
        foreach (var w in _rig.Clients)
        {
            Assert.Contains("<color=#FF0000>P1</color> : hello", HudRig.Canvas(w).ChatLines);
            // The newest line is the last child. Its text carries colour markup, so it is stripped
            // before comparing.
            Assert.Equal("P1 : hello", RichText.Strip(HudRig.Canvas(w).ChatSpawnPosLocal!.Children[^1].GameObject.GetComponentInChildren<Text>()!.Value));
        }
        foreach (var w in new[] { b, c })
        {
            var tag = HudRig.Tag(w, a)!;
            Assert.Equal("P1", tag.text_PlayerName!.Value);
            Assert.Equal("hello", tag.text_PlayerMessage!.Value);
            Assert.True(tag.text_PlayerMessage.GameObject.ActiveInHierarchy);
        }
        // A client has no tag over its own body.
        Assert.Null(HudRig.Tag(a, a));

        _rig.Net.Run(3.1f, HudRig.Dt);
        HudRig.Say(b, "<b>big</b>");
        _rig.Net.Run(0.2f, HudRig.Dt);
        foreach (var w in _rig.Clients) Assert.Contains("<color=#FF0000>P2</color> : Dont use ###  <  ###", HudRig.Canvas(w).ChatLines);
        var shown = HudRig.Tag(a, b)!.text_PlayerMessage!;
        // The tag keeps the line as typed while the chat list shows the replacement, so the filter
        // can't have run before sending. With rich text off, the tags are drawn as characters.
        Assert.Equal("<b>big</b>", shown.PlainText);
        Assert.False(shown.SupportRichText);
    }

    [Fact]
    public void Markup_in_a_players_name_shows_as_text()
    {
        _rig.Level(2);
        var (a, b) = (_rig.Clients[0], _rig.Clients[1]);
        // The name tries to close the red colour around it and open its own. Were it read as
        // markup, stripping the line would lose these tags and the text after <b> would be bold.
        using (a.Enter()) GameNetwork.NickName = "</color><color=#00FF00>Ann<b>";
        _rig.Net.Run(0.2f, HudRig.Dt);
        HudRig.Say(a, "hi");
        _rig.Net.Run(0.2f, HudRig.Dt);
        foreach (var w in _rig.Clients)
        {
            string line = HudRig.Canvas(w).ChatLines[^1];
            Assert.Equal("</color><color=#00FF00>Ann<b> : hi", RichText.Strip(line));
            Assert.All(RichText.Parse(line), r => Assert.False(r.Bold));
        }
    }

    [Fact]
    public void One_line_every_three_seconds_an_empty_field_sends_nothing_and_a_client_alone_still_sees_its_line()
    {
        _rig.Level(1);
        var w = _rig.Clients[0];
        var canvas = HudRig.Canvas(w);
        HudRig.Say(w, "");
        // An empty line must not start the three-second wait.
        Assert.True(canvas.CanWriteMessage);
        Assert.DoesNotContain(canvas.ChatLines, l => !l.EndsWith(" : Connected", StringComparison.Ordinal));

        HudRig.Say(w, "one");
        // Comes inside the three seconds after "one", so it is held back: the text stays in the
        // field, the hint appears, and the same text can be sent later.
        HudRig.Say(w, "two");
        Assert.Equal("two", canvas.chatField!.Text);
        Assert.True(canvas.chatHint!.GameObject.ActiveSelf);
        _rig.Net.Run(3.1f, HudRig.Dt);
        HudRig.Say(w, "two");
        Assert.Equal(["<color=#FF0000>P1</color> : one", "<color=#FF0000>P1</color> : two"], canvas.ChatLines.Where(l => l.EndsWith("one") || l.EndsWith("two")));
        Assert.Equal("", canvas.chatField.Text);
    }

    [Fact]
    public void A_tag_line_hides_ten_seconds_after_it_came_and_a_newer_line_does_not_extend_that()
    {
        _rig.Level(2);
        var (a, b) = (_rig.Clients[0], _rig.Clients[1]);
        HudRig.Say(a, "first");
        _rig.Net.Run(4f, HudRig.Dt);
        HudRig.Say(a, "second");
        _rig.Net.Run(0.2f, HudRig.Dt);
        var message = HudRig.Tag(b, a)!.text_PlayerMessage!;
        Assert.Equal("second", message.Value);
        // By now 10.2 seconds have passed since "first" but only 6.2 since "second". The line is
        // hidden, so the second didn't restart the ten seconds.
        _rig.Net.Run(6f, HudRig.Dt);
        Assert.False(message.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_recent_lines_keep_only_the_newest_and_long_lines_are_cut()
    {
        _rig.Level(1);
        var w = _rig.Clients[0];
        var canvas = HudRig.Canvas(w);
        using (w.Enter())
        {
            // Calls the canvas directly, because the one-line-per-three-seconds limit would hold
            // back lines typed this fast.
            for (int i = 0; i < 20; i++) canvas.ChatMessage("X", "line " + i);
            canvas.ChatMessage("X", new string('a', 5000));
        }
        _rig.Net.Run(0.1f, HudRig.Dt);
        var recent = canvas.ChatSpawnPosLocal!.Children.Where(t => !t.GameObject.IsDestroyed).ToList();
        Assert.Equal(PlayerCanvas.MaxRecentLines, recent.Count);
        string last = recent[^1].GameObject.GetComponentInChildren<Text>()!.PlainText;
        // The limit counts the message without the name, and the ellipsis comes on top of it.
        Assert.Equal("X : " + new string('a', PlayerCanvas.MaxShownMessage) + "…", last);
    }
}
