using System.Numerics;

namespace Brindle.Engine.Input;

/// <summary>
/// The input of one World: its devices and the action assets and maps attached to it. The World
/// calls <see cref="Update"/> once per frame before the game's per-frame updates.
/// </summary>
/// <remarks>
/// Frame contract: values written to controls between two updates become visible at the next
/// <see cref="Update"/>, which snapshots every device (deltas and scroll then restart from zero) and
/// evaluates every enabled action, raising their events. Until the next update, controls and actions
/// read that snapshot, and "this frame" means "in the last update". Not thread safe: main thread only.
/// </remarks>
public sealed class InputSystem
{
    private readonly List<InputDevice> _devices = [];
    private readonly List<InputActionAsset> _assets = [];
    private readonly List<InputActionMap> _maps = [];
    private readonly Dictionary<string, (InputDevice Device, int Users)> _virtualDevices = new(StringComparer.OrdinalIgnoreCase);
    private int _nextDeviceId = 1;

    /// <param name="logError">Where errors go (bad values, bad bindings, throwing handlers); standard error by default.</param>
    public InputSystem(Action<string>? logError = null)
    {
        LogError = logError ?? (m => Console.Error.WriteLine(m));
    }

    /// <summary>Receives every error the input system reports. Never null.</summary>
    public Action<string> LogError { get; set; }

    public IReadOnlyList<InputDevice> Devices => _devices;

    /// <summary>Number of updates so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Raised after a device was added or removed.</summary>
    public event Action<InputDevice, InputDeviceChange>? DeviceChanged;

    /// <summary>The first keyboard (one fed by hardware before a virtual one), or null.</summary>
    public Keyboard? Keyboard => GetDevice<Keyboard>();
    public Mouse? Mouse => GetDevice<Mouse>();
    public Gamepad? Gamepad => GetDevice<Gamepad>();
    public Touchscreen? Touchscreen => GetDevice<Touchscreen>();
    public Pointer? Pointer => GetDevice<Pointer>();

    internal int DeviceVersion { get; private set; }

    /// <summary>The first device of type <typeparamref name="T"/>, preferring devices that are not virtual.</summary>
    public T? GetDevice<T>() where T : InputDevice =>
        _devices.OfType<T>().FirstOrDefault(d => !d.IsVirtual) ?? _devices.OfType<T>().FirstOrDefault();

    public T AddDevice<T>() where T : InputDevice, new() => (T)AddDevice(new T());

    /// <summary>Adds a device; its controls start at rest.</summary>
    /// <exception cref="InvalidOperationException">when the device belongs to a system already.</exception>
    public InputDevice AddDevice(InputDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (device.System is not null) throw new InvalidOperationException($"{device} is already added to an input system");
        device.System = this;
        device.DeviceId = _nextDeviceId++;
        int same = _devices.Count(d => d.Layout == device.Layout);
        device.Name = same == 0 ? device.Layout : device.Layout + same;
        _devices.Add(device);
        DeviceVersion++;
        NotifyDeviceChanged(device, InputDeviceChange.Added);
        return device;
    }

    /// <summary>Adds a new device of a layout: "Keyboard", "Mouse", "Gamepad" or "Touchscreen".</summary>
    /// <exception cref="ArgumentException">for any other layout.</exception>
    public InputDevice AddDevice(string layout) => AddDevice(CreateDevice(layout));

    /// <summary>Removes a device; actions it drove see it gone at the next update.</summary>
    public bool RemoveDevice(InputDevice device)
    {
        if (!_devices.Remove(device)) return false;
        device.Reset();
        device.System = null;
        if (_virtualDevices.TryGetValue(device.Layout, out var entry) && entry.Device == device)
            _virtualDevices.Remove(device.Layout);
        DeviceVersion++;
        NotifyDeviceChanged(device, InputDeviceChange.Removed);
        return true;
    }

    /// <summary>Attaches an asset; its enabled actions are evaluated from the next update on.</summary>
    /// <exception cref="InvalidOperationException">when the asset is attached to another system.</exception>
    public void Attach(InputActionAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        asset.ThrowIfDisposed();
        if (asset.System == this) return;
        if (asset.System is not null) throw new InvalidOperationException($"asset \"{asset.Name}\" is attached to another input system");
        asset.System = this;
        _assets.Add(asset);
    }

    /// <summary>Attaches a map that has no asset.</summary>
    /// <exception cref="InvalidOperationException">for a map of an asset, or one attached elsewhere.</exception>
    public void Attach(InputActionMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (map.Asset is not null) throw new InvalidOperationException($"map \"{map.Name}\" belongs to an asset; attach the asset");
        if (map.AttachedSystem == this) return;
        if (map.AttachedSystem is not null) throw new InvalidOperationException($"map \"{map.Name}\" is attached to another input system");
        map.AttachedSystem = this;
        _maps.Add(map);
    }

    public void Detach(InputActionAsset asset)
    {
        if (asset.System != this) return;
        _assets.Remove(asset);
        asset.System = null;
    }

    public void Detach(InputActionMap map)
    {
        if (map.AttachedSystem != this) return;
        _maps.Remove(map);
        map.AttachedSystem = null;
    }

    /// <summary>The controls of the devices that a path names.</summary>
    /// <exception cref="FormatException">for a malformed path.</exception>
    public IReadOnlyList<InputControl> FindControls(string path) => InputControlPath.FindControls(path, _devices);

    /// <summary>The first control a path names, or null.</summary>
    /// <exception cref="FormatException">for a malformed path.</exception>
    public InputControl? FindControl(string path) => FindControls(path) is { Count: > 0 } found ? found[0] : null;

    /// <summary>
    /// Writes a float into every control the path names, as their devices would (seen from the next
    /// update). A malformed path, a path that names nothing or a value the control does not take is
    /// logged; returns the number of controls written.
    /// </summary>
    public int WriteValue(string path, float value) => Write(path, InputValue.Float(value));

    /// <summary>Writes a 2-vector by path; see <see cref="WriteValue(string, float)"/>.</summary>
    public int WriteValue(string path, Vector2 value) => Write(path, InputValue.Vec2(value));

    /// <summary>
    /// Snapshots every device and evaluates every enabled action of the attached assets and maps,
    /// raising their events. Call once per frame before the game's per-frame updates.
    /// </summary>
    public void Update()
    {
        FrameCount++;
        foreach (var d in _devices) d.BeginFrame();
        // Index loops: handlers may attach, detach or enable things while we go.
        for (int i = 0; i < _assets.Count; i++)
        {
            var maps = _assets[i].ActionMaps;
            for (int m = 0; m < maps.Count; m++) Evaluate(maps[m]);
        }
        for (int i = 0; i < _maps.Count; i++) Evaluate(_maps[i]);
    }

    internal void ReportError(string message)
    {
        try
        {
            LogError(message);
        }
        catch (Exception)
        {
            Console.Error.WriteLine(message);
        }
    }

    /// <summary>The virtual device of a layout that on-screen controls share; made on first use.</summary>
    internal InputDevice AcquireVirtualDevice(string layout)
    {
        if (_virtualDevices.TryGetValue(layout, out var entry))
        {
            _virtualDevices[layout] = (entry.Device, entry.Users + 1);
            return entry.Device;
        }
        var device = CreateDevice(layout);
        device.IsVirtual = true;
        AddDevice(device);
        _virtualDevices[layout] = (device, 1);
        return device;
    }

    internal void ReleaseVirtualDevice(InputDevice device)
    {
        if (!_virtualDevices.TryGetValue(device.Layout, out var entry) || entry.Device != device) return;
        if (entry.Users > 1)
        {
            _virtualDevices[device.Layout] = (device, entry.Users - 1);
            return;
        }
        _virtualDevices.Remove(device.Layout);
        RemoveDevice(device);
    }

    private static InputDevice CreateDevice(string layout) => layout.ToLowerInvariant() switch
    {
        "keyboard" => new Keyboard(),
        "mouse" => new Mouse(),
        "gamepad" => new Gamepad(),
        "touchscreen" => new Touchscreen(),
        _ => throw new ArgumentException($"no device can be made for layout \"{layout}\" (known: Keyboard, Mouse, Gamepad, Touchscreen)", nameof(layout)),
    };

    private static void Evaluate(InputActionMap map)
    {
        var actions = map.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            if (actions[i].Enabled && map.System is { } system) actions[i].Evaluate(system);
        }
    }

    private void NotifyDeviceChanged(InputDevice device, InputDeviceChange change)
    {
        if (DeviceChanged is null) return;
        foreach (var d in DeviceChanged.GetInvocationList())
        {
            try
            {
                ((Action<InputDevice, InputDeviceChange>)d)(device, change);
            }
            catch (Exception e)
            {
                ReportError($"a device-change handler threw {e.GetType().Name} for {device} {change.ToString().ToLowerInvariant()}: {e.Message}");
            }
        }
    }

    private int Write(string path, InputValue value)
    {
        IReadOnlyList<InputControl> controls;
        try
        {
            controls = FindControls(path);
        }
        catch (FormatException e)
        {
            ReportError($"cannot write {value}: {e.Message}");
            return 0;
        }
        if (controls.Count == 0)
        {
            ReportError($"cannot write {value}: no control matches \"{path}\"");
            return 0;
        }
        int written = 0;
        foreach (var c in controls)
        {
            if (c.TryWrite(value)) written++;
        }
        return written;
    }
}
