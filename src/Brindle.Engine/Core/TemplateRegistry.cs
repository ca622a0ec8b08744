namespace Brindle.Engine.Core;

/// <summary>Templates by name, for instantiation by name (also from the network). Register before use; each name once.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    /// <summary>Registers a template <paramref name="name"/> built by <paramref name="build"/> and returns it.</summary>
    /// <exception cref="InvalidOperationException">A template of that name is already registered (the first one stays).</exception>
    public Template Register(string name, Func<World, GameObject> build)
    {
        var t = new Template(name, build);
        Register(t);
        return t;
    }

    /// <summary>Registers <paramref name="template"/> under its name.</summary>
    /// <exception cref="InvalidOperationException">A template of that name is already registered (the first one stays).</exception>
    public void Register(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_templates.TryAdd(template.Name, template))
            throw new InvalidOperationException($"The template \"{template.Name}\" is already registered; a template name is registered once.");
    }

    public bool TryGet(string name, out Template template) => _templates.TryGetValue(name, out template!);

    public bool Contains(string name) => _templates.ContainsKey(name);

    public IReadOnlyCollection<string> Names => _templates.Keys;
}
