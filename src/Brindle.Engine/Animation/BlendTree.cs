/*
 * Turns one or two parameter values into a weight per child, then uses those weights to combine
 * the children's lengths, poses and events. GetLength, Accumulate and CollectEvents each read the
 * animator's current parameters through Weights and recompute, so no weights are stored between
 * calls and one tree can serve several animators. Children may be trees themselves, in which case
 * the calls recurse. Freeze checks the nesting and caches the threshold order that the 1D case
 * searches.
 */
using System.Numerics;

namespace Brindle.Engine.Animation;

/// <summary>
/// Blends child motions by one or two float parameters (for locomotion, "Horizontal" and "Vertical").
/// All children play in step: they share the tree's normalised time, and the tree's length is the
/// weighted mean of theirs. Events come from the child with the largest weight only, so blended
/// walk and run clips do not both fire their footsteps.
/// </summary>
public sealed class BlendTree : Motion
{
    /// <summary>
    /// The root counts as depth 0, so a chain of nine nested trees passes and a tenth throws.
    /// </summary>
    private const int MaxDepth = 8;
    private readonly List<ChildMotion> _children = new();
    /// <summary>
    /// Child indices sorted by ascending threshold, filled by Freeze; weights stay in the order
    /// children were added.
    /// </summary>
    private int[] _order = Array.Empty<int>();

    public BlendTree(string name, BlendTreeType type, string parameterX, string? parameterY = null)
        : base(name)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterX);
        // A 1D tree may leave the second parameter out; Weights then passes 0 for y.
        if (type == BlendTreeType.FreeformCartesian2D) ArgumentException.ThrowIfNullOrEmpty(parameterY);
        Type = type;
        ParameterX = parameterX;
        ParameterY = parameterY;
    }

    public BlendTreeType Type { get; }

    public string ParameterX { get; }

    public string? ParameterY { get; }

    public IReadOnlyList<ChildMotion> Children => _children;

    /// <summary>Adds a child at a threshold of a 1D tree.</summary>
    public BlendTree AddChild(Motion motion, float threshold) => Add(new ChildMotion(motion, threshold, new Vector2(threshold, 0f)));

    /// <summary>Adds a child at a position of a 2D tree (x = <see cref="ParameterX"/>, y = <see cref="ParameterY"/>).</summary>
    public BlendTree AddChild(Motion motion, Vector2 position) => Add(new ChildMotion(motion, position.X, position));

    /// <summary>
    /// Non-finite coordinates are refused here because a NaN would upset the threshold sort and
    /// spread through the weight sums.
    /// </summary>
    private BlendTree Add(ChildMotion child)
    {
        ArgumentNullException.ThrowIfNull(child.Motion);
        ThrowIfFrozen();
        if (!float.IsFinite(child.Threshold) || !float.IsFinite(child.Position.X) || !float.IsFinite(child.Position.Y))
            throw new ArgumentException("A child's threshold and position must be finite.");
        _children.Add(child);
        return this;
    }

    internal override void Freeze()
    {
        if (IsFrozen) return;
        // Runs before this tree or a child is frozen, so a rejected tree changes nothing. It also
        // guarantees that the recursive Freeze calls below come to an end.
        CheckDepth(this, 0);
        _order = Enumerable.Range(0, _children.Count).OrderBy(i => _children[i].Threshold).ToArray();
        base.Freeze();
        foreach (var c in _children) c.Motion.Freeze();
    }

    /// <summary>
    /// Walks nested trees only; other motions add no depth. A tree that contains itself keeps
    /// descending until the limit is passed and then throws, instead of recursing without end.
    /// </summary>
    private static void CheckDepth(BlendTree tree, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException($"The blend tree \"{tree.Name}\" nests too deep (or contains itself).");
        foreach (var c in tree._children)
            if (c.Motion is BlendTree t) CheckDepth(t, depth + 1);
    }

    /// <summary>The weight of each child (in <see cref="Children"/> order) for the given parameter values; they sum to 1.</summary>
    public void ComputeWeights(float x, float y, Span<float> weights)
    {
        int n = _children.Count;
        if (weights.Length < n) throw new ArgumentException("The span is shorter than the child list.", nameof(weights));
        // Both weight methods write only the entries they need and rely on the rest being 0.
        // Entries beyond the child count are left untouched.
        weights[..n].Clear();
        if (n == 0) return;
        if (!float.IsFinite(x)) x = 0f;
        if (!float.IsFinite(y)) y = 0f;
        if (n == 1)
        {
            weights[0] = 1f;
            return;
        }
        if (Type == BlendTreeType.Simple1D) Weights1D(x, weights);
        else Weights2D(new Vector2(x, y), weights);
    }

    /// <summary>
    /// Finds the two neighbouring thresholds around x and blends linearly; outside the range the
    /// end child gets full weight. With thresholds 0, 2 and 6 and x = 3, u = (3 - 2) / (6 - 2) =
    /// 0.25, so the weights are 0, 0.75 and 0.25.
    /// </summary>
    private void Weights1D(float x, Span<float> w)
    {
        // Weights can be asked for before Freeze has built the order, so it is then sorted on the
        // fly. OrderBy is stable, so equal thresholds keep the order they were added in.
        var order = _order.Length == _children.Count ? _order : Enumerable.Range(0, _children.Count).OrderBy(i => _children[i].Threshold).ToArray();
        int first = order[0], last = order[^1];
        if (x <= _children[first].Threshold) { w[first] = 1f; return; }
        if (x >= _children[last].Threshold) { w[last] = 1f; return; }
        for (int k = 0; k < order.Length - 1; k++)
        {
            float a = _children[order[k]].Threshold, b = _children[order[k + 1]].Threshold;
            if (x < a || x > b) continue;
            float u = b > a ? (x - a) / (b - a) : 1f;
            w[order[k]] = 1f - u;
            w[order[k + 1]] += u;
            return;
        }
    }

    /// <summary>
    /// Each child's influence falls from 1 at its own position to 0 at another child's, and the
    /// lowest value over all the others counts. With children at (0,0) and (1,0) and p = (0.25,0),
    /// the influences are 0.75 and 0.25. Dividing by the sum makes the weights total 1.
    /// </summary>
    private void Weights2D(Vector2 p, Span<float> w)
    {
        int n = _children.Count;
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            var pi = _children[i].Position;
            float h = 1f;
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                var d = _children[j].Position - pi;
                float len2 = d.LengthSquared();
                // Children at the same position would divide by zero. Skipping the pair gives both
                // the same influence, so they share the weight equally.
                if (len2 <= 1e-12f) continue;
                float v = 1f - Vector2.Dot(p - pi, d) / len2;
                if (v < h) h = v;
            }
            if (h < 0f) h = 0f;
            w[i] = h;
            sum += h;
        }
        if (sum > 1e-6f)
        {
            for (int i = 0; i < n; i++) w[i] /= sum;
            return;
        }
        // With next to no influence to normalise, the nearest child takes full weight; on a tie
        // the one added first wins.
        int nearest = 0;
        for (int i = 1; i < n; i++)
            if (Vector2.DistanceSquared(p, _children[i].Position) < Vector2.DistanceSquared(p, _children[nearest].Position)) nearest = i;
        w[..n].Clear();
        w[nearest] = 1f;
    }

    private void Weights(Animator animator, Span<float> w) =>
        ComputeWeights(animator.ReadBlendParameter(ParameterX), ParameterY is null ? 0f : animator.ReadBlendParameter(ParameterY), w);

    internal override float GetLength(Animator animator)
    {
        int n = _children.Count;
        if (n == 0) return 1f;
        Span<float> w = stackalloc float[n];
        Weights(animator, w);
        float len = 0f;
        for (int i = 0; i < n; i++) if (w[i] > 0f) len += w[i] * _children[i].Motion.GetLength(animator);
        // A tree with no children or a near-zero mean reports 1 second. Lengths 1 and 2 weighted
        // 0.75 and 0.25 give 1.25.
        return len > 1e-4f ? len : 1f;
    }

    internal override bool IsLooping
    {
        get
        {
            // One looping child is enough, whatever its current weight, so the answer does not
            // change with the parameters.
            foreach (var c in _children) if (c.Motion.IsLooping) return true;
            return false;
        }
    }

    internal override void Accumulate(Animator animator, double normalizedTime, float weight)
    {
        int n = _children.Count;
        if (n == 0) return;
        Span<float> w = stackalloc float[n];
        Weights(animator, w);
        // Weights multiply down nested trees: a child at 0.5 inside a tree at 0.5 contributes
        // 0.25. Negligible children are skipped and their share is not redistributed.
        for (int i = 0; i < n; i++)
            if (w[i] > 1e-5f) _children[i].Motion.Accumulate(animator, normalizedTime, weight * w[i]);
    }

    internal override void CollectEvents(Animator animator, double from, double to, bool includeStart)
    {
        int n = _children.Count;
        if (n == 0) return;
        Span<float> w = stackalloc float[n];
        Weights(animator, w);
        int best = 0;
        // The strict comparison lets the earlier child win a tie, so equal weights still yield
        // events from one child.
        for (int i = 1; i < n; i++) if (w[i] > w[best]) best = i;
        _children[best].Motion.CollectEvents(animator, from, to, includeStart);
    }
}
