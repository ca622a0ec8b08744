using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>Mouse clicks on the game's window, as short as a click can be.</summary>
public sealed class ClickWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-click-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [WindowFact(PressesKeys = true)]
    public void A_click_whose_press_and_release_come_together_presses_the_menu_button()
    {
        using var display = VirtualDisplay.Open();
        using var game = new RunningGame(
            ["--scene", "MainMenu", "--data", Path.Combine(_folder, "data"),
             .. FreePorts.NoServers()],
            display.Name, _folder);
        Assert.True(game.WaitFor("Window opened", TimeSpan.FromSeconds(60)), game.Stderr);

        // The menu's "Play" button sits below the middle of the 1280×720 window. One click, no retries:
        // the window must not lose it, however the frames fall.
        FakeMouse.Click(display.Name, 640, 480);
        bool pressed = game.WaitFor("Play pressed", TimeSpan.FromSeconds(60));
        output.WriteLine(game.Stderr);
        Assert.True(pressed, "the click did not press the button");
        Assert.DoesNotContain("Mouse clicks shorter than a frame may be missed", game.Stderr);
    }
}
