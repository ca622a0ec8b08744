/*
 * Creates Worlds that share one SceneRegistry, so a scene registered once can be loaded in each of
 * them. The folder of a World lies under a root with a fresh Guid, which keeps instances of this
 * class apart.
 */
using Brindle.Engine.Core;

namespace Brindle.Game.Tests.Util;

/// <summary>Manual-clock Worlds with their own temporary data folders, removed on dispose.</summary>
internal sealed class UtilWorlds : IDisposable
{
    private readonly List<World> _worlds = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brindle-game-tests", Guid.NewGuid().ToString("N"));

    public SceneRegistry Scenes { get; } = new();

    public World Create(int seed = 1)
    {
        // The count is read before the World is added, so the first is w0 and the second w1, in
        // name and folder alike.
        var w = new World(new WorldOptions
        {
            Name = "w" + _worlds.Count,
            Clock = new ManualClock(),
            DataFolder = Path.Combine(_root, "w" + _worlds.Count),
            Scenes = Scenes,
            Seed = seed,
        });
        _worlds.Add(w);
        return w;
    }

    public void Dispose()
    {
        foreach (var w in _worlds) w.Dispose();
        // Runs after the Worlds that use the folder are disposed. A root that was never created
        // also raises an IOException, which is ignored.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }
}
