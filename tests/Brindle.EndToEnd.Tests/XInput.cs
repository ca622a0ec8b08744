using System.Diagnostics;

namespace Brindle.EndToEnd.Tests;

/// <summary>Mouse clicks and key presses on an X display through xdotool, held long enough for a frame to see them.</summary>
public static class XInput
{
    public static string? UnavailableReason() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xdotool"))) ? null : "xdotool is not on PATH";

    public static void Click(string display, int x, int y) =>
        Run(display, "mousemove", x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.12", "mouseup", "1");

    /// <summary>Presses and releases a key by its X name ("e", "Escape", "Return", "F12").</summary>
    public static void Key(string display, string key) => Run(display, "keydown", key, "sleep", "0.12", "keyup", key);

    /// <summary>Holds a key down for <paramref name="seconds"/> (walking, for example).</summary>
    public static void Hold(string display, string key, double seconds) =>
        Run(display, "keydown", key, "sleep", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "keyup", key);

    private static void Run(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        p.WaitForExit(10_000);
    }
}
