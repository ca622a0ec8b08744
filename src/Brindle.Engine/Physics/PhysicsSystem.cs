using System.Numerics;
using Brindle.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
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
public sealed partial class PhysicsSystem : WorldSystem, IBroadPhaseFilter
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
}
