namespace Brindle.Engine.Input;

/// <summary>
/// A keyboard: one <see cref="KeyControl"/> per <see cref="Key"/>, at "&lt;Keyboard&gt;/w",
/// "&lt;Keyboard&gt;/space", "&lt;Keyboard&gt;/1" and so on. "enter" and "numpadEnter" carry the usage
/// "Submit", "escape" the usage "Cancel".
/// </summary>
public sealed class Keyboard : InputDevice
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private readonly KeyControl[] _keys;

    public Keyboard()
        : base("Keyboard")
    {
        _keys = new KeyControl[AllKeys.Length];
        foreach (var key in AllKeys) _keys[(int)key] = new KeyControl(this, key);
        this[Key.Enter].AddUsage("Submit");
        this[Key.NumpadEnter].AddUsage("Submit");
        this[Key.Escape].AddUsage("Cancel");
    }

    public KeyControl this[Key key] => _keys[(int)key];

    /// <summary>All keys, in <see cref="Key"/> order.</summary>
    public IReadOnlyList<KeyControl> Keys => _keys;

    /// <summary>The key named <paramref name="controlName"/> ("w", "leftShift", "1"; case-insensitive), or null.</summary>
    public KeyControl? TryGetKey(string controlName) => TryGetControl(controlName) as KeyControl;

    /// <summary>The control name of a key.</summary>
    public static string ControlNameOf(Key key)
    {
        var name = key.ToString();
        if (name.StartsWith("Digit", StringComparison.Ordinal)) return name[5..];
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    /// <summary>The key of a control name, if there is one.</summary>
    public static bool TryParseKey(string controlName, out Key key)
    {
        foreach (var k in AllKeys)
        {
            if (string.Equals(ControlNameOf(k), controlName, StringComparison.OrdinalIgnoreCase))
            {
                key = k;
                return true;
            }
        }
        key = default;
        return false;
    }

    /// <summary>Writes a key down (seen from the next update).</summary>
    public void Press(Key key) => this[key].Press();

    /// <summary>Writes a key up (seen from the next update).</summary>
    public void Release(Key key) => this[key].Release();
}
