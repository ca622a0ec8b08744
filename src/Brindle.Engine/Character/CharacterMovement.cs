using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;

namespace Brindle.Engine.Character;

/// <summary>
/// The movement motor of a <see cref="PhysicsCharacter"/>: a dynamic rigid body with an upright, frictionless
/// capsule whose pivot is at the feet. Each physics step the character asks it to find the ground, works
/// out a velocity relative to that ground, and hands it back; the motor adds the ground's own motion (so
/// moving and turning platforms carry it) and turns the body towards its target heading. Created on the
/// character's object (with the rigid body and capsule when missing). Main-thread only.
/// </summary>
public sealed class CharacterMovement : Behaviour
{
    private const float GroundSkin = 0.01f;
    private const float SnapProbe = 0.35f;
    private const float LandProbe = 0.06f;

    private Rigidbody? _rigidbody;
    private CapsuleCollider? _capsule;
    private float _radius = 0.4f;
    private float _height = 1.8f;
    private float _currentHeight = 1.8f;
    private double _groundConstraintPausedUntil = -1;
    private Vector3 _reference;
    private Vector3 _lastReference;
    private Rigidbody? _lastGroundBody;
    private float _groundYawRate;
    private Quaternion _targetRotation = Quaternion.Identity;
    private Predicate<Collider>? _notSelf;
    private int _seenExternalChanges;

    /// <summary>How far from a ledge's edge (horizontally, from the capsule's axis) the character can still stand. Default 0.2.</summary>
    public float PerchOffset { get; set; } = 0.2f;

    /// <summary>How far below the feet ground under the capsule's axis still counts when perched beyond <see cref="PerchOffset"/>. Default 0.4.</summary>
    public float PerchAdditionalHeight { get; set; } = 0.4f;

    /// <summary>Steepest walkable slope in degrees. Default 50.</summary>
    public float MaxWalkableSlopeAngle { get; set; } = 50f;

    /// <summary>While on, a walking character is held to the ground (down steps and slopes). Default on.</summary>
    public bool ConstrainToGround { get; set; } = true;

    /// <summary>Whether the ground constraint acts now (on and not paused by a jump or launch).</summary>
    public bool IsConstrainedToGround => ConstrainToGround && World.Time.FixedTime >= _groundConstraintPausedUntil;

    /// <summary>The layers the ground probe and the character collide with; all by default.</summary>
    public int CollisionLayers { get; set; } = PhysicsLayers.AllLayers;

    public Rigidbody Rigidbody => _rigidbody ?? throw new InvalidOperationException("The character's rigid body is not set up yet.");

    public CapsuleCollider CapsuleCollider => _capsule ?? throw new InvalidOperationException("The character's capsule is not set up yet.");

    public float Radius => _radius;

    /// <summary>The standing height of the capsule (the crouched height is the character's).</summary>
    public float Height => _height;

    /// <summary>The capsule's height now (lower while crouched).</summary>
    public float CurrentHeight => _currentHeight;

    /// <summary>The ground found in the last physics step.</summary>
    public GroundHit CurrentGround { get; private set; }

    public bool IsOnGround => CurrentGround.Found;

    public bool IsOnWalkableGround => CurrentGround.Found && CurrentGround.Walkable;

    /// <summary>Whether the character was on walkable ground in the step before the last.</summary>
    public bool WasOnWalkableGround { get; private set; }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A fact of each character; every character stands on +Y today.")]
    public Vector3 UpVector => Vector3.UnitY;

    /// <summary>
    /// The character's own velocity, relative to the ground it stands on (world velocity in the air).
    /// Writing sets it for the coming physics step.
    /// </summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Whether code changed the body's velocity (an impulse, a launch) since the last step.</summary>
    public bool PushedByCode { get; private set; }

    /// <summary>The body's world velocity (own velocity plus the ground's).</summary>
    public Vector3 WorldVelocity => _rigidbody?.Velocity ?? Vector3.Zero;

    /// <summary>The body's rotation; writing turns it at once.</summary>
    public Quaternion Rotation
    {
        get => _rigidbody?.Rotation ?? Transform.Rotation;
        set
        {
            if (_rigidbody is null) { Transform.Rotation = value; _targetRotation = Transform.Rotation; return; }
            _rigidbody.Rotation = value;
            _targetRotation = _rigidbody.Rotation;
        }
    }

    /// <summary>The heading the body turns to in the coming physics steps.</summary>
    public Quaternion TargetRotation
    {
        get => _targetRotation;
        set { if (value.LengthSquared() > 1e-12f) _targetRotation = Quaternion.Normalize(value); }
    }

    public Vector3 Position => _rigidbody?.Position ?? Transform.Position;

    public override void Awake()
    {
        _rigidbody = GetComponent<Rigidbody>();
        if (_rigidbody is null)
        {
            _rigidbody = GameObject.AddComponent<Rigidbody>();
            _rigidbody.Mass = 70f;
        }
        _rigidbody.UseGravity = false;
        _rigidbody.CanSleep = false;
        _rigidbody.Drag = 0f;
        _rigidbody.AngularDrag = 0f;
        _rigidbody.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        _capsule = GetComponent<CapsuleCollider>();
        if (_capsule is null)
        {
            _capsule = GameObject.AddComponent<CapsuleCollider>();
        }
        else
        {
            _radius = _capsule.Radius;
            _height = _capsule.Height;
        }
        _capsule.Friction = 0f;
        _capsule.Direction = 1;
        _currentHeight = _height;
        ApplyCapsule();
        _targetRotation = Transform.Rotation;
        _notSelf = c => !ReferenceEquals(c.Owner, _rigidbody);
    }

    /// <summary>Sets the capsule's radius and standing height (metres); the feet stay where they are.</summary>
    public void SetCapsuleDimensions(float radius, float height)
    {
        if (!float.IsFinite(radius) || !float.IsFinite(height) || radius <= 0f || height <= 0f)
        {
            World.Log.Warning($"Character \"{Name}\": capsule radius {radius} and height {height} ignored");
            return;
        }
        bool crouched = _currentHeight < _height - 1e-4f;
        _radius = radius;
        _height = MathF.Max(height, 2f * radius);
        if (!crouched) _currentHeight = _height;
        else _currentHeight = MathF.Min(_currentHeight, _height);
        ApplyCapsule();
    }

    public void SetRadius(float radius) => SetCapsuleDimensions(radius, _height);

    public void SetHeight(float height) => SetCapsuleDimensions(_radius, height);

    /// <summary>Changes the capsule's current height (crouching) without changing its standing height.</summary>
    internal void SetCurrentHeight(float height)
    {
        _currentHeight = Math.Clamp(height, 2f * _radius, _height);
        ApplyCapsule();
    }

    private void ApplyCapsule()
    {
        if (_capsule is null) return;
        _capsule.Radius = _radius;
        _capsule.Height = _currentHeight;
        _capsule.Center = new Vector3(0f, _currentHeight * 0.5f, 0f);
    }

    /// <summary>Stops holding the character to the ground for a while (jumps, launches).</summary>
    public void PauseGroundConstraint(float seconds = 0.1f) =>
        _groundConstraintPausedUntil = World.Time.FixedTime + MathF.Max(0f, seconds) - 1e-6;

    /// <summary>Whether the capsule could grow back to its standing height here.</summary>
    public bool HasRoomToStand()
    {
        if (_currentHeight >= _height - 1e-4f) return true;
        var sys = PhysicsSystem.Of(World);
        var top = Position + UpVector * (_currentHeight - _radius);
        int mask = CollisionLayers & sys.Layers.GetCollisionMask(GameObject.Layer);
        return !sys.SphereCast(top, _radius * 0.95f, UpVector, out _, _height - _currentHeight, mask, QueryTriggerInteraction.Ignore, _notSelf);
    }

    // ---------------------------------------------------------------- the step, driven by the character

    /// <summary>Finds the ground and reads the body's velocity relative to it. First half of a physics step.</summary>
    internal void BeginStep()
    {
        var rb = Rigidbody;
        WasOnWalkableGround = IsOnWalkableGround;
        bool probeFar = IsConstrainedToGround && WasOnWalkableGround;
        CurrentGround = FindGround(probeFar ? SnapProbe : LandProbe);
        var groundBody = IsOnWalkableGround ? CurrentGround.Rigidbody : null;
        if (groundBody is not null && ReferenceEquals(groundBody, rb)) groundBody = null;
        var position = rb.Position;
        _reference = groundBody is not null ? groundBody.GetPointVelocity(position) : Vector3.Zero;
        _groundYawRate = groundBody is not null ? groundBody.GetYawRate() : 0f;
        var world = rb.Velocity;
        PushedByCode = rb.ExternalVelocityChanges != _seenExternalChanges;
        _seenExternalChanges = rb.ExternalVelocityChanges;
        Velocity = groundBody is not null && ReferenceEquals(groundBody, _lastGroundBody) ? world - _lastReference : world - _reference;
        _lastGroundBody = groundBody;
    }

    /// <summary>Writes the step's velocity and turn to the body. Second half of a physics step.</summary>
    internal void EndStep(float dt)
    {
        var rb = Rigidbody;
        if (!Rigidbody.Finite(Velocity)) Velocity = Vector3.Zero;
        rb.SetVelocityQuietly(Velocity + _reference);
        _lastReference = _reference;

        if (_groundYawRate != 0f)
            _targetRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(UpVector, _groundYawRate * dt) * _targetRotation);
        float current = YawOf(rb.Rotation);
        float target = YawOf(_targetRotation);
        float delta = DeltaAngle(current, target) * Rotations.Deg2Rad;
        rb.AngularVelocity = UpVector * (delta / dt);
    }

    /// <summary>Pushes the character down onto the ground when it hovers above it (walking, constraint on).</summary>
    internal Vector3 GroundSnapVelocity(float dt)
    {
        if (!IsConstrainedToGround || !IsOnWalkableGround) return Vector3.Zero;
        float gap = CurrentGround.Distance - GroundSkin;
        return gap > 0f ? -UpVector * (gap / dt) : Vector3.Zero;
    }

    internal void Stop()
    {
        Velocity = Vector3.Zero;
        _reference = Vector3.Zero;
        _lastReference = Vector3.Zero;
        _lastGroundBody = null;
    }

    private GroundHit FindGround(float probe)
    {
        var sys = PhysicsSystem.Of(World);
        var up = UpVector;
        var feet = Rigidbody.Position;
        float r = _radius;
        var origin = feet + up * r;
        float minUp = MathF.Cos(MaxWalkableSlopeAngle * Rotations.Deg2Rad);
        int mask = CollisionLayers & sys.Layers.GetCollisionMask(GameObject.Layer);

        // Straight down under the axis: flat floors, slopes, platforms.
        if (sys.Raycast(origin, -up, out var axisHit, r + probe + 0.05f, mask, QueryTriggerInteraction.Ignore, _notSelf))
        {
            float cos = Vector3.Dot(axisHit.Normal, up);
            if (cos >= minUp)
            {
                float gap = axisHit.Distance * cos - r;
                if (gap <= probe) return new GroundHit(true, true, axisHit.Collider, axisHit.Point, axisHit.Normal, gap);
            }
        }

        // The capsule's round bottom on an edge: stand on it while the edge is within the perch offset.
        float castR = r * 0.95f;
        if (!sys.SphereCast(origin, castR, -up, out var hit, (r - castR) + probe, mask, QueryTriggerInteraction.Ignore, _notSelf))
            return default;
        float distance = hit.Distance - (r - castR);
        var toPoint = hit.Point - feet;
        var horizontal = toPoint - up * Vector3.Dot(toPoint, up);
        float hd = horizontal.Length();
        var faceNormal = hit.Normal;
        if (hd > 1e-3f)
        {
            var nudge = horizontal / hd * 0.02f;
            if (sys.Raycast(hit.Point + nudge + up * 0.05f, -up, out var face, 0.1f, mask, QueryTriggerInteraction.Ignore, _notSelf)) faceNormal = face.Normal;
        }
        bool faceWalkable = Vector3.Dot(faceNormal, up) >= minUp;
        bool perched = faceWalkable && hd <= PerchOffset + 1e-4f;
        if (!perched && sys.Raycast(origin, -up, out var below, r + PerchAdditionalHeight, mask, QueryTriggerInteraction.Ignore, _notSelf)
            && Vector3.Dot(below.Normal, up) >= minUp)
        {
            return new GroundHit(true, true, below.Collider, below.Point, below.Normal, MathF.Max(distance, below.Distance - r));
        }
        return new GroundHit(true, perched, hit.Collider, hit.Point, perched ? faceNormal : hit.Normal, distance);
    }

    internal static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg;
    }

    /// <summary>The shortest signed turn in degrees from <paramref name="from"/> to <paramref name="to"/>.</summary>
    internal static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
