namespace Brindle.Engine.Input;

/// <summary>What an action's started, performed or canceled handler gets. Valid during the call.</summary>
public readonly struct InputActionContext
{
    private readonly InputValue _value;

    internal InputActionContext(InputAction action, InputActionPhase phase, InputControl? control, InputValue value, long frame)
    {
        Action = action;
        Phase = phase;
        Control = control;
        _value = value;
        Frame = frame;
    }

    public InputAction Action { get; }

    /// <summary>Started, Performed or Canceled.</summary>
    public InputActionPhase Phase { get; }

    /// <summary>The control that caused the event; null when none did (for example on disable).</summary>
    public InputControl? Control { get; }

    /// <summary>The input system's update count when the event was raised.</summary>
    public long Frame { get; }

    /// <summary>The action's value at the event, as float, bool, Vector2, Vector3 or Quaternion.</summary>
    public T ReadValue<T>() where T : struct => _value.Read<T>(ButtonControl.PressPoint);

    /// <summary>Whether the value is at or past the press point.</summary>
    public bool ReadValueAsButton() => _value.Magnitude >= ButtonControl.PressPoint;
}
