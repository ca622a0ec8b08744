namespace Brindle.EndToEnd.Tests;

/// <summary>
/// The built game running as a child process. Unless its arguments name servers or ports, it embeds its own
/// room server and back-end on free ports (<see cref="GameProcess.OwnServers"/>), read back with
/// <see cref="RoomPort"/> and <see cref="BackendPort"/>; unless they name them, ads and analytics are off
/// (<see cref="GameProcess.QuietPlatform"/>).
/// </summary>
public sealed class RunningGame : ProgramProcess
{
    /// <param name="args">The game's command line.</param>
    /// <param name="display">The DISPLAY to give the game; null for none (headless runs).</param>
    /// <param name="workingDirectory">Where the game runs.</param>
    public RunningGame(IEnumerable<string> args, string? display, string workingDirectory)
        : base("Brindle.Game.dll", GameProcess.QuietPlatform(GameProcess.OwnServers(args)), display, workingDirectory)
    {
    }

    /// <summary>The embedded room server's port, once the game logged it.</summary>
    public int RoomPort => PortAfter("Room server embedded on 127.0.0.1:");

    /// <summary>The embedded back-end's port, once the game logged it.</summary>
    public int BackendPort => PortAfter("Back-end embedded at http://127.0.0.1:");

    /// <summary>
    /// Saves a screenshot with the window's own key (F12) and returns the file and the index of the line that
    /// named it. A press and release that land between two polls of the window read as no press, so the key is
    /// pressed again until the game says it saved one.
    /// </summary>
    public (string Path, int Index) Screenshot(string display)
    {
        const string saved = "Screenshot saved to ";
        for (int attempt = 0; attempt < 10; attempt++)
        {
            int from = Lines.Count;
            FakeKeyboard.Tap(display, FakeKeyboard.F12);
            if (TryWaitForLine(l => l.Contains(saved, StringComparison.Ordinal), from, TimeSpan.FromSeconds(10)) is { } hit)
                return (hit.Line[(hit.Line.IndexOf(saved, StringComparison.Ordinal) + saved.Length)..].Trim(), hit.Index);
            if (HasExited) break;
        }
        throw new TimeoutException($"Awaited a screenshot after pressing F12: none was saved. Output:\n{Output}");
    }
}
