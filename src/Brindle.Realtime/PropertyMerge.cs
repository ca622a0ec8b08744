namespace Brindle.Realtime;

/// <summary>
/// How property changes apply, on the server and on every client alike: a null value removes the key,
/// any other value sets it.
/// </summary>
public static class PropertyMerge
{
    public static void Apply(IDictionary<string, object?> properties, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                properties.Remove(key);
            }
            else
            {
                properties[key] = value;
            }
        }
    }
}
