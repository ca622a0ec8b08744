/*
 * Runs a player's character on the client that owns it and ties it to the player camera. Each
 * frame OnUpdate turns the camera by the look input, then the body, then animates; the physics
 * step runs in OnFixedUpdate, and both stop for bodies owned elsewhere or dead. OnAwake must find
 * the health before OnOnEnable attaches the health handlers, and OnOnDisable detaches them.
 * SetCameraController joins camera and body at start, SetViewMode switches between the two views,
 * and SetOnLadder moves the character into the custom mode handled by OnCustomMovementMode.
 */
using System.Numerics;
using Brindle.Engine.Character;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Player;

/// <summary>
/// The player's character: simulates only the owner's body, reads the look and cursor actions of the input
/// map, hooks the character to the player camera in first- or third-person view, climbs ladders in the custom
/// movement mode, and stops when the body's health dies. Speeds in metres per second. Main thread only.
/// </summary>
public class PlayerMovementController : PhysicsCharacter
{
    private PlayerCameraController? _cameraController;
    /// <summary>
    /// True while the health handlers are attached, so that repeated enables do not subscribe twice
    /// and a disable removes only what was added.
    /// </summary>
    private bool _handlersOn;

    /// <summary>The point the camera follows in first-person view; set from the character model.</summary>
    public Transform? cameraLookAtFPS;

    /// <summary>The point the camera follows in third-person view (template data).</summary>
    public Transform? cameraLookAt3TPS;

    public bool CanUseLadder = true;

    /// <summary>Climbing speeds: x sideways and forward, y upward and downward.</summary>
    public Vector2 ClimbingSpeed = new(3f, 5f);

    public Health? playerHealth;

    public bool isFPS;

    public InputAction? mouseLookInputAction { get; set; }
    public InputAction? mouseScrollInputAction { get; set; }
    public InputAction? controllerLookInputAction { get; set; }
    public InputAction? cursorLockInputAction { get; set; }
    public InputAction? cursorUnlockInputAction { get; set; }

    /// <summary>The character model's animator (the character's own, set by the appearance).</summary>
    public Brindle.Engine.Animation.Animator? animator
    {
        get => Animator;
        set => Animator = value;
    }

    /// <summary>The player camera; filled from <see cref="PlayerCameraController.Instance"/> whenever empty.</summary>
    public PlayerCameraController? cameraController
    {
        get
        {
            // A cached camera that is null or tests false is looked up again on each read, so the
            // property can become filled later and callers must still handle null.
            if (_cameraController is null || !_cameraController) _cameraController = PlayerCameraController.Instance;
            return _cameraController;
        }
    }

    /// <summary>Whether this client owns the body (true outside a room).</summary>
    public bool IsMine => GetComponent<NetworkView>()?.IsMine ?? true;

    /// <summary>The motor's on-ground state.</summary>
    public bool IsOnGroundState => GetComponent<CharacterMovement>() is { } m && m.IsOnGround;

    private bool IsDied => playerHealth is not null && playerHealth && playerHealth.IsDied;

    // ---------------------------------------------------------------- hooks

    protected override void OnAwake()
    {
        base.OnAwake();
        playerHealth = GetComponent<Health>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        // Only the owner takes the camera. Every other copy gives up its capsule, so it does not
        // collide as a second simulated character.
        if (IsMine) SetCameraController();
        else CharacterMovement.CapsuleCollider.Enabled = false;
    }

    protected override void SetupPlayerInput()
    {
        base.SetupPlayerInput();
        // Without an input map the actions stay null; the readers below then return zero and the
        // enable and disable calls do nothing.
        if (InputActions is null) return;
        mouseLookInputAction = InputActions.FindAction("Mouse Look");
        mouseScrollInputAction = InputActions.FindAction("Mouse Scroll");
        controllerLookInputAction = InputActions.FindAction("Controller Look");
        cursorLockInputAction = InputActions.FindAction("Cursor Lock");
        cursorUnlockInputAction = InputActions.FindAction("Cursor Unlock");
        // The cursor actions work through events, while the look actions are polled each frame in
        // HandleCameraInput.
        if (cursorLockInputAction is not null) cursorLockInputAction.started += OnCursorLock;
        if (cursorUnlockInputAction is not null) cursorUnlockInputAction.started += OnCursorUnlock;
    }

    protected override void OnOnEnable()
    {
        base.OnOnEnable();
        mouseLookInputAction?.Enable();
        mouseScrollInputAction?.Enable();
        controllerLookInputAction?.Enable();
        cursorLockInputAction?.Enable();
        cursorUnlockInputAction?.Enable();
        if (playerHealth is not null && !_handlersOn)
        {
            playerHealth.OnDamaged += OnPlayerDamaged;
            playerHealth.OnHealed += OnPlayerHealed;
            playerHealth.OnDied += OnPlayerDied;
            playerHealth.OnRespawned += OnPlayerRespawned;
            _handlersOn = true;
        }
        // The owner's camera flag runs opposite to this component's enabled state: cleared here
        // and set again in OnOnDisable. Ownership is checked so that another player's body cannot
        // change the local camera.
        if (IsMine && cameraController is { } cam) cam.isRotateCam = false;
    }

    protected override void OnOnDisable()
    {
        base.OnOnDisable();
        mouseLookInputAction?.Disable();
        mouseScrollInputAction?.Disable();
        controllerLookInputAction?.Disable();
        cursorLockInputAction?.Disable();
        cursorUnlockInputAction?.Disable();
        if (playerHealth is not null && _handlersOn)
        {
            playerHealth.OnDamaged -= OnPlayerDamaged;
            playerHealth.OnHealed -= OnPlayerHealed;
            playerHealth.OnDied -= OnPlayerDied;
            playerHealth.OnRespawned -= OnPlayerRespawned;
            _handlersOn = false;
        }
        if (IsMine && cameraController is { } cam) cam.isRotateCam = true;
    }

    protected override void OnFixedUpdate()
    {
        // Returning before the base call skips the whole character step; other clients' bodies are
        // not simulated here and a dead one no longer walks.
        if (!IsMine || IsDied) return;
        base.OnFixedUpdate();
    }

    protected override void OnUpdate()
    {
        if (!IsMine || IsDied) return;
        // Input comes first because it turns the camera, and in first-person view the body then
        // orients itself to the camera direction of this same frame.
        HandleInput();
        UpdateRotation(World.Time.DeltaTime);
        Animate();
    }

    /// <summary>
    /// Overrides the base late update without calling it, so none of the base work for that phase
    /// runs.
    /// </summary>
    protected override void OnLateUpdate() { }

    protected override void HandleInput()
    {
        base.HandleInput();
        HandleCameraInput();
    }

    // ---------------------------------------------------------------- camera

    /// <summary>Attaches the player camera to this character.</summary>
    public void SetCameraController()
    {
        var cam = cameraController;
        if (cam is null)
        {
            World.Log.Warning("PlayerMovementController: no player camera to attach");
            return;
        }
        Camera = cam.GetCamera();
        // With no match registry the character only gets the camera reference; view mode and
        // rotation stay as they are.
        if (!MatchBridge.RegistryExists()) return;
        if (!MatchBridge.IsLocalDead())
        {
            SetViewMode(isFPS);
            var motor = CharacterMovement;
            var current = Rotations.ToEuler(motor.Rotation);
            var camEuler = Rotations.ToEuler(cam.Transform.Rotation);
            var own = Rotations.ToEuler(Transform.Rotation);
            // The body takes the camera's yaw so that both face the same way at the start, while
            // pitch comes from the motor and roll from the transform. With a camera at pitch 20,
            // yaw 90 and a level body, the result is pitch 0, yaw 90, roll 0.
            motor.Rotation = Rotations.Euler(current.X, camEuler.Y, own.Z);
            return;
        }
        World.Log.Info("CHANGED ON TPS");
        // A dead local player is forced into third-person view, and isFPS is cleared so that a
        // later SwitchViewMode starts from the view really shown.
        isFPS = false;
        cam.ChangeOnTPSCamera();
        SetCameraController3TPS();
    }

    public void SetViewMode(bool isFps)
    {
        isFPS = isFps;
        var cam = cameraController;
        if (isFps)
        {
            // In first person the body must match the view at once, so it follows the camera
            // direction without smoothing. In third person it turns smoothly towards its movement
            // and the camera can circle it. The rotation settings apply even when there is no
            // camera.
            SetRotationMode(RotationMode.OrientToCameraViewDirection);
            cam?.ChangeOnFPSCamera();
            SmoothRotation = false;
        }
        else
        {
            SetRotationMode(RotationMode.OrientToMovement);
            cam?.ChangeOnTPSCamera();
            SmoothRotation = true;
        }
    }

    public void SwitchViewMode() => SetViewMode(!isFPS);

    public void SetCameraController3TPS() => PointCamera(cameraLookAt3TPS);

    public void SetCameraControllerFPS() => PointCamera(cameraLookAtFPS);

    private void PointCamera(Transform? lookAt)
    {
        var cam = cameraController;
        if (cam is null)
        {
            World.Log.Warning("PlayerMovementController: no player camera to point");
            return;
        }
        // Without a look-at point the camera follows the body's own transform, so a model that has
        // not set its point yet still gets a target.
        cam.SetupTarget(Transform, lookAt ?? Transform);
        Camera = cam.GetCamera();
    }

    // ---------------------------------------------------------------- ladders

    /// <summary>Called by a ladder volume: climbing while on it (when allowed), walking otherwise.</summary>
    public void SetOnLadder(bool isOn) => SetMovementMode(isOn && CanUseLadder ? MovementMode.Custom : MovementMode.Walking);

    /// <summary>
    /// Computes the climbing velocity: a horizontal part relative to the camera plus a vertical
    /// part along the character's up vector. SetOnLadder selects the custom mode that brings
    /// control here.
    /// </summary>
    protected override void OnCustomMovementMode(Vector3 desiredVelocity)
    {
        var motor = CharacterMovement;
        // The ground constraint would hold the character down and keep it from leaving the floor
        // at the foot of the ladder.
        motor.ConstrainToGround = false;
        var input = MovementInput;
        // ClimbingSpeed.X scales both horizontal axes; ClimbingSpeed.Y is used only for the
        // vertical part below.
        var planar = RelativeToCameraUnclamped(new Vector3(input.X * ClimbingSpeed.X, 0f, input.Y * ClimbingSpeed.X));
        // Without a camera the factor is 0, which leaves only the horizontal movement.
        float look = cameraController?.GetCurrentRotation() ?? 0f;
        // The look value and the forward input multiply, so their signs decide the direction. With
        // look 0.5, input 1 and speed 5 the climb is 2.5 m/s upward; reversing one of them goes
        // down, reversing both goes up again.
        var climb = GetUpVector() * look * input.Y * ClimbingSpeed.Y;
        motor.Velocity = CalcVelocity(planar + climb, desiredVelocity, 1f, false);
    }

    /// <summary>
    /// Turns a local sideways and forward vector into world space by the camera's heading, keeping
    /// its length: (3, 0, 3) stays about 4.24 long. Without a camera the vector is returned
    /// unchanged, as world axes.
    /// </summary>
    private Vector3 RelativeToCameraUnclamped(Vector3 local)
    {
        var cam = CameraTransform;
        if (cam is null) return local;
        var f = cam.Forward;
        var forward = new Vector3(f.X, 0f, f.Z);
        // Looking straight up or down leaves almost no horizontal direction, and normalizing it
        // would give NaN, so world Z stands in below a length of 0.0001.
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        // Up cross forward gives the right-hand side in this axis convention: forward (0, 0, 1)
        // yields right (1, 0, 0).
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        return right * local.X + forward * local.Z;
    }

    // ---------------------------------------------------------------- input

    public virtual Vector2 GetMouseLookInput() => mouseLookInputAction?.ReadValue<Vector2>() ?? Vector2.Zero;

    public virtual Vector2 GetMouseScrollInput() => mouseScrollInputAction?.ReadValue<Vector2>() ?? Vector2.Zero;

    public virtual Vector2 GetControllerLookInput() => controllerLookInputAction?.ReadValue<Vector2>() ?? Vector2.Zero;

    /// <summary>Test and bot hook: a look value that replaces the mouse look action when set.</summary>
    public Vector2? MouseLookOverride { get; set; }

    /// <summary>Test and bot hook: a look value that replaces the controller look action when set.</summary>
    public Vector2? ControllerLookOverride { get; set; }

    public void OnCursorLock(InputActionContext context)
    {
        // A click on the interface must reach the interface and not capture the cursor. Unlocking
        // has no such condition.
        if (UISystem.Of(World).IsPointerOverUI()) return;
        cameraController?.LockCursor();
    }

    public void OnCursorUnlock(InputActionContext context) => cameraController?.UnlockCursor();

    /// <summary>Turns the camera by the look input: the mouse wins over the controller whenever it moved.</summary>
    public void HandleCameraInput()
    {
        var cam = cameraController;
        if (cam is null) return;
        // An override replaces its action even when it is zero; a zero mouse value then falls
        // through to the controller look.
        var look = MouseLookOverride ?? GetMouseLookInput();
        var rotation = look.LengthSquared() > 0f
            ? new Vector3(look.X, look.Y, 0f)
            : (ControllerLookOverride ?? GetControllerLookInput()) is var c ? new Vector3(c.X, c.Y, 0f) : Vector3.Zero;
        cam.UpdateWithInput(World.Time.DeltaTime, 0f, rotation);
        _ = GetMouseScrollInput();
    }

    // ---------------------------------------------------------------- health reactions

    private void OnPlayerDamaged(float amount) { }

    private void OnPlayerHealed(float amount) { }

    public void OnPlayerRespawned() => SetMovementMode(MovementMode.Walking);

    /// <summary>
    /// Hands the body over to physics: no longer kinematic, it falls under gravity instead of being
    /// moved by the character.
    /// </summary>
    public void OnPlayerDied()
    {
        var rb = CharacterMovement.Rigidbody;
        rb.IsKinematic = false;
        rb.UseGravity = true;
    }
}
