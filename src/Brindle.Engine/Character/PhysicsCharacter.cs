using System.Numerics;
using Brindle.Engine.Animation;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;

namespace Brindle.Engine.Character;

/// <summary>
/// A physics character: walking, falling and custom movement modes, rotation modes, jump, crouch and
/// sprint, ground detection with a perch offset, and riding moving platforms, on a
/// <see cref="CharacterMovement"/> motor (added with its rigid body and capsule when missing).
/// Movement runs in the physics step (<see cref="OnFixedUpdate"/> → <see cref="SimulateMovement"/>);
/// input, rotation and animation every frame (<see cref="OnUpdate"/>). Subclasses replace the hooks
/// (<see cref="OnAwake"/>, <see cref="OnOnEnable"/>, <see cref="OnStart"/>, <see cref="OnFixedUpdate"/>, ...)
/// and call the base versions for the character's own work. Speeds in metres per second, angles in degrees.
/// </summary>
public class PhysicsCharacter : Behaviour
{
    private MovementMode _movementMode = MovementMode.Walking;
    private CharacterMovement? _movement;
    private Vector3 _movementDirection;
    private bool _jumpRequested;
    private bool _jumpHeld;
    private bool _sprintHeld;
    private bool _crouchHeld;
    private bool _inputJump;

    /// <summary>Top speed on foot.</summary>
    public float MaxWalkSpeed { get; set; } = 5f;

    public float MaxWalkSpeedCrouched { get; set; } = 2.5f;

    /// <summary>Factor on <see cref="MaxWalkSpeed"/> while sprinting.</summary>
    public float SprintSpeedMultiplier { get; set; } = 1.6f;

    /// <summary>How fast the character speeds up towards its desired velocity (m/s²).</summary>
    public float MaxAcceleration { get; set; } = 20f;

    /// <summary>Deceleration on the ground without input (m/s²).</summary>
    public float BrakingDecelerationWalking { get; set; } = 20f;

    /// <summary>Deceleration in the air without input (m/s²); 0 keeps the momentum.</summary>
    public float BrakingDecelerationFalling { get; set; }

    /// <summary>Friction on the ground: how quickly the velocity turns towards the input and over-speed decays.</summary>
    public float GroundFriction { get; set; } = 8f;

    public float FallingLateralFriction { get; set; }

    /// <summary>Share of the acceleration available in the air, 0..1.</summary>
    public float AirControl { get; set; } = 0.35f;

    /// <summary>Upward speed given by a jump; the jump rises JumpImpulse² ÷ (2 × gravity) metres.</summary>
    public float JumpImpulse { get; set; } = 5f;

    public float GravityScale { get; set; } = 1f;

    public float MaxFallSpeed { get; set; } = 40f;

    /// <summary>Capsule height while crouched.</summary>
    public float CrouchedHeight { get; set; } = 1.2f;

    /// <summary>Turn rate of smooth rotation, degrees per second.</summary>
    public float RotationRate { get; set; } = 540f;

    public bool CanEverJump { get; set; } = true;

    public bool CanEverCrouch { get; set; } = true;

    public bool CanEverSprint { get; set; } = true;

    /// <summary>A push by code (impulse, velocity change) away from the ground faster than this (m/s) lifts the character off it.</summary>
    public float LaunchSpeedThreshold { get; set; } = 0.5f;

    /// <summary>Raised after the movement mode changed, with the previous mode.</summary>
    public event Action<MovementMode>? MovementModeChanged;

    public event Action? Jumped;

    public event Action? Landed;

    /// <summary>
    /// The input action asset (template data): its actions "Movement" (2-vector), "Jump", "Sprint" and
    /// "Crouch" (buttons) drive the character when present. Attach it to the World's input system.
    /// </summary>
    public InputActionAsset? InputActions { get; set; }

    private InputAction? _movementAction;
    private InputAction? _jumpAction;
    private InputAction? _sprintAction;
    private InputAction? _crouchAction;

    /// <summary>Another source of controls read each frame (bots, tests); without any, set <see cref="MovementInput"/> and call the actions directly.</summary>
    public ICharacterInputSource? InputSource { get; set; }

    /// <summary>The camera whose view makes the movement input relative; see also <see cref="CameraTransform"/>.</summary>
    public Camera? Camera { get; set; }

    private Transform? _cameraTransform;

    /// <summary>The transform the movement input is relative to: the camera's, or one set directly.</summary>
    public Transform? CameraTransform
    {
        get => _cameraTransform is not null && _cameraTransform ? _cameraTransform : Camera is not null && Camera ? Camera.Transform : null;
        set => _cameraTransform = value;
    }

    /// <summary>The character model's animator, set by the model's owner; the base animation update leaves it alone.</summary>
    public Animator? Animator { get; set; }

    /// <summary>The character model's root-motion controller, set with the animator.</summary>
    public RootMotionController? RootMotionController { get; set; }

    public RotationMode RotationMode { get; set; } = RotationMode.OrientToMovement;

    /// <summary>Turn at <see cref="RotationRate"/> (true) or at once (false).</summary>
    public bool SmoothRotation { get; set; } = true;

    /// <summary>The movement input: x sideways, y forward.</summary>
    public Vector2 MovementInput { get; set; }

    public MovementMode MovementMode => _movementMode;

    public CharacterMovement CharacterMovement => _movement ?? throw new InvalidOperationException("The character is not awake yet.");

    public CharacterMovement GetCharacterMovement() => CharacterMovement;

    // ---------------------------------------------------------------- life cycle, sealed to the hooks

    public sealed override void Awake() => OnAwake();

    public sealed override void OnEnable() => OnOnEnable();

    public sealed override void Start() => OnStart();

    public sealed override void FixedUpdate() => OnFixedUpdate();

    public sealed override void Update() => OnUpdate();

    public sealed override void LateUpdate() => OnLateUpdate();

    public sealed override void OnDisable() => OnOnDisable();

    /// <summary>At creation: sets up the motor, then the input.</summary>
    protected virtual void OnAwake()
    {
        _movement = GetComponent<CharacterMovement>() ?? GameObject.AddComponent<CharacterMovement>();
        SetupPlayerInput();
    }

    /// <summary>When enabled: enables the character's input actions.</summary>
    protected virtual void OnOnEnable()
    {
        _movementAction?.Enable();
        _jumpAction?.Enable();
        _sprintAction?.Enable();
        _crouchAction?.Enable();
    }

    protected virtual void OnStart() { }

    /// <summary>Every physics step: the movement step.</summary>
    protected virtual void OnFixedUpdate() => SimulateMovement(World.Time.DeltaTime);

    /// <summary>Every frame: input, then rotation, then animation.</summary>
    protected virtual void OnUpdate()
    {
        HandleInput();
        UpdateRotation(World.Time.DeltaTime);
        Animate();
    }

    protected virtual void OnLateUpdate() { }

    /// <summary>When disabled: disables the character's input actions and drops a pending jump.</summary>
    protected virtual void OnOnDisable()
    {
        _movementAction?.Disable();
        _jumpAction?.Disable();
        _sprintAction?.Disable();
        _crouchAction?.Disable();
        _jumpRequested = false;
        _jumpHeld = false;
    }

    /// <summary>Finds "Movement", "Jump", "Sprint" and "Crouch" in <see cref="InputActions"/> (each optional).</summary>
    protected virtual void SetupPlayerInput()
    {
        if (InputActions is null) return;
        _movementAction = InputActions.FindAction("Movement");
        _jumpAction = InputActions.FindAction("Jump");
        _sprintAction = InputActions.FindAction("Sprint");
        _crouchAction = InputActions.FindAction("Crouch");
    }

    /// <summary>Reads the controls and turns the movement input into a world direction relative to the camera's view.</summary>
    protected virtual void HandleInput()
    {
        if (_movementAction is not null) MovementInput = _movementAction.ReadValue<Vector2>();
        if (_jumpAction is not null)
        {
            if (_jumpAction.WasPressedThisFrame()) Jump();
            else if (_jumpAction.WasReleasedThisFrame()) StopJumping();
        }
        if (_sprintAction is not null) { if (_sprintAction.IsPressed()) Sprint(); else StopSprinting(); }
        if (_crouchAction is not null) { if (_crouchAction.IsPressed()) Crouch(); else UnCrouch(); }
        if (InputSource is { } source)
        {
            MovementInput = source.ReadMovement();
            bool jump = source.ReadJump();
            if (jump && !_inputJump) Jump();
            else if (!jump && _inputJump) StopJumping();
            _inputJump = jump;
            if (source.ReadSprint()) Sprint(); else StopSprinting();
            if (source.ReadCrouch()) Crouch(); else UnCrouch();
        }
        _movementDirection = RelativeToCamera(MovementInput);
    }

    /// <summary>The world direction of an input vector: camera-relative on the ground plane, length at most 1.</summary>
    public Vector3 RelativeToCamera(Vector2 input)
    {
        if (!float.IsFinite(input.X) || !float.IsFinite(input.Y)) return Vector3.Zero;
        Vector3 dir;
        var cam = CameraTransform;
        if (cam is not null)
        {
            var forward = Flatten(cam.Forward);
            if (forward.LengthSquared() < 1e-8f) forward = Flatten(cam.Up);
            forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
            dir = right * input.X + forward * input.Y;
        }
        else
        {
            dir = new Vector3(input.X, 0f, input.Y);
        }
        float len = dir.Length();
        return len > 1f ? dir / len : dir;
    }

    /// <summary>Sets the world movement direction for this frame directly (bots); the next input read replaces it.</summary>
    public void SetMovementDirection(Vector3 direction)
    {
        var d = Flatten(direction);
        float len = d.Length();
        _movementDirection = !float.IsFinite(len) ? Vector3.Zero : len > 1f ? d / len : d;
    }

    public Vector3 GetMovementDirection() => _movementDirection;

    // ---------------------------------------------------------------- actions

    public void Jump()
    {
        _jumpRequested = true;
        _jumpHeld = true;
    }

    public void StopJumping()
    {
        _jumpRequested = false;
        _jumpHeld = false;
    }

    public bool IsJumpHeld => _jumpHeld;

    public void Sprint() => _sprintHeld = true;

    public void StopSprinting() => _sprintHeld = false;

    public void Crouch() => _crouchHeld = true;

    public void UnCrouch() => _crouchHeld = false;

    public bool IsCrouched() => _movement is not null && _movement.CurrentHeight < _movement.Height - 1e-4f;

    public bool IsSprinting() => _sprintHeld && CanEverSprint && !IsCrouched() && _movementMode == MovementMode.Walking && _movementDirection.LengthSquared() > 0f;

    public void SetMovementMode(MovementMode mode)
    {
        if (mode == _movementMode) return;
        var previous = _movementMode;
        _movementMode = mode;
        if (mode == MovementMode.Walking && _movement is not null) _movement.ConstrainToGround = true;
        if (mode == MovementMode.None) _movement?.Stop();
        try { MovementModeChanged?.Invoke(previous); }
        catch (Exception ex) { World.Log.Error($"Exception in a movement-mode handler of \"{Name}\"", ex); }
    }

    public void SetRotationMode(RotationMode mode) => RotationMode = mode;

    public bool IsWalking() => _movementMode == MovementMode.Walking;

    public bool IsFalling() => _movementMode == MovementMode.Falling;

    public bool IsGrounded() => _movement is not null && _movement.IsOnWalkableGround;

    public bool WasGrounded() => _movement is not null && _movement.WasOnWalkableGround;

    public Vector3 GetVelocity() => _movement?.Velocity ?? Vector3.Zero;

    /// <summary>The length of the character's own velocity (relative to the ground it stands on).</summary>
    public float GetSpeed() => GetVelocity().Length();

    public float GetMaxSpeed() =>
        _movementMode == MovementMode.Walking && IsCrouched() ? MaxWalkSpeedCrouched
        : _sprintHeld && CanEverSprint && _movementMode == MovementMode.Walking ? MaxWalkSpeed * SprintSpeedMultiplier
        : MaxWalkSpeed;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A fact of each character; every character stands on +Y today.")]
    public Vector3 GetUpVector() => Vector3.UnitY;

    public Vector3 GetPosition() => CharacterMovement.Position;

    public Quaternion GetRotation() => CharacterMovement.Rotation;

    public float GravityMagnitude => MathF.Abs(PhysicsSystem.Of(World).Gravity.Y) * GravityScale;

    // ---------------------------------------------------------------- velocity

    /// <summary>
    /// The velocity after one step of accelerating <paramref name="velocity"/> towards
    /// <paramref name="desiredVelocity"/>: with input, friction turns it towards the input and trims over-speed
    /// while <see cref="MaxAcceleration"/> brings it up to speed; without input it brakes by friction and the
    /// braking deceleration of the mode. A fluid adds drag by friction. <paramref name="deltaTime"/> defaults
    /// to the current step.
    /// </summary>
    public Vector3 CalcVelocity(Vector3 velocity, Vector3 desiredVelocity, float friction, bool isFluid, float deltaTime = -1f)
    {
        float dt = deltaTime > 0f ? deltaTime : World.Time.DeltaTime;
        if (!(dt > 0f) || !Rigidbody.Finite(velocity) || !Rigidbody.Finite(desiredVelocity)) return Rigidbody.Finite(velocity) ? velocity : Vector3.Zero;
        friction = MathF.Max(0f, friction);
        bool falling = _movementMode == MovementMode.Falling;
        float accel = MaxAcceleration * (falling ? Math.Clamp(AirControl, 0f, 1f) : 1f);
        float braking = falling ? BrakingDecelerationFalling : BrakingDecelerationWalking;
        float maxSpeed = desiredVelocity.Length();

        if (isFluid) velocity *= 1f - MathF.Min(friction * 0.5f * dt, 1f);

        if (maxSpeed > 1e-5f)
        {
            var dir = desiredVelocity / maxSpeed;
            float speed = velocity.Length();
            velocity -= (velocity - dir * speed) * MathF.Min(dt * friction, 1f);
            speed = velocity.Length();
            if (speed > maxSpeed)
            {
                float keep = MathF.Max(maxSpeed, speed - speed * MathF.Min(dt * friction, 1f) - braking * dt);
                velocity = velocity / speed * keep;
            }
            var added = velocity + dir * accel * dt;
            float cap = MathF.Max(maxSpeed, velocity.Length());
            float len = added.Length();
            velocity = len > cap ? added / len * cap : added;
        }
        else
        {
            float speed = velocity.Length();
            if (speed < 1e-5f) return Vector3.Zero;
            float reduced = speed - (speed * MathF.Min(friction * dt, 1f) + braking * dt);
            velocity = reduced > 0f ? velocity / speed * reduced : Vector3.Zero;
        }
        return velocity;
    }

    // ---------------------------------------------------------------- the movement step

    /// <summary>One physics step of movement: ground, mode, velocity, and the write to the body.</summary>
    public void SimulateMovement(float deltaTime)
    {
        var motor = _movement;
        if (motor is null || !motor.IsActiveAndEnabled || !(deltaTime > 0f)) return;
        var rb = motor.Rigidbody;
        if (!rb || rb.IsKinematic || !rb.IsInWorld) return;

        motor.BeginStep();
        UpdateCrouch(motor);
        var desired = RootMotionController is { ApplyRootMotion: true } root && root
            ? root.RootMotionVelocity
            : _movementDirection * GetMaxSpeed();
        switch (_movementMode)
        {
            case MovementMode.Walking:
                WalkingStep(motor, desired, deltaTime);
                break;
            case MovementMode.Falling:
                FallingStep(motor, desired, deltaTime);
                break;
            case MovementMode.Custom:
                try { OnCustomMovementMode(desired); }
                catch (Exception ex) { World.Log.Error($"Exception in {GetType().Name}.OnCustomMovementMode of \"{Name}\"", ex); }
                break;
            default:
                motor.Velocity = Vector3.Zero;
                break;
        }
        motor.EndStep(deltaTime);
    }

    /// <summary>The custom movement mode: set the motor's velocity for this step (the base keeps it).</summary>
    protected virtual void OnCustomMovementMode(Vector3 desiredVelocity) { }

    private void WalkingStep(CharacterMovement motor, Vector3 desired, float dt)
    {
        if (!motor.IsOnWalkableGround || !motor.IsConstrainedToGround && motor.CurrentGround.Distance > 0.05f)
        {
            SetMovementMode(MovementMode.Falling);
            FallingStep(motor, desired, dt);
            return;
        }
        var n = motor.CurrentGround.Normal;
        var v = motor.Velocity;
        float vn = Vector3.Dot(v, n);
        if (motor.PushedByCode && vn > LaunchSpeedThreshold)
        {
            motor.PauseGroundConstraint();
            SetMovementMode(MovementMode.Falling);
            return;
        }
        if (_jumpRequested && CanEverJump && !IsCrouched())
        {
            _jumpRequested = false;
            var up = GetUpVector();
            var lateral = v - up * Vector3.Dot(v, up);
            // Half a step of gravity up front makes the stepped rise match JumpImpulse² / 2g.
            motor.Velocity = lateral + up * (JumpImpulse - 0.5f * GravityMagnitude * dt);
            motor.PauseGroundConstraint();
            SetMovementMode(MovementMode.Falling);
            Raise(Jumped, "jump");
            return;
        }
        var tangent = v - n * vn;
        var desiredOnGround = ProjectOnGround(desired, n);
        var next = CalcVelocity(tangent, desiredOnGround, GroundFriction, false, dt);
        // Contacts lifting the character (a step's edge, the foot of a slope) keep their lift, spent by
        // gravity; otherwise it is held down onto the ground.
        if (vn > 0f) next += n * MathF.Max(0f, vn - GravityMagnitude * dt);
        else next += motor.GroundSnapVelocity(dt);
        motor.Velocity = next;
    }

    private void FallingStep(CharacterMovement motor, Vector3 desired, float dt)
    {
        var up = GetUpVector();
        var v = motor.Velocity;
        float vUp = Vector3.Dot(v, up);
        if (motor.IsOnWalkableGround && motor.IsConstrainedToGround && Vector3.Dot(v, motor.CurrentGround.Normal) <= 0.01f && motor.CurrentGround.Distance <= 0.06f)
        {
            SetMovementMode(MovementMode.Walking);
            Raise(Landed, "landing");
            var n = motor.CurrentGround.Normal;
            var tangent = v - n * Vector3.Dot(v, n);
            motor.Velocity = CalcVelocity(tangent, ProjectOnGround(desired, n), GroundFriction, false, dt) + motor.GroundSnapVelocity(dt);
            return;
        }
        var lateral = v - up * vUp;
        lateral = CalcVelocity(lateral, desired, FallingLateralFriction, false, dt);
        vUp = MathF.Max(vUp - GravityMagnitude * dt, -MaxFallSpeed);
        motor.Velocity = lateral + up * vUp;
    }

    private void UpdateCrouch(CharacterMovement motor)
    {
        bool want = _crouchHeld && CanEverCrouch && _movementMode == MovementMode.Walking;
        if (want && !IsCrouched()) motor.SetCurrentHeight(MathF.Min(CrouchedHeight, motor.Height));
        else if (!want && IsCrouched() && motor.HasRoomToStand()) motor.SetCurrentHeight(motor.Height);
    }

    private static Vector3 ProjectOnGround(Vector3 desired, Vector3 normal)
    {
        float speed = desired.Length();
        if (speed < 1e-6f) return Vector3.Zero;
        var p = desired - normal * Vector3.Dot(desired, normal);
        float len = p.Length();
        return len > 1e-6f ? p / len * speed : Vector3.Zero;
    }

    // ---------------------------------------------------------------- rotation and animation

    /// <summary>Every frame: sets the heading the motor turns to, from the rotation mode.</summary>
    public virtual void UpdateRotation(float deltaTime)
    {
        var motor = _movement;
        if (motor is null) return;
        Vector3 dir = RotationMode switch
        {
            RotationMode.OrientToMovement => _movementDirection,
            RotationMode.OrientToCameraViewDirection => CameraTransform is { } cam ? Flatten(cam.Forward) : Vector3.Zero,
            _ => Vector3.Zero,
        };
        if (dir.LengthSquared() < 1e-8f) return;
        float target = MathF.Atan2(dir.X, dir.Z) * Rotations.Rad2Deg;
        float current = CharacterMovement.YawOf(motor.TargetRotation);
        float yaw = target;
        if (SmoothRotation)
        {
            float delta = CharacterMovement.DeltaAngle(current, target);
            float step = RotationRate * MathF.Max(0f, deltaTime);
            yaw = MathF.Abs(delta) <= step ? target : current + MathF.Sign(delta) * step;
        }
        motor.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Rotations.Deg2Rad);
    }

    /// <summary>Every frame after the rotation update: feeds the animation (nothing in the base).</summary>
    protected virtual void Animate() { }

    private void Raise(Action? handler, string what)
    {
        try { handler?.Invoke(); }
        catch (Exception ex) { World.Log.Error($"Exception in a {what} handler of \"{Name}\"", ex); }
    }

    private static Vector3 Flatten(Vector3 v) => new(v.X, 0f, v.Z);
}
