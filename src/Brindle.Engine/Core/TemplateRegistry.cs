namespace Brindle.Engine.Core;

/// <summary>Templates by name, for instantiation by name (also from the network). Register before use.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    public Template Register(string name, Func<World, GameObject> build)
    {
        var t = new Template(name, build);
        _templates[name] = t;
        return t;
    }

    public void Register(Template template) => _templates[template.Name] = template;

    public bool TryGet(string name, out Template template) => _templates.TryGetValue(name, out template!);

    public bool Contains(string name) => _templates.ContainsKey(name);

    public IReadOnlyCollection<string> Names => _templates.Keys;
}
