using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>Photographs the built game in a window on a virtual display.</summary>
public static class Screenshots
{
    /// <summary>
    /// Starts <paramref name="scene"/> in a window with a data folder under <paramref name="folder"/>, waits until
    /// the game has written each of <paramref name="moments"/> (after "Window opened"), takes a screenshot with the
    /// window's F12, stops the game with SIGTERM, checks the clean exit and an error-free log, and returns the picture.
    /// </summary>
    public static PngImage Take(ITestOutputHelper output, VirtualDisplay display, string folder, string scene, string[] moments, params string[] extraArgs)
    {
        string[] args = ["--scene", scene, "--data", Path.Combine(folder, "data-" + scene), .. extraArgs];
        using var game = new RunningGame(args, display.Name, folder);
        game.WaitForLine("Scene loaded: " + scene);
        game.WaitForLine("Window opened", "the window");
        foreach (var moment in moments) game.WaitForLine(moment);
        var (path, _) = game.Screenshot(display.Name);
        return Finish(output, game, path);
    }

    /// <summary>
    /// Stops a game whose pictures were taken: exit code 0 on SIGTERM and, unless <paramref name="errorsExpected"/>, no
    /// error in its log; loads <paramref name="path"/>.
    /// </summary>
    public static PngImage Finish(ITestOutputHelper output, RunningGame game, string path, bool errorsExpected = false)
    {
        var (code, _) = game.Stop(PosixSignal.SIGTERM, "the game");
        output.WriteLine(game.Stderr);
        Assert.Equal(0, code);
        if (!errorsExpected) Assert.DoesNotContain("[error]", game.Stderr);
        return PngImage.Load(path);
    }

    /// <summary>
    /// Runs <paramref name="scene"/> for <paramref name="frames"/> frames with "--screenshot" (the last frame saved, then
    /// the exit), asserts a clean exit and the scene load, and returns the picture. For scenes whose picture does not
    /// change with time.
    /// </summary>
    public static PngImage LastFrame(ITestOutputHelper output, VirtualDisplay display, string folder, string scene, int frames)
    {
        var shot = Path.Combine(folder, scene + "-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        var result = GameProcess.Run(["--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot,
            "--data", Path.Combine(folder, "data")], display.Name);
        output.WriteLine(result.Stderr);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Scene loaded: " + scene, result.Stderr);
        Assert.DoesNotContain("[error]", result.Stderr);
        return PngImage.Load(shot);
    }
}
