namespace Brindle.Engine.Animation;

/// <summary>
/// A layer of a controller: its states (the first added is the default unless <see cref="DefaultStateName"/>
/// says otherwise), transitions from any state, a default weight and a blending mode. Layer 0 is the base
/// layer and always counts with weight 1.
/// </summary>
public sealed class AnimatorControllerLayer
{
    private readonly AnimatorController _owner;
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private string? _defaultState;
    private float _defaultWeight;
    private AnimatorLayerBlendingMode _blending;

    internal AnimatorControllerLayer(AnimatorController owner, string name, float weight, AnimatorLayerBlendingMode blending)
    {
        _owner = owner;
        Name = name;
        _defaultWeight = Math.Clamp(weight, 0f, 1f);
        _blending = blending;
    }

    public string Name { get; }

    public float DefaultWeight { get => _defaultWeight; set { _owner.ThrowIfFrozen(); _defaultWeight = Math.Clamp(value, 0f, 1f); } }

    public AnimatorLayerBlendingMode BlendingMode { get => _blending; set { _owner.ThrowIfFrozen(); _blending = value; } }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions tested before the current state's own, from whatever state plays.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>The state a rebind starts in; the first state when not set.</summary>
    public string? DefaultStateName
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0].Name : null);
        set { _owner.ThrowIfFrozen(); _defaultState = value; }
    }

    /// <summary>Adds a state playing <paramref name="motion"/> (or nothing), with an optional tag.</summary>
    public AnimatorState AddState(string name, Motion? motion = null, string tag = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _owner.ThrowIfFrozen();
        foreach (var s in _states)
            if (s.Name == name) throw new ArgumentException($"The layer \"{Name}\" already has a state \"{name}\".", nameof(name));
        var state = new AnimatorState(_owner, name, motion, tag);
        _states.Add(state);
        return state;
    }

    public AnimatorTransition AddAnyStateTransition(string destinationState)
    {
        ArgumentException.ThrowIfNullOrEmpty(destinationState);
        _owner.ThrowIfFrozen();
        var t = new AnimatorTransition(_owner, destinationState);
        _anyState.Add(t);
        return t;
    }

    public override string ToString() => Name;
}
