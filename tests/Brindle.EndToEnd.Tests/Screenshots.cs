using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>Runs the built game in a window on a virtual display for some frames and loads its last frame.</summary>
public static class Screenshots
{
    /// <summary>
    /// Starts <paramref name="scene"/> for <paramref name="frames"/> frames with a data folder under
    /// <paramref name="folder"/>, asserts a clean exit and the scene load, and returns the decoded screenshot.
    /// </summary>
    public static PngImage Take(ITestOutputHelper output, VirtualDisplay display, string folder, string scene, int frames, params string[] extraArgs)
    {
        var shot = Path.Combine(folder, scene + "-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        var args = new List<string> { "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data", Path.Combine(folder, "data") };
        args.AddRange(extraArgs);
        var result = GameProcess.Run(args, display.Name);
        output.WriteLine(result.Stderr);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Scene loaded: " + scene, result.Stderr);
        Assert.DoesNotContain("[error]", result.Stderr);
        return PngImage.Load(shot);
    }
}
