namespace Brindle.Engine.Animation;

/// <summary>
/// The state a layer plays: its name and tag, normalised time (the whole part counts completed passes; a
/// non-looping state keeps counting past 1 while it holds its last pose), length of one pass in seconds,
/// loop flag and effective speed. The default value (no controller, no such layer) has an empty name.
/// </summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string layerName, string name, string tag, int nameHash, int tagHash, float normalizedTime, float length, bool loop, float speed)
    {
        LayerName = layerName;
        Name = name;
        Tag = tag;
        ShortNameHash = nameHash;
        TagHash = tagHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
        Speed = speed;
    }

    public string LayerName { get; init; }

    public string Name { get; init; }

    public string Tag { get; init; }

    public int ShortNameHash { get; init; }

    public int TagHash { get; init; }

    public float NormalizedTime { get; init; }

    public float Length { get; init; }

    public bool Loop { get; init; }

    public float Speed { get; init; }

    /// <summary>True for the state's name, or its "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        if (string.IsNullOrEmpty(Name) || name is null) return false;
        if (string.Equals(name, Name, StringComparison.Ordinal)) return true;
        return name.Length == LayerName.Length + 1 + Name.Length
            && name.StartsWith(LayerName, StringComparison.Ordinal)
            && name[LayerName.Length] == '.'
            && name.EndsWith(Name, StringComparison.Ordinal);
    }

    public bool IsTag(string tag) => !string.IsNullOrEmpty(Name) && string.Equals(tag, Tag, StringComparison.Ordinal);

    public override string ToString() => $"{LayerName}.{Name} [{Tag}] t={NormalizedTime:0.###}";
}
