using Brindle.Game.GameHost;

namespace Brindle.Game;

internal static class Program
{
    private static int Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // The first Ctrl+C ends the run cleanly; a second one ends the process at once.
            if (stop.IsCancellationRequested) return;
            e.Cancel = true;
            stop.Cancel();
        };
        return GameApp.Run(args, Console.Out, Console.Error, stop.Token);
    }
}
