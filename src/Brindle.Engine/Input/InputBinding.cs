namespace Brindle.Engine.Input;

/// <summary>
/// One binding of an action: a control path with its binding groups and processors, or a composite
/// ("2DVector", also written "Dpad"; parameter mode=DigitalNormalized|Digital|Analog or 0|1|2) whose
/// named parts ("up", "down", "left", "right") are bindings of their own; a part may appear several
/// times. Immutable; every string is checked when the binding is made.
/// </summary>
/// <remarks>
/// Groups are ';'-separated names of control schemes' binding groups ("Gamepad;Keyboard And Mouse").
/// Under a binding mask only bindings in the masked group take part; a composite part without groups
/// takes the composite's groups; a binding without any group belongs to no scheme and only works
/// without a mask.
/// </remarks>
public sealed class InputBinding
{
    private static readonly string[] Vector2Parts = ["up", "down", "left", "right"];
    private readonly InputBinding[] _parts;
    private readonly string[] _groupList;

    /// <summary>A binding of one control path ("" binds nothing).</summary>
    /// <exception cref="FormatException">for a malformed path or processor list.</exception>
    public InputBinding(string path, string groups = "", string processors = "", string name = "")
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        Name = name ?? "";
        Groups = groups ?? "";
        Processors = processors ?? "";
        ParsedPath = InputControlPath.Parse(path);
        if (ParsedPath is { IsDeviceOnly: true })
            throw new FormatException($"control path \"{path}\": names a device but no control");
        ParsedProcessors = InputProcessor.ParseList(Processors);
        _groupList = SplitGroups(Groups);
        _parts = [];
    }

    private InputBinding(string composite, string name, string groups, string processors, InputBinding[] parts)
    {
        Path = composite;
        Name = name ?? "";
        Groups = groups ?? "";
        Processors = processors ?? "";
        IsComposite = true;
        ParsedProcessors = InputProcessor.ParseList(Processors);
        _groupList = SplitGroups(Groups);
        _parts = parts;
        var items = NameAndParameters.ParseList(composite, "composite");
        if (items.Count != 1) throw new FormatException($"composite \"{composite}\": needs exactly one composite name");
        var item = items[0];
        if (!item.Name.Equals("2DVector", StringComparison.OrdinalIgnoreCase) &&
            !item.Name.Equals("Dpad", StringComparison.OrdinalIgnoreCase))
        {
            throw new FormatException($"composite \"{composite}\": unknown composite '{item.Name}' (known: 2DVector, Dpad)");
        }

        var mode = Vector2CompositeMode.DigitalNormalized;
        item.ReadParameters("composite", ("mode", v => mode = ParseMode(composite, v)));
        CompositeMode = mode;
        foreach (var part in parts)
        {
            if (part.IsComposite) throw new FormatException($"composite \"{composite}\": a part cannot be a composite");
            if (!Vector2Parts.Contains(part.Name, StringComparer.OrdinalIgnoreCase))
            {
                throw new FormatException(
                    $"composite \"{composite}\": unknown part '{part.Name}' (parts: up, down, left, right)");
            }
        }
    }

    /// <summary>A composite binding.</summary>
    /// <exception cref="FormatException">for an unknown composite, mode or part name, or a malformed processor list.</exception>
    public static InputBinding Composite(string composite, IEnumerable<InputBinding> parts, string name = "",
        string groups = "", string processors = "")
    {
        ArgumentNullException.ThrowIfNull(composite);
        ArgumentNullException.ThrowIfNull(parts);
        return new InputBinding(composite, name, groups, processors, [.. parts]);
    }

    /// <summary>A composite's part: a binding with the part's name.</summary>
    public static InputBinding Part(string part, string path, string groups = "", string processors = "") =>
        new(path, groups, processors, part);

    /// <summary>The control path, or for a composite its composite string ("2DVector(mode=2)").</summary>
    public string Path { get; }

    /// <summary>The composite's name ("WASD") or the part's name ("up"); empty for plain bindings.</summary>
    public string Name { get; }

    /// <summary>The ';'-separated binding groups, as given.</summary>
    public string Groups { get; }

    /// <summary>The processor list, as given.</summary>
    public string Processors { get; }

    public bool IsComposite { get; }

    /// <summary>The parts of a composite, in order; empty otherwise.</summary>
    public IReadOnlyList<InputBinding> Parts => _parts;

    /// <summary>The groups one by one, trimmed.</summary>
    public IReadOnlyList<string> GroupList => _groupList;

    internal Vector2CompositeMode CompositeMode { get; }
    internal InputControlPath.ParsedPath? ParsedPath { get; }
    internal IReadOnlyList<InputProcessor> ParsedProcessors { get; }

    /// <summary>Whether the binding is in <paramref name="group"/> (case-insensitive).</summary>
    public bool InGroup(string group) => _groupList.Contains(group, StringComparer.OrdinalIgnoreCase);

    public override string ToString() => IsComposite ? $"{Name} ({Path})" : Path;

    private static string[] SplitGroups(string groups) =>
        groups.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    private static Vector2CompositeMode ParseMode(string composite, string value)
    {
        if (int.TryParse(value, out var n) && Enum.IsDefined((Vector2CompositeMode)n)) return (Vector2CompositeMode)n;
        if (!int.TryParse(value, out _) && Enum.TryParse<Vector2CompositeMode>(value, true, out var m)) return m;
        throw new FormatException(
            $"composite \"{composite}\": mode must be DigitalNormalized, Digital or Analog (0, 1, 2), not \"{value}\"");
    }
}
