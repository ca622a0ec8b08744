/*
 * Turns the state of bound controls into one action value, a phase and the started, performed and
 * canceled events. Evaluate first has EnsureResolved turn the bindings into candidates, which are
 * kept until devices, map configuration or bindings change. Value and Button actions then take the
 * strongest candidate from Best, while PassThrough handles the candidates one by one. Enable
 * records what is already held so that it can be ignored, and Disable cancels what is in progress.
 * Handlers run in the middle of an evaluation and may disable the action, so the code tests
 * _enabled again after raising before it touches more state.
 */
using System.Numerics;

namespace Brindle.Engine.Input;

/// <summary>
/// A named action of a map: a type, an expected control type and bindings. While enabled, every
/// <see cref="InputSystem.Update"/> of the system its map is attached to evaluates it from that
/// update's device snapshot and raises its events there, on the calling thread; the values and the
/// "this frame" flags hold until the next update. A disabled action reads zero and raises nothing.
/// </summary>
/// <remarks>
/// Handlers may enable and disable actions; an exception from a handler is logged through the
/// system and does not stop the update. Main thread only.
/// </remarks>
public sealed class InputAction
{
    /// <summary>A pressed action is released below this fraction of the press point.</summary>
    public const float ReleaseFraction = 0.75f;

    private readonly List<InputBinding> _bindings = [];
    /// <summary>
    /// Null when no control type was named: controls of whatever kind are then accepted, and their
    /// values are converted to Float (see ValueKind).
    /// </summary>
    private readonly InputValueKind? _expectedKind;
    private IReadOnlyList<InputProcessor> _processors;
    private string _processorText;
    private Candidate[] _candidates = [];
    /// <summary>
    /// What _candidates was built for; EnsureResolved rebuilds when the current key differs.
    /// </summary>
    private (InputSystem? System, int Devices, long Config) _resolvedFor;
    /// <summary>
    /// Raised on a change of bindings or processors. EnsureResolved compares the sum of this and
    /// the map's ConfigVersion, so it must not go down, or it could hide a rise in the other.
    /// </summary>
    private long _version;
    private InputValue _value;
    private InputControl? _control;
    private float _magnitude;
    private bool _enabled, _isPressed, _pressedThisFrame, _releasedThisFrame, _performedThisFrame;
    /// <summary>
    /// _suppressed means that a control was already actuated at enabling and is still being
    /// ignored. _baselinePending means that the action is enabled but has not yet looked at that
    /// starting state, because its map had no system.
    /// </summary>
    private bool _suppressed, _baselinePending;
    private InputValue _baseline;
    /// <summary>
    /// Frame number put into event contexts: that of the last Evaluate, or -1 before the first. A
    /// cancel raised by Disable therefore carries the frame evaluated last.
    /// </summary>
    private long _frame = -1;

    internal InputAction(InputActionMap map, string name, InputActionType type, string expectedControlType,
        string processors, bool initialStateCheck)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        // Map and name are set before KindOfControlType runs, which uses both in the message of
        // its FormatException.
        ActionMap = map;
        Name = name;
        Type = type;
        ExpectedControlType = expectedControlType ?? "";
        _expectedKind = KindOfControlType(ExpectedControlType, this);
        _processorText = processors ?? "";
        _processors = InputProcessor.ParseList(_processorText);
        InitialStateCheck = initialStateCheck;
        _value = InputValue.Zero(ValueKind);
    }

    public string Name { get; }

    /// <summary>"Map/Action".</summary>
    public string FullName => $"{ActionMap.Name}/{Name}";

    public InputActionType Type { get; }

    /// <summary>"Button", "Axis", "Vector2", "Vector3", "Quaternion" and the like, or "" for any control.</summary>
    public string ExpectedControlType { get; }

    /// <summary>
    /// Whether enabling takes the controls' current state as input (a stick already held moves the
    /// action at the next update). Without it, a control already actuated when the action is enabled
    /// is ignored until it is released (buttons) or changes (values).
    /// </summary>
    public bool InitialStateCheck { get; set; }

    public InputActionMap ActionMap { get; }

    public IReadOnlyList<InputBinding> Bindings => _bindings;

    /// <summary>Processors applied to every binding's value after the binding's own.</summary>
    /// <exception cref="FormatException">on set, for a malformed list.</exception>
    public string Processors
    {
        get => _processorText;
        set
        {
            // Parsing comes first so that a malformed list throws with the old processors and text
            // still in place. The version bump makes the next EnsureResolved rebuild the
            // candidates, which hold their own processor arrays.
            _processors = InputProcessor.ParseList(value ?? "");
            _processorText = value ?? "";
            _version++;
        }
    }

    public bool Enabled => _enabled;

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    /// <summary>The control that drives the action now, or null when it is at rest or disabled.</summary>
    public InputControl? ActiveControl => _control;

    /// <summary>The actuation of this frame: the driving value's magnitude; 0 when disabled.</summary>
    public float Magnitude => _enabled ? _magnitude : 0f;

    /// <summary>Performed at least once in the last update.</summary>
    public bool triggered => _enabled && _performedThisFrame;

    public event Action<InputActionContext>? started;
    public event Action<InputActionContext>? performed;
    public event Action<InputActionContext>? canceled;

    internal InputValueKind ValueKind => _expectedKind ?? InputValueKind.Float;
    internal long Version => _version;

    /// <summary>Adds a binding of one control path.</summary>
    /// <exception cref="FormatException">for a malformed path or processor list.</exception>
    public InputBinding AddBinding(string path, string groups = "", string processors = "") =>
        AddBinding(new InputBinding(path, groups, processors));

    /// <summary>Adds a binding (plain or composite).</summary>
    public InputBinding AddBinding(InputBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        // Duplicates are not checked: a binding added twice yields two sets of candidates.
        _bindings.Add(binding);
        _version++;
        return binding;
    }

    public bool RemoveBinding(InputBinding binding)
    {
        bool removed = _bindings.Remove(binding);
        // A binding that was not found leaves the version alone and so causes no rebuild.
        if (removed) _version++;
        return removed;
    }

    /// <summary>The value of this frame as float, bool, Vector2, Vector3 or Quaternion; zero when disabled.</summary>
    /// <exception cref="InvalidOperationException">for any other type.</exception>
    public T ReadValue<T>() where T : struct =>
        (_enabled ? _value : InputValue.Zero(ValueKind)).Read<T>(ButtonControl.PressPoint);

    /// <summary>The value of this frame, boxed as float or Vector2 (or Vector3, Quaternion).</summary>
    public object ReadValueAsObject()
    {
        var v = _enabled ? _value : InputValue.Zero(ValueKind);
        return v.Kind switch
        {
            InputValueKind.Float => v.AsFloat,
            InputValueKind.Vector2 => v.AsVector2,
            InputValueKind.Vector3 => v.AsVector3,
            _ => v.AsQuaternion,
        };
    }

    /// <summary>The actuation is at or past the press point (with the release hysteresis).</summary>
    public bool IsPressed() => _enabled && _isPressed;

    /// <summary>The action went pressed in the last update (also for a press and release within it).</summary>
    public bool WasPressedThisFrame() => _enabled && _pressedThisFrame;

    /// <summary>The action went released in the last update.</summary>
    public bool WasReleasedThisFrame() => _enabled && _releasedThisFrame;

    /// <summary>
    /// Enables the action. The device snapshot of the last update is its starting point (see
    /// <see cref="InitialStateCheck"/>); for a map not attached yet, the first update it gets is.
    /// </summary>
    public void Enable()
    {
        ActionMap.ThrowIfDisposed();
        if (_enabled) return;
        _enabled = true;
        Phase = InputActionPhase.Waiting;
        // Must come before the baseline, since it clears _suppressed and the candidates' Last
        // values, which TakeBaseline sets.
        ClearFrameState();
        _baselinePending = true;
        if (ActionMap.System is { } system) TakeBaseline(system);
    }

    /// <summary>
    /// Decides what happens to controls held at enabling. With InitialStateCheck, Value and Button
    /// actions skip the baseline, so a held control counts as fresh input. PassThrough without the
    /// check stores the current values as Last, so that later changes alone perform; with the
    /// check, Last stays as it is and a held control performs at the next evaluation. The remaining
    /// actions are suppressed if something is actuated.
    /// </summary>
    private void TakeBaseline(InputSystem system)
    {
        _baselinePending = false;
        if (InitialStateCheck && Type != InputActionType.PassThrough) return;
        EnsureResolved(system);
        if (Type == InputActionType.PassThrough)
        {
            if (!InitialStateCheck)
            {
                foreach (var c in _candidates) c.Last = c.Evaluate();
            }
            return;
        }
        var (best, _, mag) = Best();
        // Any actuation counts here, not just one past the press point. The value is kept because
        // a Value action waits for it to change.
        if (mag > 0f)
        {
            _suppressed = true;
            _baseline = best;
        }
    }

    /// <summary>Disables the action: an action in progress raises canceled; it then reads zero.</summary>
    public void Disable()
    {
        if (!_enabled) return;
        // Progress and control are read before ClearFrameState wipes them. Raise comes last, so
        // its handlers already see a disabled action that reads zero, and a handler that enables
        // the action again is not undone by a later step.
        bool inProgress = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        var control = _control;
        _enabled = false;
        ClearFrameState();
        Phase = InputActionPhase.Disabled;
        if (inProgress) Raise(canceled, InputActionPhase.Canceled, control, InputValue.Zero(ValueKind));
    }

    public override string ToString() => FullName;

    /// <summary>
    /// Leaves Phase and _baselinePending to the callers, Enable and Disable.
    /// </summary>
    private void ClearFrameState()
    {
        _value = InputValue.Zero(ValueKind);
        _control = null;
        _magnitude = 0f;
        _isPressed = _pressedThisFrame = _releasedThisFrame = _performedThisFrame = _suppressed = false;
        foreach (var c in _candidates) c.Last = InputValue.Zero(c.Kind);
    }

    /// <summary>Evaluates the action from the current device snapshot; called by the system's update.</summary>
    internal void Evaluate(InputSystem system)
    {
        if (!_enabled) return;
        _frame = system.FrameCount;
        // Cleared before the early returns below, so a suppressed update reports no press, release
        // or perform.
        _pressedThisFrame = _releasedThisFrame = _performedThisFrame = false;
        // TakeBaseline may return before resolving, so EnsureResolved still follows; when the
        // baseline has already resolved the same key, it returns at once.
        if (_baselinePending) TakeBaseline(system);
        EnsureResolved(system);
        if (Type == InputActionType.PassThrough)
        {
            EvaluatePassThrough();
            return;
        }

        var (best, control, mag) = Best();
        if (_suppressed)
        {
            // A suppressed button counts as let go below 0.5 × 0.75 = 0.375. A suppressed value
            // ends at the first difference from the baseline: a stick held at (1, 0) stays ignored
            // until it reads, say, (0.9, 0).
            bool resting = Type == InputActionType.Button
                ? mag < ButtonControl.PressPoint * ReleaseFraction
                : !best.Equals(_baseline);
            if (!resting) return;
            _suppressed = false;
            // A button sits out the update in which it is let go, so a remaining 0.3 does not
            // raise started there. A Value action goes on and handles its change at once.
            if (Type == InputActionType.Button) return;
        }

        if (Type == InputActionType.Value) EvaluateValue(best, control, mag);
        else EvaluateButton(best, control, mag);
    }

    /// <summary>
    /// Picks the candidate with the largest magnitude, measured before conversion to ValueKind. The
    /// strict comparison gives ties to the earlier binding, and with everything at rest the result
    /// is zero with a null control.
    /// </summary>
    private (InputValue Value, InputControl? Control, float Magnitude) Best()
    {
        var best = InputValue.Zero(ValueKind);
        InputControl? control = null;
        float bestMag = 0f;
        foreach (var c in _candidates)
        {
            var v = c.Evaluate();
            float m = v.Magnitude;
            if (m > bestMag)
            {
                best = v;
                bestMag = m;
                control = c.DrivingControl;
            }
        }
        return (best.ConvertTo(ValueKind), control, bestMag);
    }

    private void EvaluateValue(InputValue value, InputControl? control, float mag)
    {
        _magnitude = mag;
        if (mag > 0f)
        {
            // Compared before _value is overwritten. The Waiting test makes the first actuation
            // perform even if its converted value equals the zero left from rest. A stick going 0,
            // 0.6, 0.6, 0.8, 0 raises started and performed, then nothing, then performed, then
            // canceled.
            bool changed = !value.Equals(_value) || Phase == InputActionPhase.Waiting;
            _value = value;
            _control = control;
            if (Phase == InputActionPhase.Waiting)
            {
                Phase = InputActionPhase.Started;
                Raise(started, InputActionPhase.Started, control, value);
                // If the handler disabled the action, Disable has already cleared the state and
                // raised canceled; going on would set a phase on a disabled action.
                if (!_enabled) return;
            }
            if (changed)
            {
                Phase = InputActionPhase.Performed;
                _performedThisFrame = true;
                Raise(performed, InputActionPhase.Performed, control, value);
                if (!_enabled) return;
            }
        }
        else if (Phase is InputActionPhase.Started or InputActionPhase.Performed)
        {
            // Kept so that canceled can name the control that was let go, as _control is null by
            // then.
            var last = _control;
            _value = InputValue.Zero(ValueKind);
            _control = null;
            Phase = InputActionPhase.Waiting;
            Raise(canceled, InputActionPhase.Canceled, last, _value);
            if (!_enabled) return;
        }
        // Runs after the events, so a handler that asks IsPressed gets the state from before this
        // update.
        UpdatePressed(mag);
    }

    private void EvaluateButton(InputValue value, InputControl? control, float mag)
    {
        bool was = _isPressed;
        // Pressing takes 0.5 but staying pressed takes 0.375, so a trigger hovering around 0.45 to
        // 0.55 does not flicker.
        bool now = was ? mag >= ButtonControl.PressPoint * ReleaseFraction : mag >= ButtonControl.PressPoint;
        // Finds clicks that the snapshot alone hides. Tapped is a press that is already over by
        // this update; repressed is a button that was let go and pushed again in between and so
        // still reads as held. Composites have no Control and are skipped, and derived buttons
        // compare two snapshots, so they can show neither case.
        bool tapped = false, repressed = false;
        foreach (var c in _candidates)
        {
            if (c.Control is not ButtonControl b || b.IsDerived) continue;
            if (b.WasPressedThisFrame && !b.IsPressed) tapped = true;
            if (b.WasPressedThisFrame && b.WasReleasedThisFrame && b.IsPressed) repressed = true;
        }
        // State is stored before events are raised, so handlers read this update's value. The
        // previous control is saved for canceled, since at rest _control becomes null.
        _magnitude = mag;
        _value = value;
        _isPressed = now;
        var last = _control;
        _control = mag > 0f ? control : null;

        if (!was && now)
        {
            _pressedThisFrame = true;
            Press(control, value);
        }
        else if (was && !now)
        {
            _releasedThisFrame = true;
            Phase = InputActionPhase.Waiting;
            Raise(canceled, InputActionPhase.Canceled, last, value);
        }
        else if (was && now && repressed)
        {
            // The action looks held in both updates, so the hidden release is replayed as canceled
            // followed by a new press. Phase has to be Waiting first, or Press would skip started.
            _pressedThisFrame = _releasedThisFrame = true;
            Phase = InputActionPhase.Waiting;
            Raise(canceled, InputActionPhase.Canceled, last, value);
            if (_enabled) Press(control, value);
        }
        else if (!was && !now && tapped)
        {
            // A whole click between two updates gives started, performed and canceled in this one,
            // and _isPressed stays false. The press events carry 1 because the snapshot has
            // already dropped back; ReadValue in a handler still returns the snapshot's value.
            _pressedThisFrame = _releasedThisFrame = true;
            var tapControl = _candidates.FirstOrDefault(c => c.Control is ButtonControl { WasPressedThisFrame: true })?.Control;
            var one = InputValue.Float(1f).ConvertTo(ValueKind);
            Press(tapControl, one);
            // The phase test covers a handler that disabled and enabled the action again: it is
            // then back in Waiting, and the cancel was already raised by Disable.
            if (_enabled && Phase != InputActionPhase.Waiting)
            {
                Phase = InputActionPhase.Waiting;
                Raise(canceled, InputActionPhase.Canceled, tapControl, value);
            }
        }
        else if (!was && !now && mag > 0f && Phase == InputActionPhase.Waiting)
        {
            // Actuation below the press point: a trigger at 0.2 raises started alone. If it
            // reaches 0.5, Press performs without a second started; if it falls back to 0, the
            // branch below cancels without performed.
            Phase = InputActionPhase.Started;
            Raise(started, InputActionPhase.Started, control, value);
        }
        else if (!was && !now && mag == 0f && Phase == InputActionPhase.Started)
        {
            Phase = InputActionPhase.Waiting;
            Raise(canceled, InputActionPhase.Canceled, last, value);
        }
    }

    /// <summary>
    /// Raises started if the action was at rest, then performed. Callers set the pressed flags
    /// beforehand, so handlers see them.
    /// </summary>
    private void Press(InputControl? control, InputValue value)
    {
        if (Phase == InputActionPhase.Waiting)
        {
            Phase = InputActionPhase.Started;
            Raise(started, InputActionPhase.Started, control, value);
            if (!_enabled) return;
        }
        Phase = InputActionPhase.Performed;
        _performedThisFrame = true;
        Raise(performed, InputActionPhase.Performed, control, value);
    }

    /// <summary>
    /// Raises performed for a candidate whose value differs from its Last, including a return to
    /// zero. Two controls changing in one update give two events, and the later one's value stays
    /// as the action's. Phase remains Performed, so canceled comes from Disable and not from here.
    /// </summary>
    private void EvaluatePassThrough()
    {
        foreach (var c in _candidates)
        {
            var v = c.Evaluate();
            if (v.Equals(c.Last)) continue;
            c.Last = v;
            _value = v.ConvertTo(ValueKind);
            _control = c.DrivingControl;
            _magnitude = v.Magnitude;
            Phase = InputActionPhase.Performed;
            _performedThisFrame = true;
            Raise(performed, InputActionPhase.Performed, _control, _value);
            if (!_enabled) return;
        }
        // Uses the stored value, so an update without changes keeps the pressed state.
        UpdatePressed(_value.Magnitude);
    }

    /// <summary>
    /// Press tracking for Value and PassThrough: 0.5 sets it, 0.4 then keeps it, 0.37 ends it.
    /// EvaluateButton applies the same two thresholds itself, so change them together.
    /// </summary>
    private void UpdatePressed(float mag)
    {
        if (!_isPressed && mag >= ButtonControl.PressPoint)
        {
            _isPressed = true;
            _pressedThisFrame = true;
        }
        else if (_isPressed && mag < ButtonControl.PressPoint * ReleaseFraction)
        {
            _isPressed = false;
            _releasedThisFrame = true;
        }
    }

    private void Raise(Action<InputActionContext>? handlers, InputActionPhase phase, InputControl? control, InputValue value)
    {
        if (handlers is null) return;
        var context = new InputActionContext(this, phase, control, value, _frame);
        // Handlers are called one at a time so that one that throws does not keep the rest from
        // running. The delegate is immutable, so subscribing or unsubscribing inside a handler
        // takes effect from the next event.
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<InputActionContext>)d)(context);
            }
            catch (Exception e)
            {
                Report($"a {phase.ToString().ToLowerInvariant()} handler of action \"{FullName}\" threw {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void Report(string message)
    {
        // Without an attached system the message is dropped.
        if (ActionMap.System is { } s) s.ReportError(message);
    }

    private void EnsureResolved(InputSystem system)
    {
        var key = (system, system.DeviceVersion, ActionMap.ConfigVersion + _version);
        if (_resolvedFor == key) return;
        // Stored along with the rebuild, so the mismatches that Resolve reports are logged once
        // per change and not in every update.
        _resolvedFor = key;
        var old = _candidates;
        _candidates = Resolve(system);
        foreach (var c in _candidates)
        {
            // Carries Last over for the same binding and control, so plugging in a device does not
            // make a PassThrough action perform again for a control that has not moved. Composites
            // have a null Control on both sides and match by binding alone. A new candidate starts
            // from zero.
            var same = old.FirstOrDefault(o => o.Binding == c.Binding && o.Control == c.Control);
            if (same is not null) c.Last = same.Last;
        }
    }

    /// <summary>
    /// Builds the candidates in binding order, which decides ties in Best. A plain binding gives
    /// one candidate per matching control; a composite gives one in total, with the parts found on
    /// all active devices.
    /// </summary>
    private Candidate[] Resolve(InputSystem system)
    {
        var devices = ActionMap.ActiveDevices(system);
        var masks = ActionMap.ActiveMasks();
        var result = new List<Candidate>();
        foreach (var binding in _bindings)
        {
            if (!binding.IsComposite)
            {
                if (binding.ParsedPath is null || !InMasks(binding.GroupList, masks)) continue;
                var controls = new List<InputControl>();
                foreach (var d in devices) binding.ParsedPath.Collect(d, controls);
                foreach (var control in controls)
                {
                    // Without an expected kind nothing is rejected here.
                    if (_expectedKind is { } k && control.Kind != k)
                    {
                        Report($"action \"{FullName}\": binding \"{binding.Path}\" matches {control.Path}, a {control.Kind} control, but the action expects {ExpectedControlType}; ignored");
                        continue;
                    }
                    // The binding's own processors run before the action's.
                    var processors = Compatible(binding, control.Kind, [.. binding.ParsedProcessors, .. _processors]);
                    result.Add(new Candidate(binding, control, processors, null));
                }
                continue;
            }

            if (_expectedKind is { } kind && kind != InputValueKind.Vector2)
            {
                Report($"action \"{FullName}\": composite \"{binding.Name}\" gives Vector2 values but the action expects {ExpectedControlType}; ignored");
                continue;
            }
            var parts = new List<Part>();
            foreach (var part in binding.Parts)
            {
                if (part.ParsedPath is null) continue;
                // A part's own groups take the place of the composite's; a part without groups
                // inherits them.
                var groups = part.GroupList.Count > 0 ? part.GroupList : binding.GroupList;
                if (!InMasks(groups, masks)) continue;
                var controls = new List<InputControl>();
                foreach (var d in devices) part.ParsedPath.Collect(d, controls);
                foreach (var control in controls)
                {
                    if (control.Kind != InputValueKind.Float)
                    {
                        Report($"action \"{FullName}\": part \"{part.Name}\" of composite \"{binding.Name}\" matches {control.Path}, which is not a button or axis; ignored");
                        continue;
                    }
                    // The name is lowered to match the lower-case cases in Candidate.Evaluate.
                    // These processors act on the single part, before the parts are joined into a
                    // vector.
                    parts.Add(new Part(part.Name.ToLowerInvariant(), control, Compatible(part, InputValueKind.Float, part.ParsedProcessors)));
                }
            }
            // A composite with no matching part gives no candidate.
            if (parts.Count == 0) continue;
            var after = Compatible(binding, InputValueKind.Vector2, [.. binding.ParsedProcessors, .. _processors]);
            result.Add(new Candidate(binding, null, after, [.. parts]));
        }
        return [.. result];
    }

    /// <summary>
    /// Keeps the order of the processors and drops, with a report, those made for another value
    /// kind, so that Process gets the kind it takes.
    /// </summary>
    private InputProcessor[] Compatible(InputBinding binding, InputValueKind kind, IEnumerable<InputProcessor> processors)
    {
        var ok = new List<InputProcessor>();
        foreach (var p in processors)
        {
            if (p.Kind == kind) ok.Add(p);
            else Report($"action \"{FullName}\": processor {p.Name} on \"{binding}\" takes {p.Kind} values, not {kind}; ignored");
        }
        return [.. ok];
    }

    /// <summary>
    /// True if the groups contain all of the masks, ignoring case. With no masks everything passes;
    /// with one or more, a binding without groups is left out.
    /// </summary>
    private static bool InMasks(IReadOnlyList<string> groups, IReadOnlyList<string> masks)
    {
        foreach (var mask in masks)
        {
            if (!groups.Contains(mask, StringComparer.OrdinalIgnoreCase)) return false;
        }
        return true;
    }

    private static InputValueKind? KindOfControlType(string type, InputAction action) => type.ToLowerInvariant() switch
    {
        "" => null,
        "button" or "key" or "axis" or "analog" or "digital" or "integer" => InputValueKind.Float,
        "vector2" or "stick" or "dpad" or "delta" or "touch" => InputValueKind.Vector2,
        "vector3" => InputValueKind.Vector3,
        "quaternion" => InputValueKind.Quaternion,
        _ => throw new FormatException(
            $"action \"{action.ActionMap.Name}/{action.Name}\": unknown control type \"{type}\" (known: Button, Key, Axis, Analog, Digital, Integer, Vector2, Stick, Dpad, Delta, Touch, Vector3, Quaternion)"),
    };

    private readonly record struct Part(string Name, InputControl Control, InputProcessor[] Processors);

    /// <summary>One control of a plain binding, or one composite with its resolved parts.</summary>
    private sealed class Candidate(InputBinding binding, InputControl? control, InputProcessor[] processors, Part[]? parts)
    {
        public InputBinding Binding { get; } = binding;
        public InputControl? Control { get; } = control;
        /// <summary>
        /// The raw value last seen by a PassThrough action, before conversion to the action's kind.
        /// </summary>
        public InputValue Last { get; set; } = InputValue.Zero(control?.Kind ?? InputValueKind.Vector2);
        public InputValueKind Kind => Control?.Kind ?? InputValueKind.Vector2;

        /// <summary>The control to report: the plain control, or the strongest part of a composite.</summary>
        public InputControl? DrivingControl
        {
            get
            {
                if (Control is not null || parts is null) return Control;
                InputControl? best = null;
                float m = 0f;
                foreach (var p in parts)
                {
                    // Compares the controls' own magnitudes, without the part processors. The
                    // result is null when the parts are all at rest.
                    float v = p.Control.Magnitude;
                    if (v > m)
                    {
                        m = v;
                        best = p.Control;
                    }
                }
                return best;
            }
        }

        public InputValue Evaluate()
        {
            InputValue v;
            if (Control is not null)
            {
                v = Control.Read(FrameSlot.Frame);
            }
            else
            {
                float up = 0, down = 0, left = 0, right = 0;
                foreach (var p in parts!)
                {
                    var pv = p.Control.Read(FrameSlot.Frame);
                    foreach (var proc in p.Processors) pv = proc.Process(pv);
                    // The part's name gives the direction, so the sign is dropped: an axis at -0.8
                    // bound to "left" pulls left by 0.8. Several controls on one direction take
                    // the largest value and do not add up.
                    float f = MathF.Abs(pv.AsFloat);
                    switch (p.Name)
                    {
                        case "up": up = MathF.Max(up, f); break;
                        case "down": down = MathF.Max(down, f); break;
                        case "left": left = MathF.Max(left, f); break;
                        // Any name other than up, down or left counts as right.
                        default: right = MathF.Max(right, f); break;
                    }
                }
                if (Binding.CompositeMode != Vector2CompositeMode.Analog)
                {
                    // Both digital modes turn a part into 0 or 1 at the press point, so 0.4 gives
                    // nothing and 0.6 gives full deflection.
                    up = up >= ButtonControl.PressPoint ? 1 : 0;
                    down = down >= ButtonControl.PressPoint ? 1 : 0;
                    left = left >= ButtonControl.PressPoint ? 1 : 0;
                    right = right >= ButtonControl.PressPoint ? 1 : 0;
                }
                var vec = new Vector2(right - left, up - down);
                // Up and right together give (1, 1), which becomes about (0.71, 0.71), so a
                // diagonal is no stronger than a straight direction. Zero is left out because
                // normalizing it would divide by a zero length.
                if (Binding.CompositeMode == Vector2CompositeMode.DigitalNormalized && vec != Vector2.Zero)
                    vec = Vector2.Normalize(vec);
                v = InputValue.Vec2(vec);
            }
            foreach (var p in processors) v = p.Process(v);
            // A processor result that is NaN or infinite reads as rest, so it cannot win in Best
            // or reach a handler.
            return v.IsFinite ? v : InputValue.Zero(v.Kind);
        }
    }
}
