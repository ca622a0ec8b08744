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
    private const uint End = 0xFF57;

    // In pixels of the 1280×720 window: the first start's name panel (its field and its "Let's go"
    // button, which logs "DA") over the menu, and the menu's "Play" button.
    private const int NameFieldX = 640, NameFieldY = 350, LetsGoX = 640, LetsGoY = 440, PlayX = 250, PlayY = 300;

    [WindowFact(PressesKeys = true)]
    public void A_click_whose_press_and_release_come_together_presses_a_button()
    {
        using var display = VirtualDisplay.Open();
        using var game = StartMenu(display);
        FakeMouse.Click(display.Name, NameFieldX, NameFieldY);
        using (var keys = new XTestConnection(display.Name)) Type(keys, 'a', 'n', 'n');
        // One click, no retries, sent while the game is held still so that its press and release surely
        // reach one frame.
        using (Hold(game)) FakeMouse.Click(display.Name, LetsGoX, LetsGoY);
        bool pressed = game.WaitFor("[info] DA", TimeSpan.FromSeconds(60));
        output.WriteLine(game.Stderr);
        Assert.True(pressed, "the click did not press the button");
        Assert.DoesNotContain("Mouse clicks shorter than a frame may be missed", game.Stderr);
    }

    [WindowFact(PressesKeys = true)]
    public void Clicks_and_key_taps_that_all_reach_one_frame_each_count_in_order()
    {
        using var display = VirtualDisplay.Open();
        using var game = StartMenu(display);
        using (Hold(game))
        {
            FakeMouse.Click(display.Name, NameFieldX, NameFieldY);
            // Letters arrive as typed text; End and Backspace only as keys, which must not be lost either.
            using (var keys = new XTestConnection(display.Name)) Type(keys, End, 'a', 'n', 'n', 'e', BackSpace);
            FakeMouse.Click(display.Name, LetsGoX, LetsGoY);
            FakeMouse.Click(display.Name, PlayX, PlayY);
        }
        bool pressed = game.WaitFor("Play pressed", TimeSpan.FromSeconds(60));
        output.WriteLine(game.Stderr);
        Assert.True(pressed, "the clicks did not reach the name panel and the menu");
        var line = game.Stderr.Split('\n').First(l => l.Contains("Play pressed: ", StringComparison.Ordinal)).TrimEnd();
        Assert.EndsWith("Play pressed: ann", line);
    }

    /// <summary>Taps each key with no time held.</summary>
    private static void Type(XTestConnection keys, params uint[] keysyms)
    {
        foreach (var keysym in keysyms)
        {
            keys.Key(keysym, down: true);
            keys.Key(keysym, down: false);
        }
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
        var game = new RunningGame(["--scene", "MainMenu", "--data", Path.Combine(_folder, "data")], display.Name, _folder);
        // The menu's buttons take clicks once it is shown, after its splash time.
        if (!game.WaitFor("Menu shown", TimeSpan.FromSeconds(60)))
        {
            var log = game.Stderr;
            game.Dispose();
            Assert.Fail("the menu was not shown: " + log);
        }
        return game;
    }
}
