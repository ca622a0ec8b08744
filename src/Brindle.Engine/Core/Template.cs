namespace Brindle.Engine.Core;

/// <summary>
/// A named recipe for an object hierarchy (a prefab). The builder creates the root object (and its
/// children) in the given World and returns the root; the objects wake after it returns.
/// </summary>
public sealed class Template
{
    public Template(string name, Func<World, GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    public Func<World, GameObject> Build { get; }

    public override string ToString() => Name;
}
