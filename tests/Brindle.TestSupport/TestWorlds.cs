/*
 * Creates worlds that share one scene and one template registry, and disposes them together.
 */
using Brindle.Engine.Core;

namespace Brindle.TestSupport;

/// <summary>Worlds on a manual clock with their own temporary data folder, removed on dispose.</summary>
public sealed class TestWorlds : IDisposable
{
    private readonly List<World> _worlds = new();
    /// <summary>
    /// The new GUID keeps parallel or repeated runs apart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brindle-tests", Guid.NewGuid().ToString("N"));

    public SceneRegistry Scenes { get; } = new();

    public TemplateRegistry Templates { get; } = new();

    /// <summary>
    /// The count keeps folders distinct when a name repeats: w0, then w1.
    /// </summary>
    public World Create(string name = "w", int seed = 1)
    {
        var w = new World(new WorldOptions
        {
            Name = name,
            Clock = new ManualClock(),
            DataFolder = Path.Combine(_root, name + _worlds.Count),
            Scenes = Scenes,
            Templates = Templates,
            Seed = seed,
        });
        _worlds.Add(w);
        return w;
    }

    public string Folder(string name) => Path.Combine(_root, name);

    public void Dispose()
    {
        // Worlds go before the folder that holds their data.
        foreach (var w in _worlds) w.Dispose();
        // A folder that was never created also raises an IOException, which is ignored.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }
}
