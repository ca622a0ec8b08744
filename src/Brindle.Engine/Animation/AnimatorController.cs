/*
 * Collects parameters and layers while the controller is being built, then turns them into one
 * CompiledController on demand. Layers, and the states and transitions made through them, keep a
 * reference to this object and call ThrowIfFrozen before each edit, so a single field, _compiled,
 * locks the whole graph. Compile sets that field, which makes it both the cached result and the
 * frozen flag. All building therefore has to come before the first Compile call.
 */
namespace Brindle.Engine.Animation;

/// <summary>
/// The asset an animator runs: parameters, layers, states and transitions, built in code. One controller
/// is shared by many animators (and Worlds); the first animator that uses it freezes it and its motions,
/// after which edits throw. Reading a frozen controller is thread-safe.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorControllerLayer> _layers = new();
    private readonly object _gate = new();
    private CompiledController? _compiled;

    public AnimatorController(string name = "Controller")
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    public bool IsFrozen => _compiled is not null;

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => Add(new AnimatorControllerParameter(name, AnimatorControllerParameterType.Float, DefaultFloat: defaultValue));

    public AnimatorController AddInt(string name, int defaultValue = 0) => Add(new AnimatorControllerParameter(name, AnimatorControllerParameterType.Int, DefaultInt: defaultValue));

    public AnimatorController AddBool(string name, bool defaultValue = false) => Add(new AnimatorControllerParameter(name, AnimatorControllerParameterType.Bool, DefaultBool: defaultValue));

    public AnimatorController AddTrigger(string name) => Add(new AnimatorControllerParameter(name, AnimatorControllerParameterType.Trigger));

    /// <summary>
    /// The typed Add methods end here, so the duplicate check covers them too. A repeated name
    /// throws even when the type differs, because conditions and blend trees refer to parameters by
    /// name alone.
    /// </summary>
    public AnimatorController Add(AnimatorControllerParameter parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        ArgumentException.ThrowIfNullOrEmpty(parameter.Name);
        ThrowIfFrozen();
        foreach (var p in _parameters)
            if (p.Name == parameter.Name) throw new ArgumentException($"The controller \"{Name}\" already has a parameter \"{parameter.Name}\".", nameof(parameter));
        _parameters.Add(parameter);
        return this;
    }

    /// <summary>Adds a layer; the first one is the base layer.</summary>
    public AnimatorControllerLayer AddLayer(string name, float defaultWeight = 1f, AnimatorLayerBlendingMode blending = AnimatorLayerBlendingMode.Override)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfFrozen();
        foreach (var l in _layers)
            if (l.Name == name) throw new ArgumentException($"The controller \"{Name}\" already has a layer \"{name}\".", nameof(name));
        // The layer receives this controller as owner so its own edits can check the frozen state.
        // It clamps the weight to 0..1, so 1.5 becomes 1.
        var layer = new AnimatorControllerLayer(this, name, defaultWeight, blending);
        _layers.Add(layer);
        return layer;
    }

    public AnimatorControllerLayer? GetLayer(string name)
    {
        foreach (var l in _layers) if (l.Name == name) return l;
        return null;
    }

    /// <summary>
    /// Called by this class and by layers, states and transitions before they change anything, so a
    /// failed edit leaves the lists and values as they were.
    /// </summary>
    internal void ThrowIfFrozen()
    {
        if (_compiled is not null) throw new InvalidOperationException($"The controller \"{Name}\" is in use by an animator; build it completely before assigning it.");
    }

    /// <summary>The frozen, resolved form (made once).</summary>
    internal CompiledController Compile()
    {
        // Once compiled, callers return here without taking the lock. The volatile read pairs with
        // the volatile write below, so a thread that sees the reference also sees the finished
        // object.
        var c = Volatile.Read(ref _compiled);
        if (c is not null) return c;
        lock (_gate)
        {
            // Tested again under the lock, since another thread may have compiled while this one
            // waited. If the constructor throws, the field stays null and a later call tries
            // again.
            if (_compiled is null)
            {
                var built = new CompiledController(this);
                Volatile.Write(ref _compiled, built);
            }
            return _compiled;
        }
    }

    public override string ToString() => Name;
}
