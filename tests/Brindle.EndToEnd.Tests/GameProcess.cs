namespace Brindle.EndToEnd.Tests;

/// <summary>Runs the built game (Brindle.Game.dll beside the tests) to its end as a child process.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The game's entry assembly, copied next to the test assembly by the project reference.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Brindle.Game.dll");

    /// <summary>
    /// <paramref name="args"/> with "--room-port 0" and "--backend-port 0" added where they name neither a server
    /// nor a port: every game a test starts embeds its own servers on free ports, never the default ones, so no
    /// other game on the machine (nor a parallel test) ends up in its rooms.
    /// </summary>
    public static List<string> OwnServers(IEnumerable<string> args)
    {
        var list = args.ToList();
        bool Names(params string[] options) => list.Any(a => options.Any(o => a == o || a.StartsWith(o + "=", StringComparison.Ordinal)));
        if (!Names("--server", "--room-port")) list.AddRange(["--room-port", "0"]);
        if (!Names("--backend", "--backend-port")) list.AddRange(["--backend-port", "0"]);
        return list;
    }

    /// <summary>
    /// <paramref name="args"/> with "--ads off" and "--analytics off" added where they name neither: a game a test
    /// starts shows no ad over what the test looks at and asks no consent, unless the test turns them on.
    /// </summary>
    public static List<string> QuietPlatform(IEnumerable<string> args)
    {
        var list = args.ToList();
        bool Names(string option) => list.Any(a => a == option || a.StartsWith(option + "=", StringComparison.Ordinal));
        if (!Names("--ads")) list.AddRange(["--ads", "off"]);
        if (!Names("--analytics")) list.AddRange(["--analytics", "off"]);
        return list;
    }

    /// <summary>Runs the game with <paramref name="args"/> to its end; fails saying so when it still runs after <paramref name="timeoutSeconds"/>.</summary>
    public static Result Run(IEnumerable<string> args, string? display = null, int timeoutSeconds = 120)
    {
        using var game = new RunningGame(args, display, Path.GetTempPath());
        var code = game.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds))
            ?? throw new TimeoutException($"Awaited the end of the game ({string.Join(' ', args)}): still running after {timeoutSeconds} s. Output so far:\n{game.Output}");
        return new Result(code, game.Stdout, game.Stderr);
    }
}
