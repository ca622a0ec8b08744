using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>Mouse clicks and key taps on the game's window, as short as they can be.</summary>
public sealed class ClickWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-click-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    private const uint BackSpace = 0xFF08;

    [WindowFact(PressesKeys = true)]
    public void A_click_whose_press_and_release_come_together_presses_the_menu_button()
    {
        using var display = VirtualDisplay.Open();
        using var game = StartMenu(display);

        // The menu's "Play" button sits below the middle of the 1280×720 window. One click, no retries,
        // sent while the game is held still so that its press and release surely reach one frame.
        using (Hold(game)) FakeMouse.Click(display.Name, 640, 480);
        bool pressed = game.WaitFor("Play pressed", TimeSpan.FromSeconds(60));
        output.WriteLine(game.Stderr);
        Assert.True(pressed, "the click did not press the button");
        Assert.DoesNotContain("Mouse clicks shorter than a frame may be missed", game.Stderr);
    }

    [WindowFact(PressesKeys = true)]
    public void Keys_tapped_with_no_time_held_reach_the_name_field()
    {
        using var display = VirtualDisplay.Open();
        using var game = StartMenu(display);
        // Everything reaches one frame: a click into the field, the keys, a click on "Play".
        using (Hold(game))
        {
            FakeMouse.Click(display.Name, 640, 380);
            using (var keys = new XTestConnection(display.Name))
            {
                // Letters arrive as typed text; the backspace only as a key, which must not be lost either.
                foreach (uint keysym in new uint[] { 'a', 'n', 'n', 'e', BackSpace })
                {
                    keys.Key(keysym, down: true);
                    keys.Key(keysym, down: false);
                }
            }
            FakeMouse.Click(display.Name, 640, 480);
        }
        bool pressed = game.WaitFor("Play pressed", TimeSpan.FromSeconds(60));
        output.WriteLine(game.Stderr);
        Assert.True(pressed, "the click did not press the button");
        Assert.Contains("Play pressed: ann" + Environment.NewLine, game.Stderr);
    }

    /// <summary>Stops the game's process until disposed, so that whatever the display sends meanwhile waits for one poll.</summary>
    private static Held Hold(RunningGame game)
    {
        Signal("-STOP", game.ProcessId);
        return new Held(game.ProcessId);
    }

    private static void Signal(string signal, int pid)
    {
        using var kill = System.Diagnostics.Process.Start("kill", [signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    private sealed class Held(int pid) : IDisposable
    {
        public void Dispose() => Signal("-CONT", pid);
    }

    private RunningGame StartMenu(VirtualDisplay display)
    {
        var game = new RunningGame(["--scene", "MainMenu", "--data", Path.Combine(_folder, "data"), .. FreePorts.NoServers()], display.Name, _folder);
        if (!game.WaitFor("Window opened", TimeSpan.FromSeconds(60)))
        {
            var log = game.Stderr;
            game.Dispose();
            Assert.Fail("the window did not open: " + log);
        }
        return game;
    }
}
