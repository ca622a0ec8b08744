namespace Brindle.Engine.Animation;

/// <summary>
/// What a state plays: an <see cref="AnimationClip"/> or a <see cref="BlendTree"/> of motions. Motions are
/// assets: build them at start-up, then share them between animators and Worlds; they are frozen (read-only)
/// once a controller that uses them is in use.
/// </summary>
public abstract class Motion
{
    private protected Motion(string name)
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; }

    /// <summary>True once an animator uses the motion; edits then throw.</summary>
    public bool IsFrozen { get; private set; }

    internal virtual void Freeze() => IsFrozen = true;

    private protected void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"The motion \"{Name}\" is in use by an animator; build it completely before use.");
    }

    /// <summary>Seconds of one pass at the animator's current parameters.</summary>
    internal abstract float GetLength(Animator animator);

    internal abstract bool IsLooping { get; }

    /// <summary>Adds this motion's pose at <paramref name="normalizedTime"/> with <paramref name="weight"/>.</summary>
    internal abstract void Accumulate(Animator animator, double normalizedTime, float weight);

    /// <summary>Queues the events passed between the two normalised times (the start included when asked).</summary>
    internal abstract void CollectEvents(Animator animator, double from, double to, bool includeStart);

    public override string ToString() => Name;
}
