/*
 * Plays one client of a two-player match from the keyboard and checks how keys are shared between
 * the chat, the match menu, the action buttons and movement. Player must run before Tap, since it
 * fills the level and adds the keyboard. Key state and text editing are separate inputs: the
 * device carries held keys, while typed text and editing keys are fed to UISystem, so a key that
 * matters to both is given to both.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.UI;
using Brindle.Game.Hud;
using Brindle.Game.Tests.Match;

namespace Brindle.Game.Tests.Hud;

public sealed class KeyboardTests : IDisposable
{
    private readonly HudRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Taps <paramref name="key"/> for one frame, passing the editing key to the interface as the window does.</summary>
    private void Tap(World w, Key key, UIKey? uiKey = null)
    {
        var keyboard = w.Input.Keyboard!;
        keyboard.Press(key);
        // Fed before the step, so one frame sees the key both on the device and in the text field.
        // That is the case in which Enter could send a line and open the chat again.
        if (uiKey is { } k) UISystem.Of(w).FeedKey(k);
        _rig.Net.Step(HudRig.Dt);
        // The frame after the release lets a second tap of the same key count as a new press.
        keyboard.Release(key);
        _rig.Net.Step(HudRig.Dt);
    }

    private World Player()
    {
        _rig.Level(2);
        var w = _rig.Clients[0];
        w.Input.AddDevice<Keyboard>();
        _rig.Net.Run(0.2f, HudRig.Dt);
        return w;
    }

    [Fact]
    public void Enter_opens_the_chat_typing_never_moves_the_player_and_the_enter_that_sends_does_not_reopen_it()
    {
        var w = Player();
        var canvas = HudRig.Canvas(w);
        var body = HudRig.Body(w, w)!;
        Tap(w, Key.Enter);
        Assert.True(canvas.IsChatOpen);
        Assert.True(canvas.chatPanel!.ActiveSelf);

        var start = body.Transform.Position;
        // Holding the key types nothing by itself; the letter is fed on the next line.
        w.Input.Keyboard![Key.W].Press();
        UISystem.Of(w).FeedText("w");
        _rig.Net.Run(0.6f, HudRig.Dt);
        // The same 0.6 seconds of W moves the body more than 0.5 once the chat is closed, so
        // standing still here is due to the chat and not to too short a run.
        Assert.True(Vector3.Distance(start, body.Transform.Position) < 0.05f, "the body moved while the player typed");
        Tap(w, Key.Enter, UIKey.Enter);
        w.Input.Keyboard[Key.W].Release();
        Assert.False(canvas.IsChatOpen);
        Assert.False(canvas.chatPanel.ActiveSelf);
        Assert.Contains("<color=#FF0000>P1</color> : w", canvas.ChatLines);

        w.Input.Keyboard[Key.W].Press();
        _rig.Net.Run(0.6f, HudRig.Dt);
        w.Input.Keyboard[Key.W].Release();
        Assert.True(Vector3.Distance(start, body.Transform.Position) > 0.5f, "the body did not move once the chat closed");
    }

    [Fact]
    public void Escape_closes_the_chat_and_only_a_later_escape_opens_the_match_menu()
    {
        var w = Player();
        var canvas = HudRig.Canvas(w);
        Tap(w, Key.Enter);
        // One press reaches both the field and the match controls. It must close the chat and stop
        // there, leaving the menu for the next press.
        Tap(w, Key.Escape, UIKey.Escape);
        Assert.False(canvas.IsChatOpen);
        Assert.False(canvas.EscapePanel!.ActiveSelf);
        Tap(w, Key.Escape);
        Assert.True(canvas.EscapePanel.ActiveSelf);
        Tap(w, Key.Escape);
        Assert.False(canvas.EscapePanel.ActiveSelf);
    }

    [Fact]
    public void An_action_key_presses_its_button_but_not_while_the_player_types()
    {
        var w = Player();
        Tap(w, Key.F);
        Assert.Equal(1, w.Log.Count("OnPunchButton"));
        // Puts time between the two presses, so that the first punch is not what keeps the second
        // from counting.
        _rig.Net.Run(2.1f, HudRig.Dt);
        Tap(w, Key.Enter);
        Tap(w, Key.F);
        Assert.Equal(1, w.Log.Count("OnPunchButton"));
    }

    [Fact]
    public void The_hidden_interface_fades_out_and_still_takes_clicks()
    {
        var w = Player();
        var canvas = HudRig.Canvas(w);
        Tap(w, Key.H);
        Assert.False(canvas.isActiveUI);
        Assert.All(canvas.GetComponentsInChildren<CanvasGroup>(includeInactive: true), g => Assert.Equal(0f, g.Alpha));
        var items = new List<UIDrawItem>();
        UISystem.Of(w).BuildDrawList(items);
        // Alpha 0 takes the canvas out of the draw list altogether, yet the click below must still
        // reach the punch button.
        Assert.DoesNotContain(items, i => i.Graphic.GameObject.Transform.IsChildOf(canvas.Transform));

        var ui = UISystem.Of(w);
        var punch = canvas.PunchPanel!.GetComponent<RectTransform>()!.GetScreenRect().Center;
        ui.SetPointer(UISystem.MousePointerId, punch, true);
        // Press and release both come before the step, so the click has to be noticed within a
        // single frame.
        ui.SetPointer(UISystem.MousePointerId, punch, false);
        _rig.Net.Step(HudRig.Dt);
        Assert.Equal(1, w.Log.Count("OnPunchButton"));
        Tap(w, Key.H);
        Assert.All(canvas.GetComponentsInChildren<CanvasGroup>(includeInactive: true), g => Assert.Equal(1f, g.Alpha));
    }
}
