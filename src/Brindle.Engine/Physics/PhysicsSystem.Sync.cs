/*
 * Brings the physics world in line with the objects: it creates, moves, rebuilds and removes
 * bodies and shapes. SyncAll resolves each collider's owner where needed, then syncs bodies, then
 * colliders, then masses, and each stage relies on the one before. A collider with an owning rigid
 * body adds its shape to that body, while one without gets a static body of its own. Transform
 * versions reveal what code has moved, and a collider's shape is replaced by RemoveFromWorld
 * followed by AddToWorld.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Brindle.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>Brings the physics world up to date with the objects' transforms now.</summary>
    public void SyncTransforms() => SyncAll();

    /// <summary>Before a query: structural changes at once, transforms moved by code once per frame (and at every step).</summary>
    private void SyncForQuery()
    {
        if (!_queryDirty && !_attachmentsDirty && _syncFrame == _world.Time.FrameCount) return;
        SyncAll();
    }

    private void SyncAll()
    {
        if (Layers.MatrixVersion != _matrixVersion)
        {
            _matrixVersion = Layers.MatrixVersion;
            // Marking the shapes dirty makes SyncCollider take each one out and add it again under
            // the new layer matrix.
            foreach (var c in _colliders) c.ShapeDirty = true;
        }
        if (_attachmentsDirty)
        {
            _attachmentsDirty = false;
            foreach (var c in _colliders) ResolveOwner(c);
        }
        // Bodies go first because an owned collider can only be added once its owner has a body.
        foreach (var rb in _bodies) SyncBody(rb);
        foreach (var c in _colliders) SyncCollider(c);
        // Masses go last because adding or removing shapes sets MassDirty; one pass then covers
        // all shape changes of a body.
        foreach (var rb in _bodies)
        {
            if (rb.Body is not { } body || !rb.MassDirty) continue;
            rb.MassDirty = false;
            // The flag can be dropped for a kinematic body, since ApplyProps sets it again when
            // the body turns dynamic.
            if (rb.IsKinematic) continue;
            try { body.SetMassInertia(rb.Mass); }
            catch (ArgumentException) { body.SetMassInertia(JSymmetricMatrix.Identity * rb.Mass, rb.Mass); }
        }
        _syncFrame = _world.Time.FrameCount;
        _queryDirty = false;
    }

    private void ResolveOwner(Collider c)
    {
        c.CachedParent = c.Transform.Parent;
        var owner = Collider.FindOwner(c.Transform);
        if (ReferenceEquals(owner, c.Owner)) return;
        // Has to run before Owner changes, because it marks the mass of the owner that loses the
        // shape as dirty.
        RemoveFromWorld(c);
        c.Owner?.Colliders.Remove(c);
        c.Owner = owner;
        owner?.Colliders.Add(c);
    }

    private void SyncBody(Rigidbody rb)
    {
        bool active = rb.GameObject.ActiveInHierarchy;
        if (active && rb.Body is null) CreateBody(rb);
        else if (!active && rb.Body is not null) DestroyBody(rb);
        var body = rb.Body;
        if (body is null) return;
        if (rb.PropsDirty) ApplyProps(rb, body);
        var t = rb.Transform;
        if (t.Version != rb.SyncedVersion)
        {
            // The version is not recorded on this path, so the pose is looked at again in the next
            // sync.
            if (!ValidPose(t, rb)) return;
            body.Position = t.Position;
            body.Orientation = t.Rotation;
            rb.SyncedVersion = t.Version;
            rb.TeleportedAtStep = PendingStep;
        }
    }

    private void CreateBody(Rigidbody rb)
    {
        if (!ValidPose(rb.Transform, rb)) return;
        var body = _jw.CreateRigidBody();
        body.Tag = rb;
        body.Position = rb.Transform.Position;
        body.Orientation = rb.Transform.Rotation;
        body.BeginCollide += _onBeginCollide;
        rb.Body = body;
        // The body starts at the transform's pose, so SyncBody must not see it as a teleport right
        // after.
        rb.SyncedVersion = rb.Transform.Version;
        rb.PropsDirty = true;
        rb.MassDirty = true;
        ApplyProps(rb, body);
        if (!rb.IsKinematic)
        {
            // DestroyBody stored these, so a body switched off and on again carries on with its
            // former motion.
            body.Velocity = rb.StoredVelocity;
            body.AngularVelocity = rb.StoredAngularVelocity;
        }
    }

    private void DestroyBody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        rb.StoreVelocities(body.Velocity, body.AngularVelocity);
        // The colliders stay in the owner's list and lose only their shapes, which are rebuilt
        // when the owner has a body again.
        foreach (var c in rb.Colliders) RemoveFromWorld(c);
        rb.Body = null;
        rb.HasMovePosition = false;
        rb.HasMoveRotation = false;
        rb.PendingVelocityChange = Vector3.Zero;
        body.BeginCollide -= _onBeginCollide;
        if (!_jw.IsDisposed) _jw.Remove(body);
    }

    private void ApplyProps(Rigidbody rb, JRigidBody body)
    {
        rb.PropsDirty = false;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type)
        {
            // A change of type calls for a new mass, and a body that becomes kinematic must not
            // keep drifting at its old velocity.
            body.MotionType = type;
            rb.MassDirty = true;
            if (type == MotionType.Kinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
        }
        body.AffectedByGravity = rb.UseGravity;
        // Ten years stands for never sleeping.
        var sleepAfter = rb.CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(3650);
        if (body.DeactivationTime != sleepAfter) body.DeactivationTime = sleepAfter;
        var axes = rb.AllowedAxes;
        if (body.AllowedMotion != axes) body.AllowedMotion = axes;
        // Drag is per second and damping is a fraction per step: drag 0.5 with a step of 0.02
        // gives 0.01. The clamp keeps a large drag from exceeding the whole velocity.
        body.Damping = (Math.Clamp(rb.Drag * _lastStep, 0f, 1f), Math.Clamp(rb.AngularDrag * _lastStep, 0f, 1f));
    }

    private void SyncCollider(Collider c)
    {
        if (!ReferenceEquals(c.Transform.Parent, c.CachedParent)) ResolveOwner(c);
        // An owned collider waits outside the world while its owner has no body, for instance when
        // the owner's pose is not finite.
        bool want = c.Enabled && c.GameObject.ActiveInHierarchy && (c.Owner is null || c.Owner.Body is not null);
        if (!want)
        {
            if (c.Shape is not null) RemoveFromWorld(c);
            return;
        }
        var t = c.Transform;
        if (c.Shape is not null)
        {
            if (c.GameObject.Layer != c.BuiltLayer) c.ShapeDirty = true;
            int v = t.Version;
            if (v != c.SyncedVersion)
            {
                c.SyncedVersion = v;
                // Scale is baked into the shape, so a change needs a rebuild, whereas a mere move
                // of a static collider only moves its body.
                if (Collider.ScaleOf(t) != c.BuiltScale)
                {
                    c.ShapeDirty = true;
                }
                else if (c.Owner is null)
                {
                    if (!ValidPose(t, c)) return;
                    var sb = c.StaticBody!;
                    sb.Position = t.Position;
                    sb.Orientation = t.Rotation;
                    c.MovedAtStep = PendingStep;
                }
                else if (!ReferenceEquals(t, c.Owner.Transform))
                {
                    RelativePose(c, out var rp, out var rr);
                    // The tolerances keep rounding noise from rebuilding shapes as the owner
                    // moves. The absolute value is needed because q and -q are the same rotation.
                    if (Vector3.DistanceSquared(rp, c.BuiltRelativePosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rr, c.BuiltRelativeRotation)) < 0.9999999f) c.ShapeDirty = true;
                }
            }
            if (c.ShapeDirty) RemoveFromWorld(c);
        }
        // Also reached after the removal above, so a dirty shape is replaced within the same call.
        if (c.Shape is null) AddToWorld(c);
    }

    /// <summary>A transform moved to a non-finite pose by code is not followed (logged once per object).</summary>
    private bool ValidPose(Transform t, Component owner)
    {
        var p = t.Position;
        var q = t.Rotation;
        // One NaN or infinite component makes the whole sum non-finite, so a single test covers
        // them all.
        if (float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W)) return true;
        if (_badPoses.Add(owner)) _world.Log.Warning($"Physics: \"{owner.Name}\" was moved to a non-finite pose {p} {q}; the physics body stays where it was");
        return false;
    }

    private static void RelativePose(Collider c, out Vector3 position, out Quaternion rotation)
    {
        var owner = c.Owner!.Transform;
        if (ReferenceEquals(owner, c.Transform))
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        var inv = Quaternion.Inverse(owner.Rotation);
        // Expresses the collider's pose in the owner's frame without scale: with the owner at the
        // origin turned 90 degrees about Y, a collider at (0, 0, 2) gets (-2, 0, 0).
        position = Vector3.Transform(c.Transform.Position - owner.Position, inv);
        rotation = Quaternion.Normalize(inv * c.Transform.Rotation);
    }

    private void AddToWorld(Collider c)
    {
        var t = c.Transform;
        if (!ValidPose(t, c)) return;
        var scale = Collider.ScaleOf(t);
        var baseShape = c.BuildShape(scale);
        var localPos = c.Center * scale;
        var localRot = c.DirectionRotation;
        JRigidBody body;
        RigidBodyShape shape;
        if (c.Owner is null)
        {
            shape = Wrap(baseShape, localPos, localRot);
            body = _jw.CreateRigidBody();
            body.Tag = c;
            // Preserve leaves mass and inertia untouched when the shape is added; for owned
            // colliders MassDirty brings the update at the end of SyncAll.
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.Position = t.Position;
            body.Orientation = t.Rotation;
            body.MotionType = MotionType.Static;
            body.BeginCollide += _onBeginCollide;
            c.StaticBody = body;
            c.BuiltRelativePosition = Vector3.Zero;
            c.BuiltRelativeRotation = Quaternion.Identity;
        }
        else
        {
            body = c.Owner.Body!;
            RelativePose(c, out var rp, out var rr);
            // The collider's own centre and direction are applied first, then its pose relative to
            // the owner.
            shape = Wrap(baseShape, rp + Vector3.Transform(localPos, rr), rr * localRot);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Owner.MassDirty = true;
            c.BuiltRelativePosition = rp;
            c.BuiltRelativeRotation = rr;
        }
        // These belong to the body, so the collider added last sets them; OnBeginCollide writes
        // the values for a pair from its two colliders.
        body.Friction = c.Friction;
        body.Restitution = c.Restitution;
        c.Shape = shape;
        c.BuiltTrigger = c.IsTrigger;
        if (c.BuiltTrigger) _freshTriggers.Add(c);
        c.Owner?.Body?.SetActivationState(true);
        c.BuiltScale = scale;
        c.BuiltLayer = c.GameObject.Layer;
        c.SyncedVersion = t.Version;
        c.ShapeDirty = false;
        _byShape[shape] = c;
        // Queries look colliders up by shape, contacts by shape id, so both maps must change
        // together here and in RemoveFromWorld.
        _byShapeId[shape.ShapeId] = c;
    }

    private static RigidBodyShape Wrap(RigidBodyShape shape, Vector3 translation, Quaternion rotation)
    {
        bool moved = translation.LengthSquared() > 1e-12f;
        // W near 1 or -1 means no rotation. An offset under a millionth of a unit and such a
        // rotation need no wrapper, so the plain shape is used.
        bool turned = MathF.Abs(rotation.W) < 0.9999999f;
        if (!moved && !turned) return shape;
        if (!turned) return new TransformedShape(shape, translation);
        var m = JMatrix.CreateFromQuaternion(Quaternion.Normalize(rotation));
        return new TransformedShape(shape, translation, m);
    }

    private void RemoveFromWorld(Collider c)
    {
        var shape = c.Shape;
        if (shape is null) return;
        c.Shape = null;
        // Leaves the collider ready to be built anew; calling this again without a shape does
        // nothing.
        c.ShapeDirty = true;
        if (c.BuiltTrigger) _freshTriggers.Remove(c);
        _byShape.Remove(shape);
        _byShapeId.Remove(shape.ShapeId);
        // With the world disposed, only the references and map entries are dropped, and the world
        // is not called.
        if (_jw.IsDisposed) { c.StaticBody = null; return; }
        if (c.StaticBody is { } sb)
        {
            c.StaticBody = null;
            sb.BeginCollide -= _onBeginCollide;
            _jw.Remove(sb);
        }
        else if (shape.RigidBody is { } owner)
        {
            owner.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            // Wakes the body, since losing a shape may take away what it was resting on.
            owner.SetActivationState(true);
            if (c.Owner is not null) c.Owner.MassDirty = true;
        }
    }
}
