using System.Diagnostics;
using System.Globalization;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// Drives a game's window with the mouse and keyboard as a person would, through the xdotool program: clicks at
/// window coordinates, typing, keys held for a moment. Each call returns once xdotool has sent its events.
/// </summary>
public static class Xdotool
{
    public static string? UnavailableReason() => VirtualDisplay.FindOnPath("xdotool") is null ? "xdotool is not on PATH (install the xdotool package)" : null;

    /// <summary>The window of the process <paramref name="processId"/>, waiting until it is mapped.</summary>
    public static string WindowOf(string display, int processId) =>
        Run(display, "search", "--sync", "--onlyvisible", "--pid", processId.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>A left click at (x, y) of <paramref name="window"/> (raised first), as quick as xdotool makes it.</summary>
    public static void Click(string display, string window, int x, int y) =>
        Run(display, "windowraise", window, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
            "click", "1");

    /// <summary>Types <paramref name="text"/> into <paramref name="window"/>, a key every 60 ms.</summary>
    public static void Type(string display, string window, string text) => Run(display, "windowfocus", "--sync", window, "type", "--delay", "60", text);

    /// <summary>Taps <paramref name="key"/> (an X key name such as "Return" or "Escape") in <paramref name="window"/>.</summary>
    public static void Key(string display, string window, string key) => Run(display, "windowfocus", "--sync", window, "key", key);

    private static string Run(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({process.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }
}
