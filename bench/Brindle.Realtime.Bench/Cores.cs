using System.Diagnostics;
using System.Reflection;

namespace Brindle.Realtime.Bench;

/// <summary>
/// Keeps the server and the load generator off each other's cores with taskset: the server (ours or the bare
/// relay) on the first two cores, the generator on the rest. Without taskset both share the machine, as said.
/// </summary>
internal static class Cores
{
    private const string Marker = "BRINDLE_BENCH_CORES";

    public static bool Available { get; } = File.Exists("/usr/bin/taskset") && Environment.ProcessorCount >= 4;

    public static string Server => "0-1";

    /// <summary>The cores of the second server of a region run (mode "r"); the generator then starts after them.</summary>
    public static string SecondServer => "2-3";

    public static string Generator => $"{(_region ? 4 : 2)}-{Environment.ProcessorCount - 1}";

    private static bool _region;

    /// <summary>
    /// Runs this benchmark again pinned to the generator's cores, unless it already is (or cannot be); returns the
    /// exit code of that run, or null to go on here.
    /// </summary>
    public static int? PinSelf(string[] args)
    {
        _region = args.Length > 0 && args[0] == "r";
        if (!Available || Environment.GetEnvironmentVariable(Marker) is not null)
        {
            return null;
        }

        var start = new ProcessStartInfo("/usr/bin/taskset") { UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(Generator);
        foreach (var a in Command())
        {
            start.ArgumentList.Add(a);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment[Marker] = Generator;
        using var p = Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>The start of a command line that runs this benchmark again (host and assembly), pinned to the server's cores where possible.</summary>
    public static ProcessStartInfo ServerStart(string? cores = null)
    {
        var start = new ProcessStartInfo(Available ? "/usr/bin/taskset" : Command()[0])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // A short run would otherwise measure the JIT re-compiling hot paths mid-step; a server that has run for a
        // while has long since done that. Both kinds get the same.
        start.Environment["DOTNET_TieredCompilation"] = "0";
        var command = Command();
        if (Available)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cores ?? Server);
            start.ArgumentList.Add(command[0]);
        }

        foreach (var a in command.Skip(1))
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }

    public static string Describe() => Available
        ? $"server pinned to cores {Server}{(_region ? $" (a second one to {SecondServer})" : "")}, load generator to cores {Environment.GetEnvironmentVariable(Marker) ?? Generator} (taskset)"
        : "server and load generator share every core (no taskset, or fewer than 4 cores)";

    private static List<string> Command()
    {
        var host = Environment.ProcessPath!;
        var list = new List<string> { host };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            list.Add(Assembly.GetExecutingAssembly().Location);
        }

        return list;
    }
}
