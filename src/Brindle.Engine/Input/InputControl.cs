using System.Numerics;

namespace Brindle.Engine.Input;

/// <summary>
/// One control of a device: a key, a button, an axis, a stick, a touch. Controls form a tree under
/// their device; each has a path in binding syntax, for example "&lt;Gamepad&gt;/leftStick/x".
/// </summary>
/// <remarks>
/// Values written to a control (by the window, a bot, a test or an on-screen control) are not seen by
/// readers at once: <see cref="InputSystem.Update"/> takes a snapshot of every device, and until the
/// next update every read (of a control or of an action) returns that snapshot. Accumulating controls
/// (deltas, scroll) sum what was written since the previous update and start again from zero after it,
/// so a delta that is not fed again reads zero in the next frame. Main thread only.
/// </remarks>
public abstract class InputControl
{
    private readonly List<InputControl> _children = [];
    private readonly Dictionary<string, InputControl> _childrenByName = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _aliases = [];
    private readonly List<string> _usages = [];
    private readonly Func<FrameSlot, InputValue>? _derivedRead;
    private readonly Action<InputValue>? _derivedWrite;
    private InputValue _live, _frame, _previous;

    internal InputControl(InputDevice device, InputControl? parent, string name, InputValueKind kind,
        string controlType, bool accumulates = false,
        Func<FrameSlot, InputValue>? derivedRead = null, Action<InputValue>? derivedWrite = null)
    {
        Device = device;
        Parent = parent;
        Name = name;
        Kind = kind;
        ControlType = controlType;
        Accumulates = accumulates;
        _derivedRead = derivedRead;
        _derivedWrite = derivedWrite;
        _live = _frame = _previous = InputValue.Zero(kind);
        Path = parent is null ? $"<{device.Layout}>/{name}" : $"{parent.Path}/{name}";
        if (parent is null) device.RegisterControl(this);
        else parent.AddChild(this);
    }

    /// <summary>The control's name within its parent, as used in paths ("w", "leftStick", "x").</summary>
    public string Name { get; }

    /// <summary>The path in binding syntax, starting at the device's layout.</summary>
    public string Path { get; }

    public InputDevice Device { get; }
    public InputControl? Parent { get; }
    public IReadOnlyList<InputControl> Children => _children;

    /// <summary>Other names this control answers to in paths.</summary>
    public IReadOnlyList<string> Aliases => _aliases;

    /// <summary>Roles of the control ("Submit", "Cancel") that "{Usage}" path parts match.</summary>
    public IReadOnlyList<string> Usages => _usages;

    /// <summary>"Button", "Key", "Axis", "Vector2", "Stick", "Delta", "Dpad" or "Touch".</summary>
    public string ControlType { get; }

    /// <summary>Whether written values add up until the next update (deltas, scroll).</summary>
    public bool Accumulates { get; }

    internal InputValueKind Kind { get; }

    /// <summary>The value type the control reads as: <see cref="float"/> or <see cref="Vector2"/>.</summary>
    public Type ValueType => Kind == InputValueKind.Float ? typeof(float) : typeof(Vector2);

    /// <summary>How far the control is from rest in this frame (|x| or the vector's length).</summary>
    public float Magnitude => Read(FrameSlot.Frame).Magnitude;

    /// <summary>The value of this frame, boxed.</summary>
    public object ReadValueAsObject() =>
        Kind == InputValueKind.Float ? Read(FrameSlot.Frame).AsFloat : Read(FrameSlot.Frame).AsVector2;

    /// <summary>
    /// Writes a float as if the device had produced it (seen from the next update). A non-finite value
    /// or a control that does not take floats is refused and logged; returns whether it was taken.
    /// </summary>
    public bool WriteValue(float value) => TryWrite(InputValue.Float(value));

    /// <summary>Writes a 2-vector as if the device had produced it; see <see cref="WriteValue(float)"/>.</summary>
    public bool WriteValue(Vector2 value) => TryWrite(InputValue.Vec2(value));

    /// <summary>A direct child by name or alias, or null.</summary>
    public InputControl? TryGetChild(string name) => _childrenByName.GetValueOrDefault(name);

    public override string ToString() => Path;

    internal IEnumerable<KeyValuePair<string, InputControl>> NamedChildren => _childrenByName;

    internal void AddAlias(string alias)
    {
        _aliases.Add(alias);
        if (Parent is null) Device.RegisterAlias(alias, this);
        else Parent._childrenByName[alias] = this;
    }

    internal void AddUsage(string usage) => _usages.Add(usage);

    private void AddChild(InputControl child)
    {
        _children.Add(child);
        _childrenByName[child.Name] = child;
    }

    internal virtual bool IsDerived => _derivedRead is not null;

    internal virtual InputValue Read(FrameSlot slot)
    {
        if (_derivedRead is not null) return _derivedRead(slot);
        return slot switch
        {
            FrameSlot.Live => _live,
            FrameSlot.Frame => _frame,
            _ => _previous,
        };
    }

    /// <summary>Validates, converts and stores a written value; errors are logged, never thrown.</summary>
    internal bool TryWrite(InputValue value)
    {
        if (!value.IsFinite)
        {
            Device.LogError($"ignored a non-finite value {value} written to {Path}");
            return false;
        }
        if (value.Kind != Kind)
        {
            Device.LogError($"ignored a {value.Kind} value written to {Path}, which takes {Kind} values");
            return false;
        }
        WriteUnchecked(Clamp(value));
        return true;
    }

    internal virtual void WriteUnchecked(InputValue value)
    {
        if (_derivedWrite is not null)
        {
            _derivedWrite(value);
            return;
        }
        var before = _live;
        _live = Accumulates ? InputValue.Vec2(_live.AsVector2 + value.AsVector2) : value;
        OnLiveChanged(before, _live);
    }

    /// <summary>Brings a written value into the control's range.</summary>
    internal virtual InputValue Clamp(InputValue value) => value;

    internal virtual void OnLiveChanged(InputValue before, InputValue after)
    {
    }

    /// <summary>Takes the snapshot of this frame; called by the device at the start of an update.</summary>
    internal virtual void BeginFrame()
    {
        if (!IsDerived)
        {
            _previous = _frame;
            _frame = _live;
            if (Accumulates) _live = InputValue.Zero(Kind);
        }
        foreach (var c in _children) c.BeginFrame();
    }

    /// <summary>Drops the state to rest at once (device removed, reset).</summary>
    internal virtual void Reset()
    {
        if (!IsDerived) _live = _frame = _previous = InputValue.Zero(Kind);
        foreach (var c in _children) c.Reset();
    }
}
