/*
 * Runs the game under a token from the shutdown signals and hands its result back as the process
 * exit code.
 */
using Brindle.Game.GameHost;
using Brindle.Shared;

namespace Brindle.Game;

internal static class Program
{
    private static int Main(string[] args)
    {
        using var signals = new ShutdownSignals(line => Console.Error.WriteLine($"[info] {line}"));
        int code = GameApp.Run(args, Console.Out, Console.Error, signals.Token);
        // Arguments that fail to parse skip the report; the exit code stays the run's own.
        if (GameOptions.TryParse(args, out var options, out _) && options.ReportAssemblies) ReportAssemblies();
        return code;
    }

    /// <summary>Names every assembly this run loaded, last thing before the exit.</summary>
    private static void ReportAssemblies()
    {
        // Assemblies load on demand, so a list taken before the run would miss some.
        var names = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).Order(StringComparer.Ordinal);
        Console.Error.WriteLine("[info] Loaded assemblies: " + string.Join(", ", names));
    }
}
