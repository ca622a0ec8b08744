using System.Collections;

namespace Brindle.Engine.Input;

/// <summary>
/// A named set of actions, inside an <see cref="InputActionAsset"/> or on its own (then attach it
/// with <see cref="InputSystem.Attach(InputActionMap)"/>). Action names are unique in the map and
/// looked up ignoring case. Main thread only.
/// </summary>
public sealed class InputActionMap : IEnumerable<InputAction>
{
    private readonly List<InputAction> _actions = [];
    private string? _bindingMask;
    private IReadOnlyList<InputDevice>? _devices;
    private long _version;

    /// <summary>A map on its own; use <see cref="InputActionAsset.AddActionMap"/> for one in an asset.</summary>
    public InputActionMap(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    internal InputActionMap(InputActionAsset asset, string name)
        : this(name)
    {
        Asset = asset;
    }

    public string Name { get; }

    /// <summary>The asset holding the map, or null for a map on its own.</summary>
    public InputActionAsset? Asset { get; }

    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>Every binding of every action, in order.</summary>
    public IEnumerable<InputBinding> Bindings => _actions.SelectMany(a => a.Bindings);

    /// <summary>Whether any action of the map is enabled.</summary>
    public bool Enabled => _actions.Any(a => a.Enabled);

    /// <summary>
    /// A binding group: when set, only bindings in that group take part (on top of the asset's
    /// mask). Null or empty: no mask.
    /// </summary>
    public string? BindingMask
    {
        get => _bindingMask;
        set
        {
            _bindingMask = string.IsNullOrWhiteSpace(value) ? null : value.Trim();
            _version++;
        }
    }

    /// <summary>When set, bindings resolve only to these devices (on top of the asset's list). Null: every device.</summary>
    public IReadOnlyList<InputDevice>? Devices
    {
        get => _devices;
        set
        {
            _devices = value is null ? null : [.. value];
            _version++;
        }
    }

    /// <summary>The attached system: the asset's, or the map's own.</summary>
    public InputSystem? System => Asset is null ? AttachedSystem : Asset.System;

    internal InputSystem? AttachedSystem { get; set; }

    internal long ConfigVersion => _version + (Asset?.Version ?? 0);

    /// <summary>Adds an action.</summary>
    /// <exception cref="ArgumentException">when the map already has an action of that name.</exception>
    /// <exception cref="FormatException">for an unknown control type or a malformed processor list.</exception>
    public InputAction AddAction(string name, InputActionType type = InputActionType.Value,
        string expectedControlType = "", string processors = "", bool initialStateCheck = false)
    {
        ThrowIfDisposed();
        if (FindAction(name) is not null) throw new ArgumentException($"map \"{Name}\" already has an action \"{name}\"", nameof(name));
        var action = new InputAction(this, name, type, expectedControlType, processors, initialStateCheck);
        _actions.Add(action);
        return action;
    }

    /// <summary>The action of that name (ignoring case), or null.</summary>
    /// <exception cref="KeyNotFoundException">when missing and <paramref name="throwIfNotFound"/>.</exception>
    public InputAction? FindAction(string name, bool throwIfNotFound = false)
    {
        var a = _actions.FirstOrDefault(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase));
        if (a is null && throwIfNotFound) throw new KeyNotFoundException($"map \"{Name}\" has no action \"{name}\"");
        return a;
    }

    /// <summary>The action of that name.</summary>
    /// <exception cref="KeyNotFoundException">when missing.</exception>
    public InputAction this[string name] => FindAction(name, throwIfNotFound: true)!;

    public void Enable()
    {
        foreach (var a in _actions) a.Enable();
    }

    public void Disable()
    {
        foreach (var a in _actions) a.Disable();
    }

    public IEnumerator<InputAction> GetEnumerator() => _actions.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => Name;

    internal void ThrowIfDisposed()
    {
        if (Asset is { IsDisposed: true }) throw new ObjectDisposedException(Asset.Name, "the input action asset is disposed");
    }

    internal IReadOnlyList<InputDevice> ActiveDevices(InputSystem system)
    {
        IEnumerable<InputDevice> devices = system.Devices;
        if (Asset?.Devices is { } assetDevices) devices = devices.Where(assetDevices.Contains);
        if (_devices is { } own) devices = devices.Where(own.Contains);
        return [.. devices];
    }

    internal IReadOnlyList<string> ActiveMasks()
    {
        var masks = new List<string>(2);
        if (Asset?.BindingMask is { } a) masks.Add(a);
        if (_bindingMask is { } m) masks.Add(m);
        return masks;
    }
}
