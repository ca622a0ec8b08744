/*
 * Resolves a controller's names to array indices in one pass through the constructors. Parameters
 * are indexed first, then each CompiledLayer builds its states, picks its default state and
 * resolves its transitions against those tables. Mistakes in the asset do not stop the build: they
 * are added to the shared Problems list, and the faulty part is dropped or given a fallback.
 * Motions are frozen last, after the layers have been built.
 */
namespace Brindle.Engine.Animation;

/// <summary>A controller with names resolved to indices; immutable, shared by every animator using it.</summary>
internal sealed class CompiledController
{
    public CompiledController(AnimatorController source)
    {
        Source = source;
        var ps = source.Parameters;
        Parameters = ps.ToArray();
        // Must come before the layers are built, because their constructors call FindParameter and
        // read Parameters through the owner passed to them.
        for (int i = 0; i < Parameters.Length; i++)
        {
            ParamByName[Parameters[i].Name] = i;
            // Two names may share a hash; TryAdd then keeps the first parameter instead of
            // throwing, and the other is still found by name.
            ParamByHash.TryAdd(Parameters[i].NameHash, i);
        }
        Layers = new CompiledLayer[source.Layers.Count];
        for (int i = 0; i < Layers.Length; i++)
        {
            Layers[i] = new CompiledLayer(this, source.Layers[i], i);
            LayerByName.TryAdd(source.Layers[i].Name, i);
        }
        if (Layers.Length == 0) Problems.Add($"The controller \"{source.Name}\" has no layer");
        foreach (var l in source.Layers)
        {
            foreach (var s in l.States)
            {
                if (s.Motion is not null)
                {
                    // A motion that refuses to freeze, such as a blend tree nested too deep,
                    // becomes a problem entry and the remaining motions are still frozen. A blend
                    // tree shared by several states returns early once it is frozen.
                    try { s.Motion.Freeze(); }
                    catch (InvalidOperationException ex) { Problems.Add(ex.Message); }
                }
            }
        }
    }

    public AnimatorController Source { get; }

    public AnimatorControllerParameter[] Parameters { get; }

    public Dictionary<string, int> ParamByName { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, int> ParamByHash { get; } = new();

    public CompiledLayer[] Layers { get; }

    public Dictionary<string, int> LayerByName { get; } = new(StringComparer.Ordinal);

    /// <summary>What is wrong with the asset (unknown names and the like); each animator logs these once.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>
    /// Gives the index into Parameters, or -1 for an unknown name, which callers must test before
    /// indexing.
    /// </summary>
    public int FindParameter(string name) => ParamByName.TryGetValue(name, out int i) ? i : -1;
}

internal sealed class CompiledLayer
{
    /// <summary>
    /// The order matters: states fill the name table, the default state is looked up in it, and
    /// transitions need both.
    /// </summary>
    public CompiledLayer(CompiledController owner, AnimatorControllerLayer source, int index)
    {
        Name = source.Name;
        Index = index;
        // The base layer gets weight 1 whatever the source says, so a first layer added with 0.5
        // still compiles to 1.
        DefaultWeight = index == 0 ? 1f : source.DefaultWeight;
        Blending = source.BlendingMode;
        // At least one slot, so index 0, the fallback default state, exists even in an empty
        // layer.
        States = new CompiledState[Math.Max(1, source.States.Count)];
        for (int i = 0; i < source.States.Count; i++)
        {
            var s = source.States[i];
            States[i] = new CompiledState(s.Name, s.Tag, s.Motion, s.Speed, i);
            StateByName.TryAdd(s.Name, i);
            StateByHash.TryAdd(States[i].NameHash, i);
            CheckParameters(owner, s.Motion, $"{Name}.{s.Name}");
        }
        // A layer without states holds an empty one, so layer indices match the controller's.
        if (source.States.Count == 0) States[0] = new CompiledState(string.Empty, string.Empty, null, 1f, 0);
        // An unknown default name falls back to state 0 and is reported below. When no name was
        // set, the source supplies its first state's name, so the lookup gives 0 as well.
        DefaultState = source.DefaultStateName is { } d && StateByName.TryGetValue(d, out int di) ? di : 0;
        if (source.States.Count > 0 && source.DefaultStateName is { } dn && !StateByName.ContainsKey(dn))
            owner.Problems.Add($"The layer \"{Name}\" names the unknown default state \"{dn}\"");
        if (source.States.Count == 0) owner.Problems.Add($"The layer \"{Name}\" has no state");
        // A second pass, because a transition may lead to a state added later: the first state can
        // target the third only once all names are in the table.
        for (int i = 0; i < source.States.Count; i++)
            States[i].Transitions = Resolve(owner, source.States[i].Transitions, $"{Name}.{States[i].Name}", false);
        AnyState = Resolve(owner, source.AnyStateTransitions, $"{Name}.AnyState", true);
    }

    public string Name { get; }

    public int Index { get; }

    public float DefaultWeight { get; }

    public AnimatorLayerBlendingMode Blending { get; }

    public CompiledState[] States { get; }

    public Dictionary<string, int> StateByName { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, int> StateByHash { get; } = new();

    public int DefaultState { get; }

    public CompiledTransition[] AnyState { get; }

    /// <summary>
    /// Reports bad parameter names and types for a blend tree and the trees nested in it, without
    /// changing anything. Null and other kinds of motion return at once, and an absent second
    /// parameter is skipped.
    /// </summary>
    private static void CheckParameters(CompiledController owner, Motion? motion, string where)
    {
        if (motion is not BlendTree tree) return;
        foreach (var p in new[] { tree.ParameterX, tree.ParameterY })
        {
            if (p is null) continue;
            int i = owner.FindParameter(p);
            if (i < 0) owner.Problems.Add($"The blend tree of {where} reads the unknown parameter \"{p}\" (it counts as 0)");
            else if (owner.Parameters[i].Type != AnimatorControllerParameterType.Float) owner.Problems.Add($"The blend tree of {where} reads \"{p}\", which is not a float");
        }
        foreach (var c in tree.Children) CheckParameters(owner, c.Motion, where);
    }

    /// <summary>
    /// Keeps the source order, which is the order transitions are tested in, and leaves out those
    /// that cannot work. The result may therefore be shorter than the source list, and its indices
    /// need not match.
    /// </summary>
    private CompiledTransition[] Resolve(CompiledController owner, IReadOnlyList<AnimatorTransition> list, string where, bool anyState)
    {
        var result = new List<CompiledTransition>();
        foreach (var t in list)
        {
            int dest;
            if (t.DestinationStateName is null)
            {
                // A null destination is an exit transition, so it becomes the default state's
                // index here.
                dest = DefaultState;
            }
            else if (!StateByName.TryGetValue(t.DestinationStateName, out dest))
            {
                owner.Problems.Add($"The transition {where} -> \"{t.DestinationStateName}\" leads to an unknown state and is ignored");
                continue;
            }
            // Exit times do not count for any-state transitions. One that has an exit time but no
            // condition is therefore reported and dropped by the next test.
            bool exitTime = t.HasExitTime && !anyState;
            if (t.Conditions.Count == 0 && !exitTime)
            {
                owner.Problems.Add($"The transition {where} -> \"{t.DestinationStateName ?? "(exit)"}\" has neither a condition nor an exit time and is ignored");
                continue;
            }
            // May be empty, when the exit time alone decides.
            var conds = new CompiledCondition[t.Conditions.Count];
            bool valid = true;
            for (int i = 0; i < conds.Length; i++)
            {
                var c = t.Conditions[i];
                int p = owner.FindParameter(c.Parameter);
                if (p < 0)
                {
                    owner.Problems.Add($"The transition {where} -> \"{t.DestinationStateName ?? "(exit)"}\" tests the unknown parameter \"{c.Parameter}\" and is ignored");
                    // One unknown parameter drops the whole transition. Leaving out just that
                    // condition would let it fire on fewer tests than were asked for.
                    valid = false;
                    break;
                }
                conds[i] = new CompiledCondition(p, owner.Parameters[p].Type, c.Mode, c.Threshold);
            }
            if (!valid) continue;
            result.Add(new CompiledTransition(dest, conds, exitTime, t.ExitTime, t.HasFixedDuration, t.Duration, t.Offset, t.CanTransitionToSelf));
        }
        return result.ToArray();
    }
}

internal sealed class CompiledState
{
    public CompiledState(string name, string tag, Motion? motion, float speed, int index)
    {
        Name = name;
        Tag = tag;
        NameHash = Animator.StringToHash(name);
        TagHash = Animator.StringToHash(tag);
        Motion = motion;
        Speed = speed;
        Index = index;
    }

    public string Name { get; }

    public string Tag { get; }

    public int NameHash { get; }

    public int TagHash { get; }

    public Motion? Motion { get; }

    public float Speed { get; }

    public int Index { get; }

    /// <summary>
    /// Settable because the layer creates its states before it can resolve their transitions; it is
    /// assigned once, in the CompiledLayer constructor.
    /// </summary>
    public CompiledTransition[] Transitions { get; set; } = Array.Empty<CompiledTransition>();
}

/// <summary>
/// Destination indexes the States array of the same layer, so it has no meaning in another layer.
/// </summary>
internal sealed record CompiledTransition(int Destination, CompiledCondition[] Conditions, bool HasExitTime, float ExitTime, bool FixedDuration, float Duration, float Offset, bool CanTransitionToSelf);

/// <summary>
/// Parameter indexes the controller's Parameters array, and Type is copied from that entry, so a
/// test needs no lookup by name.
/// </summary>
internal readonly record struct CompiledCondition(int Parameter, AnimatorControllerParameterType Type, AnimatorConditionMode Mode, float Threshold);
