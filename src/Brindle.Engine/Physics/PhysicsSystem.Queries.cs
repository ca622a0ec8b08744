/*
 * Answers ray, sphere sweep and overlap queries against the physics world's dynamic tree. A query
 * first validates its input, then BeginQuery syncs the world and stores the layer mask, trigger
 * choice and predicate in fields, and Accepts tests shapes against them. The tree yields shapes,
 * which are mapped back to colliders through _byShape. Because the filter fields, _candidates and
 * _querySphere are shared by the whole system, one query has to finish before the next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brindle.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private bool Accepts(RigidBodyShape shape)
    {
        // A shape that maps to no collider is refused, so callers may index _byShape with a shape
        // accepted here.
        var c = ColliderOf(shape);
        if (c is null) return false;
        // Tests the layer the shape was built with: layer 3 gives the bit 8, so a mask of 8 or 9
        // passes and a mask of 1 does not. The & 31 keeps the shift within the mask's 32 bits.
        if ((_qMask & (1 << (c.BuiltLayer & 31))) == 0) return false;
        if (c.IsTrigger && !_qTriggers) return false;
        // The caller's predicate comes last, so it sees just the colliders that passed the layer
        // and trigger tests.
        return _qAccept is null || _qAccept(c);
    }

    private void BeginQuery(int mask, QueryTriggerInteraction triggers, Predicate<Collider>? accept)
    {
        // Syncing comes before the filters are stored and before the tree is read, so the query
        // sees current shapes and poses.
        SyncForQuery();
        _qMask = mask;
        _qTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => QueriesHitTriggers,
        };
        _qAccept = accept;
    }

    /// <summary>
    /// Normalises the direction, so that the lambda of a later cast is a distance in world units:
    /// (0, 3, 4) has length 5 and becomes (0, 0.6, 0.8). Non-finite vectors, a NaN or negative
    /// distance and a direction of almost no length are refused; a distance of zero is allowed.
    /// </summary>
    private static bool ValidRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir, out float max)
    {
        dir = default;
        max = maxDistance;
        if (!Rigidbody.Finite(origin) || !Rigidbody.Finite(direction) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        dir = direction / len;
        // An infinite distance is the public default, and the cap turns it into a finite length
        // for the tree.
        if (float.IsPositiveInfinity(max) || max > 1e18f) max = 1e18f;
        return true;
    }

    /// <summary>
    /// The nearest hit of a ray against the colliders of <paramref name="layerMask"/> within
    /// <paramref name="maxDistance"/>. Colliders that contain the origin are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, null);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>, skipping colliders <paramref name="accept"/> refuses.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, Predicate<Collider>? accept)
    {
        hit = default;
        if (!ValidRay(origin, direction, maxDistance, out var dir, out float max)) return false;
        BeginQuery(layerMask, triggers, accept);
        try
        {
            if (!_jw.DynamicTree.RayCast(origin, dir, max, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)) return false;
            if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s, out var c)) return false;
            hit = new RaycastHit(c, origin + dir * lambda, normal, lambda);
            // The finally below drops the predicate on each way out, so it neither filters a later
            // query nor stays referenced.
            return true;
        }
        finally { _qAccept = null; }
    }

    /// <summary>Every hit of the ray (one per collider), nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!ValidRay(origin, direction, maxDistance, out var dir, out float max)) return Array.Empty<RaycastHit>();
        BeginQuery(layerMask, triggers, null);
        var hits = new List<RaycastHit>();
        _candidates.Clear();
        // This tree query takes no length, so it gives only candidates along the ray; the loop
        // does the exact shape test and applies the distance limit.
        _jw.DynamicTree.Query(_candidates, origin, dir);
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape s || !Accepts(s)) continue;
            if (!s.RayCast(origin, dir, out var normal, out float lambda)) continue;
            // Zero means the ray starts in or on the shape. The upper limit is exclusive: with max
            // 10, a hit at 9.9 stays and one at 10 is dropped.
            if (lambda <= 0f || lambda >= max) continue;
            hits.Add(new RaycastHit(_byShape[s], origin + dir * lambda, normal, lambda));
        }
        hits.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        return hits.ToArray();
    }

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/>; the hit's distance is how
    /// far the sphere's centre travels before touching (0 when it starts touching).
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal,
        Predicate<Collider>? accept = null)
    {
        hit = default;
        if (!ValidRay(origin, direction, maxDistance, out var dir, out float max) || !float.IsFinite(radius)) return false;
        // A zero or negative radius is raised to the smallest allowed dimension instead of being
        // refused, unlike in OverlapSphere.
        radius = MathF.Max(radius, Collider.MinimumDimension);
        BeginQuery(layerMask, triggers, accept);
        try
        {
            if (!_jw.DynamicTree.SweepCastSphere(radius, origin, dir, max, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
            if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s, out var c)) return false;
            Vector3 n = normal;
            // Turns the normal against the sweep: moving along (1, 0, 0), a normal of (0.8, 0.6,
            // 0) has a dot product of 0.8 and becomes (-0.8, -0.6, 0).
            if (Vector3.Dot(n, dir) > 0f) n = -n;
            // A zero normal is left alone, because normalising it would give NaN.
            if (n.LengthSquared() > 0f) n = Vector3.Normalize(n);
            hit = new RaycastHit(c, pointB, n, lambda);
            return true;
        }
        finally { _qAccept = null; }
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the colliders of <paramref name="layerMask"/> that touch the sphere
    /// and returns how many were written (at most the buffer's length).
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Predicate<Collider>? accept = null)
    {
        if (results is null || results.Length == 0 || !Rigidbody.Finite(center) || !float.IsFinite(radius) || radius < 0f) return 0;
        BeginQuery(layerMask, triggers, accept);
        try
        {
            // A radius of zero is allowed and acts as a point test, done with a tiny sphere.
            _querySphere.Radius = MathF.Max(radius, 1e-5f);
            var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
            _candidates.Clear();
            // The box only narrows the candidates; a collider near a corner of the box can still
            // miss the sphere, which the narrow phase below decides. A collider's offset from its
            // body is part of its shape, so the body's pose is enough there.
            _jw.DynamicTree.Query(_candidates, box);
            int n = 0;
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape s || !Accepts(s) || s.RigidBody is not { } body) continue;
                JVector c = center;
                if (!NarrowPhase.Overlap(_querySphere, s, JQuaternion.Identity, body.Orientation, c, body.Position)) continue;
                results[n++] = _byShape[s];
                // Stops before writing past the buffer. Candidates come in tree order, so a short
                // buffer does not necessarily hold the nearest colliders.
                if (n == results.Length) break;
            }
            return n;
        }
        finally { _qAccept = null; }
    }

    /// <summary>The colliders touching the sphere, in a new array.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // A collider has at most one shape in the world, so a buffer of the collider count cannot
        // cut the result short.
        var buffer = new Collider[Math.Max(16, _colliders.Count)];
        int n = OverlapSphere(center, radius, buffer, layerMask, triggers);
        return buffer.AsSpan(0, n).ToArray();
    }
}
