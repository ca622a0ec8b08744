/*
 * Checks two interface parts in a bare world without a match: a board that shows the text for an
 * API error code for a set time, and a drag area that spins a figure. The board tests build the
 * board, step the world, raise an error and step again before they read the panel. The spin test
 * feeds one pointer position per frame, then lets the world run to watch the speed fall.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Hud;
using Brindle.Game.Util;

namespace Brindle.Game.Tests.Hud;

public sealed class ErrorBoardAndSpinTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    /// <summary>
    /// The component sits on the parent and hides only the child panel, so the board itself stays
    /// active while nothing is shown. Its target, time and texts are set in the AddComponent
    /// callback, and the panel is already hidden when this returns.
    /// </summary>
    private static InformationalBoardElement Board(World w, float seconds)
    {
        var go = new GameObject(w, "Board");
        var panel = go.CreateChild("Panel");
        panel.AddComponent<Text>();
        return go.AddComponent<InformationalBoardElement>(b =>
        {
            b.Target = panel;
            b.ActivationTime = seconds;
            b.DatabaseComponents.Add(new InformationalBoardTextComponent { target = "Not enough coins.", Database = 1059 });
            b.DatabaseComponents.Add(new InformationalBoardTextComponent { target = "Try again later.", Database = 1007 });
        });
    }

    /// <summary>
    /// OnAPIError takes no world, so the right one has to be entered around the call.
    /// </summary>
    private static void RaiseError(World w, int code)
    {
        using (w.Enter()) GameFunctions.OnAPIError(code, "error " + code);
    }

    [Fact]
    public void The_board_shows_the_text_of_the_code_hides_on_time_and_ignores_codes_it_does_not_know()
    {
        var w = _worlds.Create();
        var board = Board(w, 2f);
        Assert.False(board.Target!.ActiveSelf);
        Assert.NotNull(board.Text);
        w.Step();

        // 42 is not among the board's two codes, 1059 and 1007.
        RaiseError(w, 42);
        w.Step();
        Assert.False(board.Target.ActiveSelf);

        RaiseError(w, 1059);
        w.Step();
        Assert.True(board.Target.ActiveSelf);
        Assert.Equal("Not enough coins.", board.Text!.Value);
        // The two runs bracket the two seconds: still shown after about 1.9, gone after about 2.1.
        w.RunFor(1.9f);
        Assert.True(board.Target.ActiveSelf);
        w.RunFor(0.2f);
        Assert.False(board.Target.ActiveSelf);
    }

    [Fact]
    public void A_second_error_replaces_the_text_and_the_first_showing_still_hides_the_board_on_its_own_time()
    {
        var w = _worlds.Create();
        var board = Board(w, 2f);
        w.Step();
        RaiseError(w, 1059);
        w.RunFor(1f);
        RaiseError(w, 1007);
        w.Step();
        Assert.Equal("Try again later.", board.Text!.Value);
        // About 2.1 seconds after the first error and 1.1 after the second. A showing timed from
        // the second error would last until 3.
        w.RunFor(1.1f);
        Assert.False(board.Target!.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_board_no_longer_listens()
    {
        var w = _worlds.Create();
        var board = Board(w, 2f);
        w.Step();
        w.Destroy(board.GameObject);
        w.Step();
        RaiseError(w, 1059);
        w.Step();
        // The text object can still be read after the board is destroyed, and it must be
        // untouched. The log is checked as well, because a handler that ran and threw would also
        // leave the text empty.
        Assert.Equal("", board.Text!.Value);
        Assert.DoesNotContain(w.Log.Entries, e => e.Text.Contains("handler failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_preview_spins_with_a_drag_slows_down_and_drifts_back_to_its_default_speed_when_left_alone()
    {
        var w = _worlds.Create();
        var canvas = new GameObject(w, "Canvas");
        canvas.AddComponent<Canvas>();
        var target = new GameObject(w, "Figure");
        var area = canvas.CreateChild("Spin");
        area.AddComponent<RectTransform>().Stretch();
        area.AddComponent<Image>();
        var spin = area.AddComponent<DragObjectUI>(d => d.Target = target.Transform);
        var ui = UISystem.Of(w);
        w.Step();

        // The press gets a frame of its own before the ten moves of 20 units, which take the
        // pointer from 600 to 800.
        ui.SetPointer(UISystem.MousePointerId, new Vector2(600f, 300f), true);
        w.Step();
        for (int i = 1; i <= 10; i++)
        {
            ui.SetPointer(UISystem.MousePointerId, new Vector2(600f + 20f * i, 300f), true);
            w.Step();
        }
        ui.SetPointer(UISystem.MousePointerId, new Vector2(800f, 300f), false);
        w.Step();
        float afterDrag = spin.RotationSpeed;
        Assert.True(afterDrag < -5f, $"a drag to the right spins the inverse way, got {afterDrag}");
        Assert.NotEqual(Quaternion.Identity, target.Transform.Rotation);

        w.RunFor(5f);
        // The speed is negative, so afterDrag is the lower bound: from -10 the range is -10 to -9.
        // Five seconds may cost at most a tenth of the speed.
        Assert.InRange(spin.RotationSpeed, afterDrag, afterDrag * 0.9f);
        w.RunFor(30f);
        Assert.InRange(spin.RotationSpeed, spin.DefaultSpeed - 0.5f, spin.DefaultSpeed + 0.5f);
    }
}
