using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Brindle.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>Stops (or restores) contacts and trigger reports between two colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a is null || b is null || ReferenceEquals(a, b) || a.System != this || b.System != this) return;
        long key = Collider.PairKey(a, b);
        if (ignore)
        {
            if (!_ignoredPairs.Add(key)) return;
            RemoveArbiters(a, b);
        }
        else if (_ignoredPairs.Remove(key))
        {
            WakeOwners(a, b);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a is not null && b is not null && _ignoredPairs.Contains(Collider.PairKey(a, b));

    /// <summary>Layer form of <see cref="IgnoreCollision"/>; see <see cref="PhysicsLayers.IgnoreLayerCollision"/>.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => Layers.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>Whether two colliders may touch: their layers collide and the pair is not ignored.</summary>
    public bool CanCollide(Collider a, Collider b)
    {
        int la = a.Shape is not null ? a.BuiltLayer : a.GameObject.Layer;
        int lb = b.Shape is not null ? b.BuiltLayer : b.GameObject.Layer;
        if (!Layers.Collide(la, lb)) return false;
        return _ignoredPairs.Count == 0 || !_ignoredPairs.Contains(Collider.PairKey(a, b));
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var a = ColliderOf(sa);
        var b = ColliderOf(sb);
        if (a is null || b is null) return true;
        if (!Layers.Collide(a.BuiltLayer, b.BuiltLayer)) return false;
        if (_ignoredPairs.Count != 0 && _ignoredPairs.Contains(Collider.PairKey(a, b))) return false;
        if (a.BuiltTrigger || b.BuiltTrigger)
        {
            // Triggers never touch; the pair is a candidate for the overlap test after the step.
            if (a.Owner is not null || b.Owner is not null) _triggerPairs.Offer(a, b);
            return false;
        }
        return true;
    }

    /// <summary>The collider of a shape in this world: through the body's tag for static and single-collider bodies.</summary>
    private Collider? ColliderOf(RigidBodyShape shape)
    {
        var tag = shape.RigidBody?.Tag;
        if (tag is Collider c) return ReferenceEquals(c.Shape, shape) ? c : null;
        if (tag is Rigidbody rb && rb.Colliders.Count == 1 && ReferenceEquals(rb.Colliders[0].Shape, shape)) return rb.Colliders[0];
        return _byShape.TryGetValue(shape, out var found) ? found : null;
    }

    private void RemoveArbiters(Collider a, Collider b)
    {
        if (a.Shape is null || b.Shape is null) return;
        ulong ia = a.Shape.ShapeId, ib = b.Shape.ShapeId;
        if (_jw.GetArbiter(Math.Min(ia, ib), Math.Max(ia, ib), out var arbiter) && arbiter is not null) _jw.Remove(arbiter);
        else if (_jw.GetArbiter(Math.Max(ia, ib), Math.Min(ia, ib), out arbiter) && arbiter is not null) _jw.Remove(arbiter);
        WakeOwners(a, b);
    }

    private static void WakeOwners(Collider a, Collider b)
    {
        a.Owner?.Body?.SetActivationState(true);
        b.Owner?.Body?.SetActivationState(true);
    }
}
