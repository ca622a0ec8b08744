using Brindle.Game.Scenes;

namespace Brindle.Level.Bench;

/// <summary>
/// Frame time of every built mini-game level (the list of <see cref="MiniGameLevels"/>, so new levels are measured
/// without changes here) with ten players, the window's own and nine bots, as a ratio to the red-light level's in
/// the same run. Each level runs as the game itself in a window, on its own free ports; the median of a frame's
/// work over a span of play comes from the game's stats file. Rounds alternate the levels so that a slow spell of
/// the machine spreads over all of them. Needs a display (Xvfb works).
/// Usage: Brindle.Level.Bench [seconds of play measured, default 10] [rounds, default 2]
/// </summary>
internal static class Program
{
    /// <summary>The target: a level's frame costs at most this much times the red-light level's.</summary>
    private const double Target = 1.3;

    /// <summary>Bots beside the window's own player: a full test room of ten.</summary>
    private const int Bots = 9;

    private static int Main(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The level benchmark needs a display: set DISPLAY (for example run Xvfb :99 and DISPLAY=:99).");
            return 1;
        }
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        double seconds = args.Length > 0 && double.TryParse(args[0], culture, out var s) && s > 0 ? s : 10;
        int rounds = args.Length > 1 && int.TryParse(args[1], culture, out var r) && r > 0 ? r : 2;
        string baseline = RedLightLevelScene.SceneName;
        var levels = MiniGameLevels.Builders.Keys.Where(k => k != baseline).Order(StringComparer.Ordinal).ToList();
        var folder = Directory.CreateTempSubdirectory("brindle-level-bench-").FullName;
        var results = new Dictionary<string, List<GameRun.Result>>();
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                var order = round % 2 == 0 ? levels : Enumerable.Reverse(levels).ToList();
                foreach (var scene in new[] { baseline }.Concat(order).Append(baseline))
                {
                    var result = GameRun.Measure(scene, Bots, seconds, folder);
                    if (!results.TryGetValue(scene, out var list)) results[scene] = list = new List<GameRun.Result>();
                    list.Add(result);
                    Console.WriteLine($"round {round + 1}: {scene,-36} median {result.P50,7:F2} ms, p95 {result.P95,7:F2} ms over {result.Frames} frames");
                }
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }

        double reference = Median(results[baseline].Select(x => x.P50));
        Console.WriteLine();
        Console.WriteLine($"{"level",-36} {"median ms",10} {"p95 ms",8} {"ratio",6}   (baseline {baseline}: {reference:F2} ms; target at most {Target:F1})");
        bool allMet = true;
        foreach (var scene in levels)
        {
            double p50 = Median(results[scene].Select(x => x.P50));
            double p95 = Median(results[scene].Select(x => x.P95));
            double ratio = p50 / reference;
            allMet &= ratio <= Target;
            Console.WriteLine($"{scene,-36} {p50,10:F2} {p95,8:F2} {ratio,6:F2}{(ratio > Target ? "  over the target" : "")}");
        }
        return allMet ? 0 : 3;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
