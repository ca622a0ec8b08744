using System.Collections;

namespace Brindle.Engine.Input;

/// <summary>
/// Action maps and control schemes, usually loaded from JSON (<see cref="FromJson"/>). Attach it to
/// an <see cref="InputSystem"/> to have its enabled actions evaluated. Disposing disables every
/// action and detaches the asset; it cannot be used again. Main thread only.
/// </summary>
public sealed class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    private readonly List<InputActionMap> _maps = [];
    private readonly List<InputControlScheme> _schemes = [];
    private string? _bindingMask;
    private IReadOnlyList<InputDevice>? _devices;

    public InputActionAsset(string name = "")
    {
        Name = name ?? "";
    }

    public string Name { get; }

    public IReadOnlyList<InputActionMap> ActionMaps => _maps;

    public IReadOnlyList<InputControlScheme> ControlSchemes => _schemes;

    /// <summary>Whether any action of any map is enabled.</summary>
    public bool Enabled => _maps.Any(m => m.Enabled);

    public bool IsDisposed { get; private set; }

    /// <summary>The system the asset is attached to, or null.</summary>
    public InputSystem? System { get; internal set; }

    /// <summary>
    /// A binding group: when set, only bindings in that group take part ("the current control
    /// scheme"). Null or empty: every binding. See <see cref="InputBinding"/> for how groups match.
    /// </summary>
    public string? BindingMask
    {
        get => _bindingMask;
        set
        {
            _bindingMask = string.IsNullOrWhiteSpace(value) ? null : value.Trim();
            Version++;
        }
    }

    /// <summary>When set, bindings resolve only to these devices. Null: every device of the system.</summary>
    public IReadOnlyList<InputDevice>? Devices
    {
        get => _devices;
        set
        {
            _devices = value is null ? null : [.. value];
            Version++;
        }
    }

    /// <summary>The control scheme whose binding group is the mask, or null.</summary>
    public InputControlScheme? CurrentControlScheme =>
        _bindingMask is null ? null : _schemes.FirstOrDefault(s => string.Equals(s.BindingGroup, _bindingMask, StringComparison.OrdinalIgnoreCase));

    internal long Version { get; private set; }

    /// <summary>Masks the bindings to a scheme's group; null selects every binding.</summary>
    /// <exception cref="KeyNotFoundException">for an unknown scheme.</exception>
    public void SelectControlScheme(string? schemeName)
    {
        if (schemeName is null)
        {
            BindingMask = null;
            return;
        }
        var scheme = FindControlScheme(schemeName) ?? throw new KeyNotFoundException($"asset \"{Name}\" has no control scheme \"{schemeName}\"");
        BindingMask = scheme.BindingGroup;
    }

    /// <exception cref="ArgumentException">when the asset already has a map of that name.</exception>
    public InputActionMap AddActionMap(string name)
    {
        ThrowIfDisposed();
        if (FindActionMap(name) is not null) throw new ArgumentException($"asset \"{Name}\" already has a map \"{name}\"", nameof(name));
        var map = new InputActionMap(this, name);
        _maps.Add(map);
        return map;
    }

    /// <exception cref="ArgumentException">when the asset already has a scheme of that name.</exception>
    public InputControlScheme AddControlScheme(InputControlScheme scheme)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(scheme);
        if (FindControlScheme(scheme.Name) is not null)
            throw new ArgumentException($"asset \"{Name}\" already has a control scheme \"{scheme.Name}\"", nameof(scheme));
        _schemes.Add(scheme);
        return scheme;
    }

    /// <summary>The map of that name (ignoring case), or null.</summary>
    /// <exception cref="KeyNotFoundException">when missing and <paramref name="throwIfNotFound"/>.</exception>
    public InputActionMap? FindActionMap(string name, bool throwIfNotFound = false)
    {
        var m = _maps.FirstOrDefault(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase));
        if (m is null && throwIfNotFound) throw new KeyNotFoundException($"asset \"{Name}\" has no action map \"{name}\"");
        return m;
    }

    /// <summary>An action by "Map/Action" or by its name alone (the first map that has it), or null.</summary>
    /// <exception cref="KeyNotFoundException">when missing and <paramref name="throwIfNotFound"/>.</exception>
    public InputAction? FindAction(string nameOrPath, bool throwIfNotFound = false)
    {
        InputAction? found = null;
        int slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            found = FindActionMap(nameOrPath[..slash])?.FindAction(nameOrPath[(slash + 1)..]);
        }
        else
        {
            foreach (var m in _maps)
            {
                found = m.FindAction(nameOrPath);
                if (found is not null) break;
            }
        }
        if (found is null && throwIfNotFound) throw new KeyNotFoundException($"asset \"{Name}\" has no action \"{nameOrPath}\"");
        return found;
    }

    /// <summary>The index of the scheme of that name (ignoring case) in <see cref="ControlSchemes"/>, or -1.</summary>
    public int FindControlSchemeIndex(string name) =>
        _schemes.FindIndex(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    public InputControlScheme? FindControlScheme(string name)
    {
        int i = FindControlSchemeIndex(name);
        return i < 0 ? null : _schemes[i];
    }

    /// <summary>
    /// The first binding (parts of composites included) that <paramref name="match"/> accepts, with its
    /// action, or null.
    /// </summary>
    public InputBinding? FindBinding(Func<InputBinding, bool> match, out InputAction? action)
    {
        foreach (var a in this)
        {
            foreach (var b in a.Bindings)
            {
                if (match(b))
                {
                    action = a;
                    return b;
                }
                foreach (var p in b.Parts)
                {
                    if (!match(p)) continue;
                    action = a;
                    return p;
                }
            }
        }
        action = null;
        return null;
    }

    public void Enable()
    {
        foreach (var m in _maps) m.Enable();
    }

    public void Disable()
    {
        foreach (var m in _maps) m.Disable();
    }

    /// <summary>The asset as JSON; <see cref="FromJson"/> reads it back.</summary>
    public string ToJson() => InputAssetJson.Write(this);

    /// <summary>Reads an asset from JSON (the format <see cref="ToJson"/> writes).</summary>
    /// <exception cref="FormatException">naming where and what is wrong.</exception>
    public static InputActionAsset FromJson(string json) => InputAssetJson.Read(json);

    public IEnumerator<InputAction> GetEnumerator() => _maps.SelectMany(m => m.Actions).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        if (IsDisposed) return;
        Disable();
        System?.Detach(this);
        IsDisposed = true;
    }

    public override string ToString() => Name;

    internal void ThrowIfDisposed()
    {
        if (IsDisposed) throw new ObjectDisposedException(Name, "the input action asset is disposed");
    }
}
