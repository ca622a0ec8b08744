/*
 * Chooses between a full BenchmarkDotNet run and Quick, which times the three levels itself. Quick
 * alternates them within each round, so that slow drift of the machine touches all three alike,
 * and compares their medians.
 */
using System.Diagnostics;
using BenchmarkDotNet.Running;

namespace Brindle.Physics.Bench;

/// <summary>
/// Runs the level-step benchmarks with BenchmarkDotNet, or with "--quick" a short interleaved
/// measurement that prints the facade-to-bare ratios (medians of alternating rounds in one process).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Contains("--quick"))
        {
            Quick();
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static void Quick()
    {
        using var bare = new BareJitterLevel();
        using var facade = new FacadeLevel(withCharacters: false);
        using var characters = new FacadeLevel(withCharacters: true);
        // Warms up the code and lets the levels run for 200 steps before anything is timed.
        for (int i = 0; i < 200; i++) { bare.Step(); facade.Step(); characters.StepWorldWithCharacters(); }
        // An odd number of rounds gives Median a true middle value, index 15 of 31.
        const int rounds = 31, stepsPerRound = 100;
        var b = new List<double>(); var f = new List<double>(); var c = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            b.Add(Time(bare.Step, stepsPerRound));
            f.Add(Time(facade.Step, stepsPerRound));
            c.Add(Time(characters.StepWorldWithCharacters, stepsPerRound));
        }
        double mb = Median(b), mf = Median(f), mc = Median(c);
        Console.WriteLine($"bare Jitter2 step:                    {mb,8:F1} µs");
        Console.WriteLine($"facade physics step:                  {mf,8:F1} µs  ratio {mf / mb:F2}");
        Console.WriteLine($"World frame with 32 character motors: {mc,8:F1} µs  ratio {mc / mb:F2}");
    }

    private static double Time(Action step, int n)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) step();
        // Mean microseconds per step: 5 ms for 100 steps gives 5 * 1000 / 100 = 50.
        return sw.Elapsed.TotalMilliseconds * 1000.0 / n;
    }

    private static double Median(List<double> values)
    {
        // Sorts the caller's list in place, so the order of the rounds is lost.
        values.Sort();
        return values[values.Count / 2];
    }
}
