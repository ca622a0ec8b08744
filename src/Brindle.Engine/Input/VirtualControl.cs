using System.Numerics;

namespace Brindle.Engine.Input;

/// <summary>
/// The output of an on-screen control: writes values into a device control path
/// ("&lt;Gamepad&gt;/leftStick") as if a device had produced them. The control lives on a virtual
/// device of the path's layout that all virtual controls of the system share; it is added on first
/// use and removed when the last user is disposed, so a real device of the same layout is left
/// alone and the stronger of the two drives an action. Main thread only.
/// </summary>
public sealed class VirtualControl : IDisposable
{
    private readonly InputSystem _system;
    private InputDevice? _device;
    private InputControl? _control;
    private bool _failed;

    /// <param name="system">The input system whose device the control writes.</param>
    /// <param name="controlPath">A path with a concrete layout (Keyboard, Mouse, Gamepad or Touchscreen).</param>
    public VirtualControl(InputSystem system, string controlPath)
    {
        ArgumentNullException.ThrowIfNull(system);
        ArgumentNullException.ThrowIfNull(controlPath);
        _system = system;
        ControlPath = controlPath;
    }

    public string ControlPath { get; }

    /// <summary>The control written to, once a value was sent; null before or when the path is unusable.</summary>
    public InputControl? Control => _control;

    /// <summary>Sends a float (a button or an axis). Errors are logged, never thrown.</summary>
    public void SendValue(float value)
    {
        if (Resolve() is { } c) c.TryWrite(InputValue.Float(value));
    }

    /// <summary>Sends a 2-vector (a stick, a delta, a position). Errors are logged, never thrown.</summary>
    public void SendValue(Vector2 value)
    {
        if (Resolve() is { } c) c.TryWrite(InputValue.Vec2(value));
    }

    /// <summary>Sends the control's rest value.</summary>
    public void SendDefault()
    {
        if (Resolve() is { } c && !c.Accumulates) c.WriteUnchecked(InputValue.Zero(c.Kind));
    }

    /// <summary>Sends the rest value and gives the virtual device back.</summary>
    public void Dispose()
    {
        if (_device is null) return;
        SendDefault();
        _system.ReleaseVirtualDevice(_device);
        _device = null;
        _control = null;
    }

    private InputControl? Resolve()
    {
        if (_control is not null && _device?.System == _system) return _control;
        if (_failed) return null;
        _device = null;
        _control = null;
        string? error = null;
        try
        {
            var parsed = InputControlPath.Parse(ControlPath);
            string layout = ControlPath.StartsWith('<') ? ControlPath[1..ControlPath.IndexOf('>')] : "";
            if (parsed is null || parsed.IsDeviceOnly || layout.Length == 0 || layout.Contains('*'))
            {
                error = "the path needs a device layout and a control";
            }
            else
            {
                var device = _system.AcquireVirtualDevice(layout);
                var found = new List<InputControl>();
                parsed.Collect(device, found);
                if (found.Count == 0)
                {
                    _system.ReleaseVirtualDevice(device);
                    error = $"{layout} has no such control";
                }
                else
                {
                    _device = device;
                    _control = found[0];
                }
            }
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            error = e.Message;
        }
        if (error is null) return _control;
        _failed = true;
        _system.ReportError($"on-screen control path \"{ControlPath}\" cannot be used: {error}");
        return null;
    }
}
