namespace Brindle.Realtime;

/// <summary>
/// Typed reads of room and player properties. A missing key, or a value of another type, reads as the
/// type's zero (0, false, null), matching the game's "absent reads as 0 or false" rule.
/// </summary>
public static class PropertyExtensions
{
    public static byte GetByte(this IReadOnlyDictionary<string, object?>? properties, string key) =>
        properties is not null && properties.TryGetValue(key, out var v) && v is byte b ? b : (byte)0;

    public static bool GetBool(this IReadOnlyDictionary<string, object?>? properties, string key) =>
        properties is not null && properties.TryGetValue(key, out var v) && v is true;

    public static int GetInt(this IReadOnlyDictionary<string, object?>? properties, string key) =>
        properties is not null && properties.TryGetValue(key, out var v) && v is int i ? i : 0;

    public static float GetFloat(this IReadOnlyDictionary<string, object?>? properties, string key) =>
        properties is not null && properties.TryGetValue(key, out var v) && v is float f ? f : 0f;

    public static string? GetString(this IReadOnlyDictionary<string, object?>? properties, string key) =>
        properties is not null && properties.TryGetValue(key, out var v) ? v as string : null;

    /// <summary>The byte array under <paramref name="key"/>, or null when absent or of another type.</summary>
    public static byte[]? GetBytes(this IReadOnlyDictionary<string, object?>? properties, string key) =>
        properties is not null && properties.TryGetValue(key, out var v) ? v as byte[] : null;

    public static bool TryGet<T>(this IReadOnlyDictionary<string, object?>? properties, string key, out T value)
    {
        if (properties is not null && properties.TryGetValue(key, out var v) && v is T t)
        {
            value = t;
            return true;
        }

        value = default!;
        return false;
    }
}
