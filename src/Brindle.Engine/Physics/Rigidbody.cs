using System.Numerics;
using Brindle.Engine.Core;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Brindle.Engine.Physics;

/// <summary>
/// Puts an object under physics: dynamic (moved by velocity, forces, gravity and contacts) or kinematic
/// (moved only by <see cref="MovePosition"/> / <see cref="MoveRotation"/>, which push and carry what they
/// touch). The colliders on the object and its children form its shape. The physics step writes the
/// body's pose to the transform; moving the transform from code teleports the body at the next step.
/// Units: metres, seconds, kilograms, radians per second for angular velocity. Main-thread only.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsSystem? System;
    internal JRigidBody? Body;
    internal int SyncedVersion = -1;
    internal int TeleportedAtStep = -1;
    internal bool PropsDirty = true;
    internal bool MassDirty = true;
    internal readonly List<Collider> Colliders = new();

    internal bool HasMovePosition;
    internal Vector3 MoveTargetPosition;
    internal bool HasMoveRotation;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;
    internal Vector3 PendingVelocityChange;
    internal Vector3 LastStepTranslation;
    internal Quaternion LastStepTurn = Quaternion.Identity;

    /// <summary>Mass in kilograms, above zero (default 1).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                World.Log.Warning($"Rigidbody of \"{Name}\": mass {value} is not above zero; kept {_mass}");
                return;
            }
            if (_mass == value) return;
            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>A kinematic body ignores forces, gravity and contacts and moves only when told to.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic != value) { _isKinematic = value; PropsDirty = true; MassDirty = true; System?.MarkQueryDirty(); } }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { if (_useGravity != value) { _useGravity = value; PropsDirty = true; } }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = float.IsFinite(value) ? Math.Max(0f, value) : 0f; PropsDirty = true; }
    }

    /// <summary>Angular drag per second (default 0.05).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = float.IsFinite(value) ? Math.Max(0f, value) : 0f; PropsDirty = true; }
    }

    /// <summary>Axes the body may not move along or turn about, in world space.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { if (_constraints != value) { _constraints = value; PropsDirty = true; } }
    }

    /// <summary>Shortcut for freezing (or freeing) all three rotation axes.</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>
    /// Linear velocity in world space. For a kinematic body it reads the motion of the last physics step
    /// and writing it has no effect on the motion.
    /// </summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? (Vector3)b.Velocity : _velocity;
        set
        {
            if (!Finite(value)) { RejectVector("velocity", value); return; }
            _velocity = value;
            if (Body is { } b && !_isKinematic) b.Velocity = value;
            ExternalVelocityChanges++;
        }
    }

    /// <summary>Counts velocity changes made by code (setter, forces); engine parts that drive the body themselves use <see cref="SetVelocityQuietly"/>.</summary>
    internal int ExternalVelocityChanges;

    internal void SetVelocityQuietly(Vector3 value)
    {
        _velocity = value;
        if (Body is { } b && !_isKinematic) b.Velocity = value;
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? (Vector3)b.AngularVelocity : _angularVelocity;
        set
        {
            if (!Finite(value)) { RejectVector("angular velocity", value); return; }
            _angularVelocity = value;
            if (Body is { } b && !_isKinematic) b.AngularVelocity = value;
        }
    }

    /// <summary>The body's position (the transform's, until the body exists). Writing teleports.</summary>
    public Vector3 Position
    {
        get => Body is { } b ? (Vector3)b.Position : Transform.Position;
        set
        {
            if (!Finite(value)) { RejectVector("position", value); return; }
            Transform.Position = value;
            if (Body is { } b) { b.Position = value; SyncedVersion = Transform.Version; TeleportedAtStep = System?.PendingStep ?? -1; }
            HasMovePosition = false;
        }
    }

    /// <summary>The body's rotation. Writing teleports.</summary>
    public Quaternion Rotation
    {
        get => Body is { } b ? (Quaternion)b.Orientation : Transform.Rotation;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z + value.W) || value.LengthSquared() < 1e-12f) { World.Log.Warning($"Rigidbody of \"{Name}\": rotation {value} ignored"); return; }
            var q = Quaternion.Normalize(value);
            Transform.Rotation = q;
            if (Body is { } b) { b.Orientation = q; SyncedVersion = Transform.Version; TeleportedAtStep = System?.PendingStep ?? -1; }
            HasMoveRotation = false;
        }
    }

    /// <summary>A body that may not sleep stays awake at rest (characters); default true.</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set { if (_canSleep != value) { _canSleep = value; PropsDirty = true; } }
    }

    private bool _canSleep = true;

    /// <summary>Whether the body is in the physics world (its object is active).</summary>
    public bool IsInWorld => Body is not null;

    /// <summary>Adds a force, acceleration, impulse or velocity change (see <see cref="ForceMode"/>). Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force)) { RejectVector("force", force); return; }
        if (_isKinematic) return;
        ExternalVelocityChanges++;
        switch (mode)
        {
            case ForceMode.Impulse:
                ChangeVelocity(force / _mass);
                break;
            case ForceMode.VelocityChange:
                ChangeVelocity(force);
                break;
            case ForceMode.Acceleration:
                PendingVelocityChange += force * StepLength;
                break;
            default:
                PendingVelocityChange += force / _mass * StepLength;
                break;
        }
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next physics step, pushing and carrying what it touches. A dynamic body teleports there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Finite(position)) { RejectVector("target position", position); return; }
        HasMovePosition = true;
        MoveTargetPosition = position;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next physics step, carrying what stands on it.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            World.Log.Warning($"Rigidbody of \"{Name}\": target rotation {rotation} ignored");
            return;
        }
        HasMoveRotation = true;
        MoveTargetRotation = Quaternion.Normalize(rotation);
    }

    /// <summary>
    /// The velocity of a world point moving with this body. For a kinematic body it is the displacement
    /// over one step of its current (or, without a pending move, its last) motion divided by the step, so
    /// a point carried with it stays on its circle when the body turns.
    /// </summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        float dt = StepLength;
        var pos = Position;
        if (_isKinematic)
        {
            Vector3 move;
            Quaternion turn;
            if (HasMovePosition || HasMoveRotation)
            {
                var rot = Rotation;
                move = HasMovePosition ? MoveTargetPosition - pos : Vector3.Zero;
                turn = HasMoveRotation ? Quaternion.Normalize(MoveTargetRotation * Quaternion.Inverse(rot)) : Quaternion.Identity;
            }
            else
            {
                move = LastStepTranslation;
                turn = LastStepTurn;
            }
            var carried = pos + move + Vector3.Transform(worldPoint - pos, turn);
            return (carried - worldPoint) / dt;
        }
        return Velocity + Vector3.Cross(AngularVelocity, worldPoint - pos);
    }

    /// <summary>The turn rate about world up (radians per second) of the current or last motion.</summary>
    internal float GetYawRate()
    {
        if (!_isKinematic) return AngularVelocity.Y;
        Quaternion turn = HasMoveRotation ? Quaternion.Normalize(MoveTargetRotation * Quaternion.Inverse(Rotation)) : HasMovePosition ? Quaternion.Identity : LastStepTurn;
        return PhysicsSystem.AngularVelocityOf(turn, StepLength).Y;
    }

    public bool IsSleeping => Body is { } b && !b.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    private float StepLength => World.Time.FixedDeltaTime > 0f ? World.Time.FixedDeltaTime : 0.02f;

    private void ChangeVelocity(Vector3 dv)
    {
        if (Body is { } b) b.Velocity = (Vector3)b.Velocity + dv;
        else _velocity += dv;
    }

    internal void StoreVelocities(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal MotionAxes AllowedAxes
    {
        get
        {
            var axes = MotionAxes.All;
            if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
            if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
            if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
            if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
            if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
            if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
            return axes;
        }
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void RejectVector(string what, Vector3 value) => World.Log.Warning($"Rigidbody of \"{Name}\": {what} {value} ignored");

    internal override void OnAttached()
    {
        System = PhysicsSystem.Of(World);
        System.Register(this);
    }

    internal override void OnDetached() => System?.Unregister(this);
}
