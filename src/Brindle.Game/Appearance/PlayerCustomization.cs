using Brindle.Engine.Animation;
using Brindle.Engine.Character;
using Brindle.Engine.Core;
using Brindle.Engine.Rendering;
using Brindle.Game.Economy;
using Brindle.Game.Match;
using Brindle.Game.Player;
using Brindle.Game.Match.Network;
using Brindle.Realtime;

namespace Brindle.Game.Appearance;

/// <summary>
/// Builds a body's character model from its owner's skin number "ps" and body model "pg" on every client, 0.25 s
/// after the body starts, wires the model's parts into the body (animation, fist, hand, camera framing, capsule,
/// name tag), and dresses its hair, mask, beard and backpack slots from "hs", "ms", "bs" and "bps" as far as the
/// owner's outfit proof vouches for them (<see cref="OutfitVerifier"/>), again whenever those change.
/// </summary>
public sealed class PlayerCustomization : NetworkBehaviour
{
    public const float BuildDelay = 0.25f;

    public PlayerSkinAllData? ResourcePlayerSkinAll;
    public ResourcesPlayerSkin? ResourcesPlayerSkin;
    public MeshRenderer? m_PlayerMeshRenderer, m_HairMeshRenderer, m_MaskMeshRenderer, m_BeardMeshRenderer, m_BackPackMeshRenderer;
    public Animator? AnimatorPlayer;
    public PlayerSetup? m_PlayerSetup;
    public bool isMine;

    /// <summary>The skin shown when there is no multiplayer service at all (no local player); test scenes only.</summary>
    public byte skinWithoutService = 1;

    private OutfitVerifier? _verifier;

    /// <summary>The model built, if any.</summary>
    public GameObject? Model { get; private set; }

    /// <summary>What the slots show now.</summary>
    public Outfit Dressed => Model?.GetComponent<WearableSlots>()?.Worn ?? default;

    public override void Awake() => m_PlayerSetup = GetComponent<PlayerSetup>();

    public override void Start()
    {
        isMine = GetComponent<NetworkView>()?.IsMine ?? true;
        Invoke(nameof(SetPlayerSkins), BuildDelay);
    }

    public override void OnDestroy()
    {
        if (_verifier is not null) _verifier.KeysChanged -= Redress;
    }

    private NetPlayer? Owner => GetComponent<NetworkView>()?.Owner ?? (GameNetwork.InRoom ? null : GameNetwork.LocalPlayer);

    /// <summary>Creates the model of the owner's skin number under the body and wires it in; no model for an unknown number.</summary>
    public void SetPlayerSkins()
    {
        World.Log.Info("Test");
        var view = GetComponent<NetworkView>();
        byte n = view?.Owner is { } owner ? owner.GetPlayerSkin()
            : GameNetwork.InRoom ? (byte)0
            : GameNetwork.LocalPlayer is { } local ? local.GetPlayerSkin()
            : skinWithoutService;
        var gender = Owner?.CustomProperties.GetValueOrDefault(GameConstants.PLAYER_GENDER) is byte g && g == 2 ? GameConstants.Gender.Woman : GameConstants.Gender.Man;
        var template = ResourcePlayerSkinAll?.Find(n, gender);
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
        if (copy.GetComponent<WearableSlots>() is { } slots)
        {
            m_HairMeshRenderer = slots.m_HairMeshRenderer;
            m_MaskMeshRenderer = slots.m_MaskMeshRenderer;
            m_BeardMeshRenderer = slots.m_BeardMeshRenderer;
            m_BackPackMeshRenderer = slots.m_BackPackMeshRenderer;
        }
        if (_verifier is null)
        {
            _verifier = OutfitVerifier.Of(World);
            _verifier.KeysChanged += Redress;
        }
        Redress();
    }

    /// <summary>Dresses the model's slots with what the owner wears, as far as it is vouched for.</summary>
    public void Redress()
    {
        if (Model?.GetComponent<WearableSlots>() is not { } slots || ResourcesPlayerSkin is null) return;
        var shown = OutfitVerifier.Of(World).Shown(Owner, ResourcesPlayerSkin);
        bool changed = slots.Worn != shown;
        slots.Dress(ResourcesPlayerSkin, shown, SetPlayerSkin);
        if (changed) World.Log.Info($"Dressed {Owner}: hair {shown.Hair}, mask {shown.Mask}, beard {shown.Beard}, backpack {shown.BackPack}");
    }

    public override void OnPlayerPropertiesUpdate(NetPlayer targetPlayer, IReadOnlyDictionary<string, object?> changedProperties)
    {
        ArgumentNullException.ThrowIfNull(changedProperties);
        if (Model is null || targetPlayer != Owner) return;
        foreach (var key in changedProperties.Keys)
        {
            if (key is GameConstants.HAIR_SKIN or GameConstants.MASK_SKIN or GameConstants.BEARD_SKIN or GameConstants.BACKPACK_SKIN or GameConstants.OUTFIT_PROOF)
            {
                Redress();
                return;
            }
        }
    }

    /// <summary>
    /// Per-part dressing: number 0 hides the renderer when <paramref name="disable"/>; otherwise the renderer takes
    /// the list entry's mesh and materials, or the error "PlayerSkins Not Find " and the number is logged.
    /// </summary>
    public void SetPlayerSkin(int numberItem, List<PlayerSkins> list, MeshRenderer? renderer, bool disable)
    {
        if (!WearableSlots.SetPart(numberItem, list, renderer, disable)) World.Log.Error("PlayerSkins Not Find " + numberItem);
    }
}
