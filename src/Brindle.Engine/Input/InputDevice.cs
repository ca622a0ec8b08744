namespace Brindle.Engine.Input;

/// <summary>
/// A device: a tree of controls under a layout name ("Keyboard", "Mouse", "Gamepad", "Touchscreen").
/// Create one and add it to an <see cref="InputSystem"/>; the window, bots and tests feed it by writing
/// its controls. Main thread only.
/// </summary>
public abstract class InputDevice
{
    private readonly List<InputControl> _controls = [];
    private readonly Dictionary<string, InputControl> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _layouts;
    private readonly List<string> _usages = [];
    private List<InputControl>? _all;

    internal InputDevice(string layout, params string[] baseLayouts)
    {
        Layout = layout;
        _layouts = [layout, .. baseLayouts];
        Name = layout;
    }

    /// <summary>The layout name used between angle brackets in paths.</summary>
    public string Layout { get; }

    /// <summary>The layout and the layouts it extends ("Mouse", "Pointer"); a path for any of them matches.</summary>
    public IReadOnlyList<string> Layouts => _layouts;

    /// <summary>Unique in its system ("Gamepad", "Gamepad1", ...); set when added.</summary>
    public string Name { get; internal set; }

    /// <summary>Positive and unique in its system once added; 0 before.</summary>
    public int DeviceId { get; internal set; }

    /// <summary>Created for on-screen controls rather than fed by hardware.</summary>
    public bool IsVirtual { get; internal set; }

    /// <summary>The system the device is added to, or null.</summary>
    public InputSystem? System { get; internal set; }

    /// <summary>Roles of the device that "&lt;Layout&gt;{Usage}" paths match.</summary>
    public IReadOnlyList<string> Usages => _usages;

    /// <summary>The top-level controls.</summary>
    public IReadOnlyList<InputControl> Controls => _controls;

    /// <summary>Every control of the device, depth first.</summary>
    public IReadOnlyList<InputControl> AllControls => _all ??= Flatten();

    /// <summary>Whether this device is of <paramref name="layout"/> or extends it (case-insensitive).</summary>
    public bool IsOfLayout(string layout) => _layouts.Contains(layout, StringComparer.OrdinalIgnoreCase);

    /// <summary>A control by its path below the device ("leftStick/x"), or null.</summary>
    public InputControl? TryGetControl(string relativePath)
    {
        var parts = relativePath.Split('/');
        InputControl? c = _byName.GetValueOrDefault(parts[0]);
        for (int i = 1; c is not null && i < parts.Length; i++) c = c.TryGetChild(parts[i]);
        return c;
    }

    /// <summary>A control by its path below the device.</summary>
    /// <exception cref="KeyNotFoundException">when the device has no such control.</exception>
    public InputControl this[string relativePath] =>
        TryGetControl(relativePath) ?? throw new KeyNotFoundException($"{Layout} has no control \"{relativePath}\"");

    public override string ToString() => Name;

    internal IEnumerable<(string Name, InputControl Control)> TopLevelNames() =>
        _byName.Select(kv => (kv.Key, kv.Value));

    internal void AddUsage(string usage) => _usages.Add(usage);

    internal void RegisterControl(InputControl control)
    {
        _controls.Add(control);
        _byName[control.Name] = control;
        _all = null;
    }

    internal void RegisterAlias(string alias, InputControl control) => _byName[alias] = control;

    internal void LogError(string message) => System?.ReportError(message);

    /// <summary>Takes the frame's snapshot of every control; called by the system's update.</summary>
    internal void BeginFrame()
    {
        foreach (var c in _controls) c.BeginFrame();
    }

    internal void Reset()
    {
        foreach (var c in _controls) c.Reset();
    }

    private List<InputControl> Flatten()
    {
        var all = new List<InputControl>();
        void Walk(InputControl c)
        {
            all.Add(c);
            foreach (var child in c.Children) Walk(child);
        }
        foreach (var c in _controls) Walk(c);
        return all;
    }
}
