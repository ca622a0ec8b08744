using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Brindle.Level.Bench;

/// <summary>
/// One run of the built game (Brindle.Game.dll beside the bench) in a window: a level with bots on the game's own
/// free ports, measured for a span of play and stopped with SIGTERM, after which its stats file is read.
/// </summary>
internal static partial class GameRun
{
    /// <summary>What the game logs when play begins in a level.</summary>
    private const string PlayBegins = "GameMatchStateKey Playing";

    /// <summary>The median and the 95th percentile of a frame's work over the measured span, milliseconds, and the frames in it.</summary>
    public sealed record Result(double P50, double P95, long Frames);

    /// <summary>Runs <paramref name="scene"/> with <paramref name="bots"/> bots and measures the last <paramref name="seconds"/> of play.</summary>
    public static Result Measure(string scene, int bots, double seconds, string folder)
    {
        string stats = Path.Combine(folder, scene + "-" + Guid.NewGuid().ToString("N")[..8] + ".json");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        string dll = Path.Combine(AppContext.BaseDirectory, "Brindle.Game.dll");
        string windowSeconds = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string[] args =
        [
            dll, "--scene", scene, "--bots", bots.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--room-port", "0", "--backend-port", "0", "--data", Path.Combine(folder, "data"), "--stats", stats, "--stats-window", windowSeconds,
        ];
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        var playing = new ManualResetEventSlim();
        var output = new System.Text.StringBuilder();
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains(PlayBegins, StringComparison.Ordinal)) playing.Set();
        };
        game.OutputDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            if (!playing.Wait(TimeSpan.FromSeconds(90))) throw new TimeoutException($"{scene}: play did not begin within 90 s. Output:\n{output}");
            // The span measured lies wholly in play: the stats' recent part covers the last seconds before the stop.
            Thread.Sleep(TimeSpan.FromSeconds(seconds + 0.5));
            if (Kill(game.Id, 15) != 0) throw new InvalidOperationException($"SIGTERM to the game failed: {Marshal.GetLastPInvokeError()}");
            if (!game.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException($"{scene}: the game did not stop within 30 s of SIGTERM");
            game.WaitForExit();
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        if (!File.Exists(stats)) throw new InvalidOperationException($"{scene}: the game wrote no stats (exit code {game.ExitCode}). Output:\n{output}");
        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        var recent = json.RootElement.GetProperty("recent");
        var frame = recent.GetProperty("frameMs");
        return new Result(frame.GetProperty("p50").GetDouble(), frame.GetProperty("p95").GetDouble(), recent.GetProperty("frames").GetInt64());
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
