using System.Numerics;
using Brindle.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Brindle.Engine.Physics;

/// <summary>
/// The physics world of one <see cref="World"/> (Jitter2 underneath), created by the first rigid body or
/// collider (<see cref="Of"/>). Each physics step, after the components' FixedUpdate, it brings bodies and
/// static colliders up to date with their objects, steps single-threaded, writes poses back to the
/// transforms, then reports collision-enter and trigger enter/stay/exit to the behaviours of both objects.
/// Queries (<see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>,
/// <see cref="SphereCast"/>, <see cref="OverlapSphere(Vector3, float, Collider[], int, QueryTriggerInteraction, Predicate{Collider}?)"/>)
/// see colliders added or removed at once and transforms moved by code from the next step or frame on
/// (or after <see cref="SyncTransforms"/>). Main-thread only.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A world system: the physics world is disposed in OnDispose, with its World.")]
public sealed class PhysicsSystem : WorldSystem, IBroadPhaseFilter
{
    private readonly World _world;
    private readonly JWorld _jw;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly Dictionary<RigidBodyShape, Collider> _byShape = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Collider> _byShapeId = new();
    private readonly HashSet<long> _ignoredPairs = new();
    private readonly HashSet<Component> _badPoses = new(ReferenceEqualityComparer.Instance);
    private readonly Action<Arbiter> _onBeginCollide;
    private bool _attachmentsDirty = true;
    private bool _queryDirty = true;
    private int _nextId = 1;
    private int _matrixVersion;
    private long _syncFrame = -1;
    private float _lastStep = 0.02f;
    private int _stepIndex;
    private bool _simulating;

    // Triggers: pairs offered by the broad phase during a step, settled after it; new triggers look once.
    private readonly TriggerTracker _triggerPairs = new();
    private readonly List<Collider> _freshTriggers = new();
    private readonly Func<Collider, Collider, bool> _overlaps;
    private readonly Func<Collider, Collider, bool> _stillOverlaps;

    // Contacts begun during a step, reported after it.
    private readonly List<ContactRecord> _begun = new();
    private readonly HashSet<(ulong, ulong)> _begunKeys = new();
    private readonly List<Behaviour> _receivers = new();

    // Query scratch and filters (one query at a time, main thread).
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly SphereShape _querySphere = new(0.5f);
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private int _qMask;
    private bool _qTriggers;
    private Predicate<Collider>? _qAccept;

    private PhysicsSystem(World world)
    {
        _world = world;
        Layers = PhysicsLayers.Of(world);
        _matrixVersion = Layers.MatrixVersion;
        _jw = new JWorld();
        _jw.BroadPhaseFilter = this;
        _onBeginCollide = OnBeginCollide;
        _overlaps = Overlaps;
        _stillOverlaps = StillOverlaps;
        _rayPre = proxy => proxy is RigidBodyShape s && Accepts(s);
        _rayPost = static result => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;
        _sweepPre = proxy => proxy is RigidBodyShape s && Accepts(s);
    }

    /// <summary>The physics world of <paramref name="world"/>, created and added to it on first use.</summary>
    public static PhysicsSystem Of(World world)
    {
        var existing = world.GetSystem<PhysicsSystem>();
        if (existing is not null) return existing;
        var created = new PhysicsSystem(world);
        world.AddSystem(created);
        return created;
    }

    /// <summary>The physics world of <see cref="World.Current"/>.</summary>
    public static PhysicsSystem Current => Of(World.Current);

    public PhysicsLayers Layers { get; }

    /// <summary>Gravity in units per second squared; default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => _jw.Gravity;
        set { if (Rigidbody.Finite(value)) _jw.Gravity = value; }
    }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Substeps per physics step (default 1).</summary>
    public int SubstepCount
    {
        get => _jw.SubstepCount;
        set => _jw.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Number of colliders and rigid bodies registered (alive), for diagnostics.</summary>
    public int ColliderCount => _colliders.Count;

    public int RigidbodyCount => _bodies.Count;

    public override void OnFixedStep(World world, float dt) => Simulate(dt);

    public override void OnDispose(World world)
    {
        if (!_jw.IsDisposed) _jw.Dispose();
    }

    // ---------------------------------------------------------------- registration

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
        if (_attachmentsDirty || !ReferenceEquals(c.Transform.Parent, c.CachedParent)) ResolveOwner(c);
        return c.Owner;
    }

    // ---------------------------------------------------------------- contacts between colliders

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

    // ---------------------------------------------------------------- the step

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds (the World calls it in its fixed step).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        _lastStep = dt;
        _stepIndex++;
        _simulating = true;
        try { Run(dt); }
        finally { _simulating = false; }
    }

    /// <summary>The index of the physics step that changes made now belong to.</summary>
    internal int PendingStep => _simulating ? _stepIndex : _stepIndex + 1;

    private void Run(float dt)
    {
        SyncAll();

        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null) continue;
            if (rb.IsKinematic)
            {
                DriveKinematic(rb, body, dt);
            }
            else
            {
                if (rb.HasMovePosition) { body.Position = rb.MoveTargetPosition; rb.HasMovePosition = false; }
                if (rb.HasMoveRotation) { body.Orientation = rb.MoveTargetRotation; rb.HasMoveRotation = false; }
                if (rb.PendingVelocityChange != Vector3.Zero)
                {
                    body.Velocity = (Vector3)body.Velocity + rb.PendingVelocityChange;
                    rb.PendingVelocityChange = Vector3.Zero;
                }
            }
        }

        _begun.Clear();
        _begunKeys.Clear();
        _triggerPairs.BeginStep();
        _jw.Step(dt, false);

        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null) continue;
            rb.HasMovePosition = false;
            rb.HasMoveRotation = false;
            var t = rb.Transform;
            if (!body.IsActive && rb.SyncedVersion == t.Version) continue;
            if (t.Parent is null) t.SetLocalPositionAndRotation(body.Position, body.Orientation);
            else t.SetPositionAndRotation(body.Position, body.Orientation);
            rb.SyncedVersion = t.Version;
            foreach (var c in rb.Colliders) c.SyncedVersion = c.Transform.Version;
        }
        _syncFrame = _world.Time.FrameCount;
        _queryDirty = false;

        FindTriggerPairs();
        DispatchCollisions();
        DispatchTriggers();
    }

    private static void DriveKinematic(Rigidbody rb, JRigidBody body, float dt)
    {
        Vector3 pos = body.Position;
        Quaternion rot = body.Orientation;
        var move = rb.HasMovePosition ? rb.MoveTargetPosition - pos : Vector3.Zero;
        var turn = rb.HasMoveRotation ? Quaternion.Normalize(rb.MoveTargetRotation * Quaternion.Inverse(rot)) : Quaternion.Identity;
        rb.LastStepTranslation = move;
        rb.LastStepTurn = turn;
        rb.PendingVelocityChange = Vector3.Zero;
        body.Velocity = move / dt;
        body.AngularVelocity = AngularVelocityOf(turn, dt);
    }

    /// <summary>The angular velocity (radians per second, world space) that turns by <paramref name="turn"/> in <paramref name="dt"/>.</summary>
    internal static Vector3 AngularVelocityOf(Quaternion turn, float dt)
    {
        if (turn.W < 0f) turn = -turn;
        float w = Math.Clamp(turn.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        if (angle < 1e-7f || s < 1e-7f) return Vector3.Zero;
        var axis = new Vector3(turn.X, turn.Y, turn.Z) / s;
        return axis * (angle / dt);
    }

    // ---------------------------------------------------------------- keeping Jitter in step with the objects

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
            foreach (var c in _colliders) c.ShapeDirty = true;
        }
        if (_attachmentsDirty)
        {
            _attachmentsDirty = false;
            foreach (var c in _colliders) ResolveOwner(c);
        }
        foreach (var rb in _bodies) SyncBody(rb);
        foreach (var c in _colliders) SyncCollider(c);
        foreach (var rb in _bodies)
        {
            if (rb.Body is not { } body || !rb.MassDirty) continue;
            rb.MassDirty = false;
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
        rb.SyncedVersion = rb.Transform.Version;
        rb.PropsDirty = true;
        rb.MassDirty = true;
        ApplyProps(rb, body);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity;
            body.AngularVelocity = rb.StoredAngularVelocity;
        }
    }

    private void DestroyBody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        rb.StoreVelocities(body.Velocity, body.AngularVelocity);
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
            body.MotionType = type;
            rb.MassDirty = true;
            if (type == MotionType.Kinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
        }
        body.AffectedByGravity = rb.UseGravity;
        var sleepAfter = rb.CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(3650);
        if (body.DeactivationTime != sleepAfter) body.DeactivationTime = sleepAfter;
        var axes = rb.AllowedAxes;
        if (body.AllowedMotion != axes) body.AllowedMotion = axes;
        body.Damping = (Math.Clamp(rb.Drag * _lastStep, 0f, 1f), Math.Clamp(rb.AngularDrag * _lastStep, 0f, 1f));
    }

    private void SyncCollider(Collider c)
    {
        if (!ReferenceEquals(c.Transform.Parent, c.CachedParent)) ResolveOwner(c);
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
                    if (Vector3.DistanceSquared(rp, c.BuiltRelativePosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rr, c.BuiltRelativeRotation)) < 0.9999999f) c.ShapeDirty = true;
                }
            }
            if (c.ShapeDirty) RemoveFromWorld(c);
        }
        if (c.Shape is null) AddToWorld(c);
    }

    /// <summary>A transform moved to a non-finite pose by code is not followed (logged once per object).</summary>
    private bool ValidPose(Transform t, Component owner)
    {
        var p = t.Position;
        var q = t.Rotation;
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
            shape = Wrap(baseShape, rp + Vector3.Transform(localPos, rr), rr * localRot);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Owner.MassDirty = true;
            c.BuiltRelativePosition = rp;
            c.BuiltRelativeRotation = rr;
        }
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
        _byShapeId[shape.ShapeId] = c;
    }

    private static RigidBodyShape Wrap(RigidBodyShape shape, Vector3 translation, Quaternion rotation)
    {
        bool moved = translation.LengthSquared() > 1e-12f;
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
        c.ShapeDirty = true;
        if (c.BuiltTrigger) _freshTriggers.Remove(c);
        _byShape.Remove(shape);
        _byShapeId.Remove(shape.ShapeId);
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
            owner.SetActivationState(true);
            if (c.Owner is not null) c.Owner.MassDirty = true;
        }
    }

    // ---------------------------------------------------------------- collisions

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        if (!_begunKeys.Add(key)) return;
        if (!_byShapeId.TryGetValue(key.Item1, out var a) || !_byShapeId.TryGetValue(key.Item2, out var b)) return;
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
        var records = _begun.ToArray();
        _begun.Clear();
        foreach (var r in records)
        {
            // The contact normal pushes the second collider along it and the first against it.
            if (!r.B.IsDestroyed && !r.A.IsDestroyed) Send(r.B, CallbackKind.CollisionEnter, null, new Collision(r.A, r.Point, r.Normal, r.RelativeVelocity));
            if (!r.A.IsDestroyed && !r.B.IsDestroyed) Send(r.A, CallbackKind.CollisionEnter, null, new Collision(r.B, r.Point, -r.Normal, -r.RelativeVelocity));
        }
    }

    // ---------------------------------------------------------------- triggers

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
        var list = System.Buffers.ArrayPool<Behaviour>.Shared.Rent(count);
        _receivers.CopyTo(list);
        _receivers.Clear();
        try
        {
            for (int i = 0; i < count; i++) Call(list[i], kind, other, collision);
        }
        finally
        {
            Array.Clear(list, 0, count);
            System.Buffers.ArrayPool<Behaviour>.Shared.Return(list);
        }
    }

    private void Call(Behaviour b, CallbackKind kind, Collider? other, Collision? collision)
    {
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

    // ---------------------------------------------------------------- queries

    private bool Accepts(RigidBodyShape shape)
    {
        var c = ColliderOf(shape);
        if (c is null) return false;
        if ((_qMask & (1 << (c.BuiltLayer & 31))) == 0) return false;
        if (c.IsTrigger && !_qTriggers) return false;
        return _qAccept is null || _qAccept(c);
    }

    private void BeginQuery(int mask, QueryTriggerInteraction triggers, Predicate<Collider>? accept)
    {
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

    private static bool ValidRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir, out float max)
    {
        dir = default;
        max = maxDistance;
        if (!Rigidbody.Finite(origin) || !Rigidbody.Finite(direction) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        dir = direction / len;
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
        _jw.DynamicTree.Query(_candidates, origin, dir);
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape s || !Accepts(s)) continue;
            if (!s.RayCast(origin, dir, out var normal, out float lambda)) continue;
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
        radius = MathF.Max(radius, Collider.MinimumDimension);
        BeginQuery(layerMask, triggers, accept);
        try
        {
            if (!_jw.DynamicTree.SweepCastSphere(radius, origin, dir, max, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
            if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s, out var c)) return false;
            Vector3 n = normal;
            if (Vector3.Dot(n, dir) > 0f) n = -n;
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
            _querySphere.Radius = MathF.Max(radius, 1e-5f);
            var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
            _candidates.Clear();
            _jw.DynamicTree.Query(_candidates, box);
            int n = 0;
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape s || !Accepts(s) || s.RigidBody is not { } body) continue;
                JVector c = center;
                if (!NarrowPhase.Overlap(_querySphere, s, JQuaternion.Identity, body.Orientation, c, body.Position)) continue;
                results[n++] = _byShape[s];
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
        var buffer = new Collider[Math.Max(16, _colliders.Count)];
        int n = OverlapSphere(center, radius, buffer, layerMask, triggers);
        return buffer.AsSpan(0, n).ToArray();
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
