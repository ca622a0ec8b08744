using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Rendering;

/// <summary>
/// How a surface looks: a main colour (its alpha is the opacity of a transparent material), an emission
/// colour added on top, a transparency flag and named parameters (floats, integers, colours) such as
/// the glass pane's "_Highlight", which the window adds as a glow of the main colour. The names "_Color"
/// and "_EmissionColor" are the main and the emission colour. Materials are shared by reference
/// (<see cref="Renderer.SharedMaterial"/>) or copied per renderer (<see cref="Renderer.Material"/>).
/// Main-thread only.
/// </summary>
public sealed class Material
{
    public const string ColorName = "_Color";
    public const string EmissionColorName = "_EmissionColor";
    public const string HighlightName = "_Highlight";

    /// <summary>The identifier of "_Color".</summary>
    public static readonly int ColorId = PropertyToID(ColorName);

    /// <summary>The identifier of "_EmissionColor".</summary>
    public static readonly int EmissionColorId = PropertyToID(EmissionColorName);

    /// <summary>The identifier of "_Highlight".</summary>
    public static readonly int HighlightId = PropertyToID(HighlightName);

    private readonly List<(int Id, float Value)> _floats = new();
    private readonly List<(int Id, int Value)> _ints = new();
    private readonly List<(int Id, Color Value)> _colors = new();

    public Material()
    {
    }

    public Material(Color color, string name = "Material")
    {
        Color = color;
        Name = name;
    }

    /// <summary>A copy of <paramref name="source"/> with all its parameters.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        EmissionColor = source.EmissionColor;
        IsTransparent = source.IsTransparent;
        _floats.AddRange(source._floats);
        _ints.AddRange(source._ints);
        _colors.AddRange(source._colors);
    }

    public string Name { get; set; } = "Material";

    public Color Color { get; set; } = Color.White;

    /// <summary>Light the surface gives off, added to the lit colour; black (none) by default.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>Drawn after opaque surfaces, blended by the alpha of <see cref="Color"/>.</summary>
    public bool IsTransparent { get; set; }

    /// <summary>
    /// The identifier of a parameter name, the same for a name in every run and every World (a stable
    /// hash of its text), so it can be looked up once and kept in a constant field.
    /// </summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h ^= c;
                h *= 16777619;
            }
            return (int)h;
        }
    }

    public bool HasProperty(string name) => HasProperty(PropertyToID(name));

    public bool HasProperty(int id) =>
        id == ColorId || id == EmissionColorId || IndexOf(_floats, id) >= 0 || IndexOf(_ints, id) >= 0 || IndexOf(_colors, id) >= 0;

    public void SetFloat(string name, float value) => SetFloat(PropertyToID(name), value);

    public void SetFloat(int id, float value) => Set(_floats, id, value);

    /// <summary>The float parameter, or 0 when it was never set.</summary>
    public float GetFloat(string name) => GetFloat(PropertyToID(name));

    public float GetFloat(int id)
    {
        int i = IndexOf(_floats, id);
        return i >= 0 ? _floats[i].Value : 0f;
    }

    public void SetInt(string name, int value) => SetInt(PropertyToID(name), value);

    public void SetInt(int id, int value) => Set(_ints, id, value);

    /// <summary>The integer parameter, or 0 when it was never set.</summary>
    public int GetInt(string name) => GetInt(PropertyToID(name));

    public int GetInt(int id)
    {
        int i = IndexOf(_ints, id);
        return i >= 0 ? _ints[i].Value : 0;
    }

    public void SetColor(string name, Color value) => SetColor(PropertyToID(name), value);

    public void SetColor(int id, Color value)
    {
        if (id == ColorId) Color = value;
        else if (id == EmissionColorId) EmissionColor = value;
        else Set(_colors, id, value);
    }

    /// <summary>The colour parameter, or clear (all zero) when it was never set.</summary>
    public Color GetColor(string name) => GetColor(PropertyToID(name));

    public Color GetColor(int id)
    {
        if (id == ColorId) return Color;
        if (id == EmissionColorId) return EmissionColor;
        int i = IndexOf(_colors, id);
        return i >= 0 ? _colors[i].Value : Color.Clear;
    }

    public override string ToString() => $"Material {Name}";

    private static int IndexOf<T>(List<(int Id, T Value)> list, int id)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Id == id) return i;
        return -1;
    }

    private static void Set<T>(List<(int Id, T Value)> list, int id, T value)
    {
        int i = IndexOf(list, id);
        if (i >= 0) list[i] = (id, value);
        else list.Add((id, value));
    }
}
