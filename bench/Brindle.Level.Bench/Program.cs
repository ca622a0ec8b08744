using Brindle.Game.Scenes;

namespace Brindle.Level.Bench;

/// <summary>
/// Frame time of every built mini-game level (the list of <see cref="MiniGameLevels"/>, so new levels are measured
/// without changes here) with ten players, the window's own and nine bots, as a ratio to the red-light level's in
/// the same run. Each level runs as the game itself in a window, on its own free ports; the median of a frame's
/// work over a span of play comes from the game's stats file. Each level runs between two runs of the red-light
/// level and its ratio is to their mean; the result is the median over the rounds. Needs a display (Xvfb works).
/// Usage: Brindle.Level.Bench [seconds of play measured, default 8] [rounds, default 2]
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
        double seconds = args.Length > 0 && double.TryParse(args[0], culture, out var s) && s > 0 ? s : 8;
        int rounds = args.Length > 1 && int.TryParse(args[1], culture, out var r) && r > 0 ? r : 2;
        string baseline = RedLightLevelScene.SceneName;
        var levels = MiniGameLevels.Builders.Keys.Where(k => k != baseline).Order(StringComparer.Ordinal).ToList();
        var folder = Directory.CreateTempSubdirectory("brindle-level-bench-").FullName;
        var ratios = levels.ToDictionary(l => l, _ => new List<double>());
        var medians = levels.Append(baseline).ToDictionary(l => l, _ => new List<double>());
        var p95s = levels.ToDictionary(l => l, _ => new List<double>());
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                // Every level between two runs of the red-light level: its ratio is to their mean, so that the load of a
                // shared machine, which changes over minutes, weighs on both sides alike.
                var order = round % 2 == 0 ? levels : Enumerable.Reverse(levels).ToList();
                var before = Run(baseline, round);
                foreach (var scene in order)
                {
                    var level = Run(scene, round);
                    var after = Run(baseline, round);
                    ratios[scene].Add(level.P50 / ((before.P50 + after.P50) / 2));
                    p95s[scene].Add(level.P95);
                    before = after;
                }
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }

        Console.WriteLine();
        Console.WriteLine($"{"level",-36} {"median ms",10} {"p95 ms",8} {"ratio",6}   (baseline {baseline}: {Median(medians[baseline]):F2} ms; target at most {Target:F1})");
        bool allMet = true;
        foreach (var scene in levels)
        {
            double ratio = Median(ratios[scene]);
            allMet &= ratio <= Target;
            Console.WriteLine($"{scene,-36} {Median(medians[scene]),10:F2} {Median(p95s[scene]),8:F2} {ratio,6:F2}{(ratio > Target ? "  over the target" : "")}");
        }
        return allMet ? 0 : 3;

        GameRun.Result Run(string scene, int round)
        {
            var result = GameRun.Measure(scene, Bots, seconds, folder);
            medians[scene].Add(result.P50);
            Console.WriteLine($"round {round + 1}: {scene,-36} median {result.P50,7:F2} ms, p95 {result.P95,7:F2} ms over {result.Frames} frames");
            return result;
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
