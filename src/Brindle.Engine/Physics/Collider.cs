using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Jitter2.Collision.Shapes;

namespace Brindle.Engine.Physics;

/// <summary>
/// Base of the colliders: a shape on an object, solid or a trigger. A collider joins the rigid body on
/// its object or the nearest parent; without one it is static level geometry that follows its transform.
/// Changes reach the physics world at the next physics step (queries see added and removed colliders
/// at once). Main-thread only.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private bool _enabled = true;
    private Vector3 _center;
    private float _friction = 0.5f;
    private float _restitution;

    internal PhysicsSystem? System;
    internal int Id;
    internal Rigidbody? Owner;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal RigidBodyShape? Shape;
    internal bool ShapeDirty = true;
    internal int SyncedVersion = -1;
    internal Vector3 BuiltScale;
    internal int BuiltLayer;
    internal bool BuiltTrigger;
    internal int MovedAtStep = -1;
    internal Vector3 BuiltRelativePosition;
    internal Quaternion BuiltRelativeRotation = Quaternion.Identity;
    internal Transform? CachedParent;

    /// <summary>One key for a pair of colliders of one physics world, whichever comes first.</summary>
    internal static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>A trigger reports overlaps and does not block.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; MarkShapeDirty(); } }
    }

    /// <summary>A disabled collider neither blocks nor triggers nor is found by queries.</summary>
    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled != value) { _enabled = value; System?.MarkQueryDirty(); } }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; MarkShapeDirty(); } }
    }

    /// <summary>Friction coefficient; a contact uses the smaller of its two colliders' values. Default 0.5.</summary>
    public float Friction
    {
        get => _friction;
        set { float f = float.IsFinite(value) ? Math.Max(0f, value) : 0f; if (f != _friction) { _friction = f; MarkShapeDirty(); } }
    }

    /// <summary>Bounciness 0..1; a contact uses the larger of its two colliders' values. Default 0.</summary>
    public float Restitution
    {
        get => _restitution;
        set { float r = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; if (r != _restitution) { _restitution = r; MarkShapeDirty(); } }
    }

    /// <summary>The rigid body this collider belongs to (on its object or a parent), or null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody => System is { } s ? s.OwnerOf(this) : FindOwner(Transform);

    /// <summary>Whether the collider currently takes part in physics (enabled, active, in the physics world).</summary>
    public bool IsInWorld => Shape is not null;

    /// <summary>The world-space axis-aligned box around the shape, from the object's current transform.</summary>
    public Bounds Bounds
    {
        get
        {
            var scale = ScaleOf(Transform);
            var half = LocalHalfExtents(scale);
            var rot = Transform.Rotation * DirectionRotation;
            var m = Matrix4x4.CreateFromQuaternion(rot);
            var ext = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            var center = Transform.Position + Vector3.Transform(Center * scale, Transform.Rotation);
            return new Bounds(center, ext * 2f);
        }
    }

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    /// <summary>Rotation of the shape's own axis relative to the object (capsules lying along X or Z).</summary>
    internal virtual Quaternion DirectionRotation => Quaternion.Identity;

    /// <summary>Half size of the shape along its own axes, scaled.</summary>
    internal abstract Vector3 LocalHalfExtents(Vector3 scale);

    /// <summary>Builds the Jitter shape for the given absolute world scale, centred on the shape's own origin.</summary>
    internal abstract RigidBodyShape BuildShape(Vector3 scale);

    internal static Vector3 ScaleOf(Transform t) => Vector3.Abs(t.LossyScale);

    /// <summary>Clamps a shape dimension to something the physics engine accepts, logging bad values once.</summary>
    internal float Dimension(float value, string what)
    {
        if (float.IsFinite(value) && value >= MinimumDimension) return value;
        if (!_warnedDimension)
        {
            _warnedDimension = true;
            World.Log.Warning($"{GetType().Name} of \"{Name}\": {what} {value} is not a usable size; using {MinimumDimension}");
        }
        return MinimumDimension;
    }

    internal const float MinimumDimension = 1e-3f;

    private bool _warnedDimension;

    internal static Rigidbody? FindOwner(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var rb = p.GameObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb;
        }
        return null;
    }

    /// <summary>Marks the shape for rebuilding at the next sync.</summary>
    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        _warnedDimension = false;
        System?.MarkQueryDirty();
    }

    internal override void OnAttached()
    {
        System = PhysicsSystem.Of(World);
        System.Register(this);
    }

    internal override void OnDetached() => System?.Unregister(this);
}
