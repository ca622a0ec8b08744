namespace Brindle.Engine.Physics;

/// <summary>
/// Which pairs of colliders, at least one of them a trigger, overlap from one physics step to the next, and
/// what changed: the enter, stay and exit bookkeeping of a <see cref="PhysicsSystem"/>. It decides nothing
/// about shapes itself; the physics system offers candidates and answers its two questions.
/// </summary>
/// <remarks>
/// <para>Each physics step: <see cref="BeginStep"/>; then <see cref="Offer"/> for every pair that may overlap
/// (offering a pair again, in either order, changes nothing); then <see cref="EndStep"/>, which keeps each
/// offered pair that really overlaps and each pair of the last step that was not offered again but whose
/// colliders are both at rest and still may touch (a sleeping body is not paired by the broad phase).</para>
/// <para>After EndStep, a pair overlapping now and not in the last step is in <see cref="Entered"/>, one
/// overlapping in both in <see cref="Stayed"/>, and one of the last step that overlaps no more in
/// <see cref="Exited"/>. So a pair enters once, stays every step it still overlaps, and exits exactly once,
/// whatever ended it: the colliders moved apart, one left the physics world (destroyed, disabled, on a
/// deactivated object, no longer a trigger), or the pair may no longer touch (ignored, layers). Destroyed
/// colliders are reported in their exit like any other; the receiver decides what is left to call.</para>
/// <para>The lists hold until the next EndStep and keep the order pairs were first offered in. Main-thread only.</para>
/// </remarks>
internal sealed class TriggerTracker
{
    private readonly HashSet<long> _offeredKeys = new();
    private readonly List<Pair> _offered = new();
    private Dictionary<long, Pair> _overlapping = new();
    private Dictionary<long, Pair> _next = new();
    private readonly List<Pair> _entered = new();
    private readonly List<Pair> _stayed = new();
    private readonly List<Pair> _exited = new();

    /// <summary>How many pairs overlap after the last step.</summary>
    public int Count => _overlapping.Count;

    public IReadOnlyList<Pair> Entered => _entered;

    public IReadOnlyList<Pair> Stayed => _stayed;

    public IReadOnlyList<Pair> Exited => _exited;

    /// <summary>Forgets the candidates of the last step.</summary>
    public void BeginStep()
    {
        _offeredKeys.Clear();
        _offered.Clear();
    }

    /// <summary>Hands over a pair that may overlap in this step; false when it was offered already (or is one collider twice).</summary>
    public bool Offer(Collider a, Collider b)
    {
        if (ReferenceEquals(a, b) || !_offeredKeys.Add(Collider.PairKey(a, b))) return false;
        _offered.Add(new Pair(a, b));
        return true;
    }

    /// <summary>
    /// Settles the step: <paramref name="overlaps"/> confirms an offered pair; <paramref name="stillOverlaps"/>
    /// tells whether a pair of the last step that was not offered again goes on overlapping untouched.
    /// </summary>
    public void EndStep(Func<Collider, Collider, bool> overlaps, Func<Collider, Collider, bool> stillOverlaps)
    {
        _next.Clear();
        foreach (var p in _offered)
            if (overlaps(p.A, p.B)) _next[Collider.PairKey(p.A, p.B)] = p;
        foreach (var (key, pair) in _overlapping)
        {
            if (_offeredKeys.Contains(key) || _next.ContainsKey(key)) continue;
            if (stillOverlaps(pair.A, pair.B)) _next[key] = pair;
        }
        _entered.Clear();
        _stayed.Clear();
        _exited.Clear();
        foreach (var (key, pair) in _next)
        {
            if (_overlapping.ContainsKey(key)) _stayed.Add(pair);
            else _entered.Add(pair);
        }
        foreach (var (key, pair) in _overlapping)
            if (!_next.ContainsKey(key)) _exited.Add(pair);
        (_overlapping, _next) = (_next, _overlapping);
    }

    /// <summary>Two colliders that touch, in the order they were first offered.</summary>
    internal readonly record struct Pair(Collider A, Collider B);
}
