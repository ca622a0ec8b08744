/*
 * Records the contacts that begin during a physics step and delivers them as behaviour callbacks
 * once the step is over. OnBeginCollide runs from the bodies' BeginCollide event inside the world
 * step and queues a ContactRecord; Run later calls DispatchCollisions, which sends each record to
 * both colliders. Send gathers the receivers in the shared _receivers list through Collect, then
 * hands them one by one to Call. The trigger kinds take the same path through Send.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Jitter2.Dynamics;

namespace Brindle.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        // Each body carries this handler, so one pair can arrive more than once; the key set,
        // cleared by Run before the step, lets it through once per step.
        if (!_begunKeys.Add(key)) return;
        if (!_byShapeId.TryGetValue(key.Item1, out var a) || !_byShapeId.TryGetValue(key.Item2, out var b)) return;
        // Written through the ref into the arbiter itself, so the pair gets its own values:
        // friction 0.2 and 0.6 give 0.2, restitution 0 and 0.5 give 0.5.
        data.Friction = MathF.Min(a.Friction, b.Friction);
        data.Restitution = MathF.Max(a.Restitution, b.Restitution);
        Vector3 point = (Vector3)arbiter.Body1.Position + (Vector3)data.Contact0.RelativePosition1;
        Vector3 normal = data.Contact0.Normal;
        Vector3 relative = (Vector3)arbiter.Body2.Velocity - (Vector3)arbiter.Body1.Velocity;
        _begun.Add(new ContactRecord(a, b, point, normal, relative));
    }

    private void DispatchCollisions()
    {
        if (_begun.Count == 0) return;
        // Taking a copy and emptying the queue first keeps the loop valid if a callback leads to
        // new contacts.
        var records = _begun.ToArray();
        _begun.Clear();
        foreach (var r in records)
        {
            // The contact normal pushes the second collider along it and the first against it.
            if (!r.B.IsDestroyed && !r.A.IsDestroyed) Send(r.B, CallbackKind.CollisionEnter, null, new Collision(r.A, r.Point, r.Normal, r.RelativeVelocity));
            // Destruction is tested again because the callback just sent to B may have destroyed
            // either collider.
            if (!r.A.IsDestroyed && !r.B.IsDestroyed) Send(r.A, CallbackKind.CollisionEnter, null, new Collision(r.B, r.Point, -r.Normal, -r.RelativeVelocity));
        }
    }

    /// <summary>Calls the callback on the active behaviours of the collider's object and, when different, of its rigid body's object.</summary>
    private void Send(Collider receiver, CallbackKind kind, Collider? other, Collision? collision)
    {
        var go = receiver.GameObject;
        _receivers.Clear();
        Collect(go);
        var ownerGo = receiver.Owner?.GameObject;
        if (ownerGo is not null && !ReferenceEquals(ownerGo, go)) Collect(ownerGo);
        int count = _receivers.Count;
        if (count == 0) return;
        // The copy lets a callback re-enter Send and reuse _receivers. A rented array may be
        // longer than asked for, hence the loop bound of count.
        var list = System.Buffers.ArrayPool<Behaviour>.Shared.Rent(count);
        _receivers.CopyTo(list);
        _receivers.Clear();
        try
        {
            for (int i = 0; i < count; i++) Call(list[i], kind, other, collision);
        }
        finally
        {
            // Otherwise the pooled array would keep the behaviours reachable.
            Array.Clear(list, 0, count);
            System.Buffers.ArrayPool<Behaviour>.Shared.Return(list);
        }
    }

    private void Call(Behaviour b, CallbackKind kind, Collider? other, Collision? collision)
    {
        // Tested at the moment of the call, since an earlier receiver in the same list may have
        // disabled this one.
        if (!b.IsActiveAndEnabled) return;
        try
        {
            switch (kind)
            {
                case CallbackKind.TriggerEnter: b.OnTriggerEnter(other!); break;
                case CallbackKind.TriggerStay: b.OnTriggerStay(other!); break;
                case CallbackKind.TriggerExit: b.OnTriggerExit(other!); break;
                default: b.OnCollisionEnter(collision!); break;
            }
        }
        catch (Exception ex)
        {
            // The exception ends here, so the remaining receivers still get their callback.
            string what = kind switch
            {
                CallbackKind.TriggerEnter => "OnTriggerEnter",
                CallbackKind.TriggerStay => "OnTriggerStay",
                CallbackKind.TriggerExit => "OnTriggerExit",
                _ => "OnCollisionEnter",
            };
            _world.Log.Error($"Exception in {b.GetType().Name}.{what} of \"{(b.IsDestroyed ? "(destroyed)" : b.Name)}\"", ex);
        }
    }

    private void Collect(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { Enabled: true, IsDestroyed: false } b) _receivers.Add(b);
    }

    private enum CallbackKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
    }

    private readonly record struct ContactRecord(Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);
}
