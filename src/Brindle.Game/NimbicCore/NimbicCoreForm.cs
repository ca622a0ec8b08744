using System.Net.Http;

namespace Brindle.Game.NimbicCore;

/// <summary>The text fields of an HTML form, in the order added; sent URL-encoded.</summary>
public sealed class NimbicCoreForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Adds a field; a null value is sent as an empty text.</summary>
    public void AddField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
    }

    /// <summary>The body as "application/x-www-form-urlencoded" bytes.</summary>
    public byte[] Encode()
    {
        using var content = new FormUrlEncodedContent(_fields);
        return content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }
}
