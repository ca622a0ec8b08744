using System.Numerics;
using Brindle.Engine.CameraRig;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Player;

/// <summary>
/// Drives the scene's camera rig for the local player: look input turns the view (degrees), third- and
/// first-person framing, the character model's framing values, cursor lock, free orbit while the player
/// cannot move, and, once the local player is dead, the spectator that follows the other players. Sits on
/// the object of the rig's virtual camera; one per World (<see cref="Instance"/>). Main thread only.
/// </summary>
public class PlayerCameraController : Behaviour
{
    public const float SpectatorDelay = 4f;

    public static PlayerCameraController? Instance => WorldSlot<PlayerCameraController>.Get();

    public VirtualCamera? virtualCamera;

    /// <summary>The look action used while orbiting and spectating.</summary>
    public InputAction? mouselookAction;

    public Transform? target;
    public Transform? aimLookAt;
    public Camera? _camera;
    public float yaw;
    public float pitch;
    public Vector2 pitchMinMax = new(-89f, 89f);
    public float rotationSmoothTime = 0.15f;
    public float Sensitivity = 2f;
    public bool _lockCursor = true;
    public bool _isCursorLocked;
    public ThirdPersonFollow? personFollow;
    public Vector3 rotationSmoothVelocity;
    public Vector3 currentRotation;
    public bool isRotateCam;
    // The name is kept as the game's design spells it.
    public float upOffest = 0.25f;
    public Vector3 shoulderOffset = new(0.25f, 0f, 0f);
    public float CameraDistance = 2.5f;
    public int currentActorCamera;

    public bool lockCursor
    {
        get => _lockCursor;
        set => _lockCursor = value;
    }

    public bool IsCursorLocked => _isCursorLocked;

    public override void Awake()
    {
        WorldSlot<PlayerCameraController>.Set(World, this);
        if (virtualCamera is null) virtualCamera = GetComponent<VirtualCamera>();
        mouselookAction?.Enable();
    }

    public override void Start()
    {
        if (PlayerSetup.Instance is null && MatchBridge.IsLocalDead()) OnPlayerDead();
    }

    public override void LateUpdate()
    {
        if (!isRotateCam) return;
        var look = mouselookAction?.ReadValue<Vector2>() ?? Vector2.Zero;
        UpdateWithInput(World.Time.DeltaTime, 0f, new Vector3(look.X, look.Y, 0f));
    }

    public override void OnDestroy() => CancelInvoke(nameof(ChangeOtherPlayerInvoke));

    public Camera? GetCamera()
    {
        if (_camera is null || !_camera) _camera = CameraRigSystem.Of(World).MainCamera;
        return _camera;
    }

    /// <summary>Turns the view by <paramref name="rotationInput"/> (x yaw, y pitch, in look units); the zoom is not used.</summary>
    public void UpdateWithInput(float deltaTime, float zoomInput, Vector3 rotationInput)
    {
        if (aimLookAt is null || !aimLookAt) return;
        if (!float.IsFinite(rotationInput.X) || !float.IsFinite(rotationInput.Y)) rotationInput = Vector3.Zero;
        yaw += rotationInput.X * Sensitivity;
        pitch = Math.Clamp(pitch - rotationInput.Y * Sensitivity, pitchMinMax.X, pitchMinMax.Y);
        currentRotation = MathUtil.SmoothDamp(currentRotation, new Vector3(pitch, yaw, 0f), ref rotationSmoothVelocity,
            rotationSmoothTime * deltaTime, deltaTime);
        currentRotation.X = Math.Clamp(currentRotation.X, pitchMinMax.X, pitchMinMax.Y);
        if (virtualCamera?.GetAim<PointOfViewAim>() is { } pov) pov.VerticalAxis.Value = currentRotation.X;
        var local = PlayerSetup.Instance;
        bool thirdPerson = local?.m_PlayerMovementController is { } m && m && !m.isFPS;
        var turned = MatchBridge.IsLocalDead() || thirdPerson ? aimLookAt : Transform;
        turned.Rotation = Rotations.Euler(currentRotation);
    }

    /// <summary>+1 looking fully up, −1 fully down, 0 level (the point-of-view aim's vertical value over its limits).</summary>
    public float GetCurrentRotation()
    {
        float v, min, max;
        if (virtualCamera?.GetAim<PointOfViewAim>() is { } pov)
        {
            v = pov.VerticalAxis.Value;
            min = pov.VerticalAxis.MinValue;
            max = pov.VerticalAxis.MaxValue;
        }
        else
        {
            v = currentRotation.X;
            min = pitchMinMax.X;
            max = pitchMinMax.Y;
        }
        if (v < 0f) return max != 0f ? -v / max : 0f;
        return min != 0f ? v / min : 0f;
    }

    public void SetupTarget(Transform? target, Transform? lookAt)
    {
        this.target = target;
        aimLookAt = lookAt;
        if (virtualCamera is not null && virtualCamera) virtualCamera.Follow = lookAt;
    }

    public void ChangeOnTPSCamera()
    {
        if (virtualCamera is null || !virtualCamera) return;
        var follow = virtualCamera.AddBody<ThirdPersonFollow>();
        if (virtualCamera.Aim is PointOfViewAim aim) aim.Enabled = false;
        personFollow = follow;
        if (PlayerSetup.Instance?.m_PlayerMovementController is { } m && m) m.SetCameraController3TPS();
        follow.IgnoreTag = "Player";
        follow.CameraCollisionFilter = Brindle.Engine.Physics.PhysicsLayers.AllLayers;
        follow.CameraSide = 1f;
        follow.ShoulderOffset = shoulderOffset;
        follow.CameraDistance = CameraDistance;
        follow.VerticalArmLength = upOffest;
    }

    public void ChangeOnFPSCamera()
    {
        if (virtualCamera is null || !virtualCamera) return;
        virtualCamera.AddBody<HardLockToTarget>();
        var aim = virtualCamera.AddAim<PointOfViewAim>();
        aim.VerticalAxis.MinValue = pitchMinMax.X;
        aim.VerticalAxis.MaxValue = pitchMinMax.Y;
        aim.VerticalAxis.Value = currentRotation.X;
        aim.Enabled = false;
        personFollow = null;
        if (PlayerSetup.Instance?.m_PlayerMovementController is { } m && m) m.SetCameraControllerFPS();
    }

    /// <summary>Stores the character model's framing and writes it into the current third-person body.</summary>
    public void SetSaveOption(Vector3 shoulder, float distance, float up)
    {
        shoulderOffset = shoulder;
        CameraDistance = distance;
        upOffest = up;
        if (personFollow is null) return;
        personFollow.ShoulderOffset = shoulder;
        personFollow.CameraDistance = distance;
        personFollow.VerticalArmLength = up;
    }

    /// <summary>The local player died: the spectator button shows and, 4 s later, the camera follows another player.</summary>
    public void OnPlayerDead()
    {
        if (virtualCamera is null || !virtualCamera) virtualCamera = World.FindObjectOfType<VirtualCamera>();
        MatchBridge.ShowSpectatorButton();
        Invoke(nameof(ChangeOtherPlayerInvoke), SpectatorDelay);
    }

    private void ChangeOtherPlayerInvoke()
    {
        mouselookAction?.Enable();
        NextActorCamera();
    }

    /// <summary>Watches the next of the other players still alive (actor order), wrapping around; the dead have no body to watch.</summary>
    public void NextActorCamera()
    {
        var others = MatchBridge.LivingOthers();
        currentActorCamera++;
        if (currentActorCamera >= others.Count) currentActorCamera = 0;
        World.Log.Info(others.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (others.Count == 0) return;
        var body = MatchBridge.GetPlayerNetwrok(others[currentActorCamera].ActorNumber);
        if (body?.m_PlayerMovementController is { } m && m) m.SetCameraController();
    }

    public virtual void LockCursor()
    {
        if (lockCursor) _isCursorLocked = true;
        UpdateCursorLockState();
    }

    public virtual void UnlockCursor()
    {
        _isCursorLocked = false;
        UpdateCursorLockState();
    }

    public virtual void UpdateCursorLockState() { }
}
