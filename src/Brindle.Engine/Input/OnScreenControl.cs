using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.Input;

/// <summary>
/// Base of on-screen controls: a component that writes values into a device control path of its
/// World's input system (<see cref="ControlPath"/>, e.g. "&lt;Gamepad&gt;/leftStick") as if a device had
/// produced them. The path takes effect when the control is enabled; disabling it sends the rest value.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component: the control is disposed in OnDisable, its life cycle's end.")]
public abstract class OnScreenControl : Behaviour
{
    private VirtualControl? _output;

    /// <summary>The device control this control imitates (scene data).</summary>
    public string ControlPath { get; set; } = "<Gamepad>/leftStick";

    public override void OnEnable() => _output = new VirtualControl(World.Input, ControlPath);

    public override void OnDisable()
    {
        _output?.Dispose();
        _output = null;
    }

    protected void SendValueToControl(Vector2 value) => _output?.SendValue(value);

    protected void SendValueToControl(float value) => _output?.SendValue(value);

    protected void SendDefaultValueToControl() => _output?.SendDefault();
}
