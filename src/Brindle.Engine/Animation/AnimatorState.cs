namespace Brindle.Engine.Animation;

/// <summary>
/// A state of a layer: a name, a tag, the motion it plays (none: it holds still and lasts 1 second per
/// pass), a speed multiplier and its outgoing transitions, tested in the order they were added.
/// </summary>
public sealed class AnimatorState
{
    private readonly AnimatorController _owner;
    private readonly List<AnimatorTransition> _transitions = new();
    private float _speed = 1f;

    internal AnimatorState(AnimatorController owner, string name, Motion? motion, string tag)
    {
        _owner = owner;
        Name = name;
        Motion = motion;
        Tag = tag ?? string.Empty;
    }

    public string Name { get; }

    public string Tag { get; }

    public Motion? Motion { get; }

    /// <summary>Playback speed multiplier, 0 or more.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            _owner.ThrowIfFrozen();
            _speed = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
        }
    }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Adds a transition to the named state of the same layer.</summary>
    public AnimatorTransition AddTransition(string destinationState)
    {
        ArgumentException.ThrowIfNullOrEmpty(destinationState);
        return Add(destinationState);
    }

    /// <summary>Adds a transition back to the layer's default state.</summary>
    public AnimatorTransition AddExitTransition() => Add(null);

    private AnimatorTransition Add(string? destination)
    {
        _owner.ThrowIfFrozen();
        var t = new AnimatorTransition(_owner, destination);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}
