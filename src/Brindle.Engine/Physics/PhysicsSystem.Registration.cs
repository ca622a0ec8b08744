/*
 * Keeps the lists of colliders and rigid bodies and marks what changed. Adding only sets dirty
 * flags, and the next sync builds the bodies and shapes; removing takes them out of the physics
 * world at once.
 */
namespace Brindle.Engine.Physics;

public sealed partial class PhysicsSystem
{
    internal void Register(Collider c)
    {
        c.Id = _nextId++;
        _colliders.Add(c);
        _attachmentsDirty = true;
        _queryDirty = true;
    }

    internal void Unregister(Collider c)
    {
        RemoveFromWorld(c);
        _colliders.Remove(c);
        c.Owner?.Colliders.Remove(c);
        c.Owner = null;
        _attachmentsDirty = true;
        _queryDirty = true;
    }

    internal void Register(Rigidbody rb)
    {
        _bodies.Add(rb);
        _attachmentsDirty = true;
        _queryDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        DestroyBody(rb);
        _bodies.Remove(rb);
        foreach (var c in rb.Colliders.ToArray())
        {
            RemoveFromWorld(c);
            c.Owner = null;
        }
        rb.Colliders.Clear();
        _attachmentsDirty = true;
        _queryDirty = true;
    }

    internal void MarkQueryDirty() => _queryDirty = true;

    internal Rigidbody? OwnerOf(Collider c)
    {
        // A change of direct parent is noticed here even when no flag is set, so the answer does
        // not wait for a sync.
        if (_attachmentsDirty || !ReferenceEquals(c.Transform.Parent, c.CachedParent)) ResolveOwner(c);
        return c.Owner;
    }
}
