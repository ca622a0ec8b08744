/*
 * Gives each benchmark a World with a manual clock and a uniquely named data folder.
 */
using Brindle.Engine.Core;

namespace Brindle.Engine.Bench;

/// <summary>A manual-clock World in a temporary data folder, removed on dispose.</summary>
internal sealed class BenchWorld : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brindle-bench-" + Guid.NewGuid().ToString("N"));

    public BenchWorld() => World = new World(new WorldOptions { Clock = new ManualClock(), DataFolder = _folder });

    public World World { get; }

    /// <summary>
    /// The World goes first, so it is finished with the folder; an IOException on deletion is
    /// ignored.
    /// </summary>
    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
