namespace Brindle.Engine.Core;

/// <summary>A loaded scene: its name and the objects that belong to it.</summary>
public sealed class Scene
{
    internal Scene(World world, string name, int handle)
    {
        World = world;
        Name = name;
        Handle = handle;
    }

    public World World { get; }

    public string Name { get; }

    /// <summary>Unique per load: loading the same scene again gives a new handle.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The root objects of this scene.</summary>
    public GameObject[] GetRootGameObjects() => World.RootObjectsOf(this);

    public override string ToString() => Name;
}
