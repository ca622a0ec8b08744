using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Brindle.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Trigger pairs of this step: the broad phase hands over every pair of a trigger with an awake body
    /// during the step; each is confirmed by an exact overlap test. A pair that overlapped before and whose
    /// two bodies are both at rest (asleep or static, not moved by code this step) still overlaps.
    /// </summary>
    private void FindTriggerPairs()
    {
        if (_freshTriggers.Count > 0) AddFreshTriggerCandidates();
        _triggerPairs.EndStep(_overlaps, _stillOverlaps);
    }

    private static bool Overlaps(Collider a, Collider b)
    {
        if (a.Shape is not { } sa || b.Shape is not { } sb || sa.RigidBody is not { } ba || sb.RigidBody is not { } bb) return false;
        if (ReferenceEquals(ba, bb)) return false;
        return NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    private bool StillOverlaps(Collider a, Collider b) =>
        AtRest(a) && AtRest(b) && CanCollide(a, b) && (a.BuiltTrigger || b.BuiltTrigger);

    /// <summary>A trigger new to the world may surround sleeping bodies the broad phase does not pair: look for them once.</summary>
    private void AddFreshTriggerCandidates()
    {
        foreach (var c in _freshTriggers)
        {
            if (c.Shape is not { } shape) continue;
            _candidates.Clear();
            var box = shape.WorldBoundingBox;
            _jw.DynamicTree.Query(_candidates, box);
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape other || ReferenceEquals(other, shape) || ColliderOf(other) is not { } o) continue;
                if (c.Owner is null && o.Owner is null || !CanCollide(c, o)) continue;
                _triggerPairs.Offer(c, o);
            }
        }
        _freshTriggers.Clear();
    }

    private bool AtRest(Collider c)
    {
        if (c.Shape?.RigidBody is not { } body || c.MovedAtStep == _stepIndex) return false;
        if (c.Owner is { } rb) return !body.IsActive && rb.TeleportedAtStep != _stepIndex;
        return true;
    }

    private void DispatchTriggers()
    {
        var entered = _triggerPairs.Entered;
        for (int i = 0; i < entered.Count; i++) SendPair(entered[i], CallbackKind.TriggerEnter);
        var stayed = _triggerPairs.Stayed;
        for (int i = 0; i < stayed.Count; i++) SendPair(stayed[i], CallbackKind.TriggerStay);
        var exited = _triggerPairs.Exited;
        for (int i = 0; i < exited.Count; i++) SendPair(exited[i], CallbackKind.TriggerExit);
    }

    private void SendPair(TriggerTracker.Pair p, CallbackKind kind)
    {
        // An exit reaches what is left of both sides, also when a collider was destroyed inside: the
        // behaviours of a destroyed object are gone, those of an object that lost only its collider are not.
        bool exit = kind == CallbackKind.TriggerExit;
        if (!exit && (p.A.IsDestroyed || p.B.IsDestroyed)) return;
        Send(p.A, kind, p.B, null);
        if (exit || !p.A.IsDestroyed && !p.B.IsDestroyed) Send(p.B, kind, p.A, null);
    }
}
