namespace Brindle.Engine.Animation;

/// <summary>
/// A transition from a state (or from any state) to a destination state of the same layer. It fires when
/// all its conditions hold and, with an exit time, once the source passes that normalised time (for a
/// looping source with an exit time below 1, at that point of each pass). It then cross-fades for
/// <see cref="Duration"/> (seconds, or a fraction of the source's length when not fixed). Triggers it
/// tests are consumed when it fires. A transition with neither a condition nor an exit time never fires.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _owner;
    private readonly List<AnimatorCondition> _conditions = new();
    private bool _hasExitTime;
    private float _exitTime = 1f;
    private bool _hasFixedDuration = true;
    private float _duration = 0.25f;
    private float _offset;
    private bool _canTransitionToSelf;

    internal AnimatorTransition(AnimatorController owner, string? destination)
    {
        _owner = owner;
        DestinationStateName = destination;
    }

    /// <summary>The destination state's name; null leaves to the layer's default state.</summary>
    public string? DestinationStateName { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public bool HasExitTime { get => _hasExitTime; set { _owner.ThrowIfFrozen(); _hasExitTime = value; } }

    /// <summary>Normalised time of the source at which the transition may fire.</summary>
    public float ExitTime { get => _exitTime; set { _owner.ThrowIfFrozen(); _exitTime = Math.Max(0f, value); } }

    /// <summary>True: <see cref="Duration"/> is in seconds; false: a fraction of the source state's length.</summary>
    public bool HasFixedDuration { get => _hasFixedDuration; set { _owner.ThrowIfFrozen(); _hasFixedDuration = value; } }

    public float Duration { get => _duration; set { _owner.ThrowIfFrozen(); _duration = Math.Max(0f, value); } }

    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get => _offset; set { _owner.ThrowIfFrozen(); _offset = Math.Max(0f, value); } }

    /// <summary>For any-state transitions: may fire while the destination already plays (restarting it).</summary>
    public bool CanTransitionToSelf { get => _canTransitionToSelf; set { _owner.ThrowIfFrozen(); _canTransitionToSelf = value; } }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _owner.ThrowIfFrozen();
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition If(string parameter) => When(parameter, AnimatorConditionMode.If);

    public AnimatorTransition IfNot(string parameter) => When(parameter, AnimatorConditionMode.IfNot);

    public AnimatorTransition Greater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);

    public AnimatorTransition Less(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);

    public AnimatorTransition WithExitTime(float normalizedExitTime)
    {
        HasExitTime = true;
        ExitTime = normalizedExitTime;
        return this;
    }

    /// <summary>Cross-fade time in seconds (fixed) or as a fraction of the source's length.</summary>
    public AnimatorTransition WithDuration(float duration, bool fixedDuration = true)
    {
        Duration = duration;
        HasFixedDuration = fixedDuration;
        return this;
    }

    public AnimatorTransition WithOffset(float normalizedOffset)
    {
        Offset = normalizedOffset;
        return this;
    }

    public AnimatorTransition ToSelf(bool allowed = true)
    {
        CanTransitionToSelf = allowed;
        return this;
    }
}
