using Brindle.Engine.Animation;
using Brindle.Engine.Character;
using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Game.Player;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Appearance;

/// <summary>
/// Builds a body's character model from its owner's skin number "ps" on every client, 0.25 s after the body
/// starts, and wires the model's parts into the body (animation, fist, hand, camera framing, capsule, name tag).
/// </summary>
public sealed class PlayerCustomization : Behaviour
{
    public const float BuildDelay = 0.25f;

    public PlayerSkinAllData? ResourcePlayerSkinAll;
    public Animator? AnimatorPlayer;
    public PlayerSetup? m_PlayerSetup;
    public bool isMine;

    /// <summary>The skin shown when there is no multiplayer service at all (no local player); test scenes only.</summary>
    public byte skinWithoutService = 1;

    /// <summary>The model built, if any.</summary>
    public GameObject? Model { get; private set; }

    public override void Awake() => m_PlayerSetup = GetComponent<PlayerSetup>();

    public override void Start()
    {
        isMine = GetComponent<NetworkView>()?.IsMine ?? true;
        Invoke(nameof(SetPlayerSkins), BuildDelay);
    }

    /// <summary>Creates the model of the owner's skin number under the body and wires it in; no model for an unknown number.</summary>
    public void SetPlayerSkins()
    {
        World.Log.Info("Test");
        var view = GetComponent<NetworkView>();
        byte n = view?.Owner is { } owner ? owner.GetPlayerSkin()
            : GameNetwork.InRoom ? (byte)0
            : GameNetwork.LocalPlayer is { } local ? local.GetPlayerSkin()
            : skinWithoutService;
        var template = ResourcePlayerSkinAll?.Find(n);
        if (template is null) return;
        var copy = World.Instantiate(template, Transform.Position, Transform.Rotation, Transform);
        if (copy is null) return;
        Model = copy;
        var skin = copy.GetComponent<SkinData>();
        var setup = m_PlayerSetup;
        var driver = copy.GetComponent<CharacterAnimator>();
        if (setup is not null)
        {
            setup.m_AnimatorSync = copy.GetComponent<c_AnimatorSync>();
            setup.m_CharacterAnimator = driver;
        }
        if (driver is not null)
        {
            driver.isMine = isMine;
            driver.lockFPSHead = skin?.lockFPSHead ?? false;
            driver._character = GetComponent<PhysicsCharacter>();
            if (!isMine) driver.Enabled = false;
        }
        var movement = GetComponent<PlayerMovementController>();
        if (skin is not null)
        {
            if (movement is not null)
            {
                movement.cameraLookAtFPS = skin.cameraLookAtFPS;
                // A first-person view set before the model existed followed the body's root; follow the head now.
                if (isMine && movement.isFPS && PlayerCameraController.Instance is { } fpsCam && fpsCam.target == Transform) movement.SetCameraControllerFPS();
            }
            if (setup is not null && skin.punchHitBox is not null)
            {
                setup.punchHitBox = skin.punchHitBox;
                skin.punchHitBox.playerSetup = setup;
                skin.punchHitBox.IgroreCollision(GetComponent<Brindle.Engine.Physics.CapsuleCollider>());
            }
            if (setup?.weapon is { } weapon && skin.rightHand is not null) weapon.Transform.SetParent(skin.rightHand, false);
            GetComponent<CharacterMovement>()?.SetCapsuleDimensions(skin.CapsuleRadious, skin.CapsuleHeight);
        }
        AnimatorPlayer = copy.GetComponent<Animator>();
        if (movement is not null)
        {
            movement.RootMotionController = copy.GetComponent<RootMotionController>();
            movement.Animator = AnimatorPlayer;
        }
        if (AnimatorPlayer is not null)
        {
            AnimatorPlayer.Enabled = false;
            AnimatorPlayer.Controller = skin?.runtimeAnimatorController ?? AnimatorPlayer.Controller;
            AnimatorPlayer.Enabled = true;
            AnimatorPlayer.Rebind();
        }
        if (isMine && skin is not null && PlayerCameraController.Instance is { } cam)
            cam.SetSaveOption(skin.shoulderOffset, skin.CameraDistance, skin.upOffest);
        if (setup is not null && setup.currentWeapon != 0) AnimatorPlayer?.SetInteger("NumberWeapon", setup.currentItem?.NumberAnim ?? 0);
        if (setup?.m_PlayerHealth is { IsDied: true }) AnimatorPlayer?.SetBool("isDead", true);
        if (setup is not null) MatchBridge.SpawnNameTag(setup, skin?.chestTransform);
    }
}
