/*
 * Joins the parts of one player's body and carries its actions to the other clients. Awake decides
 * ownership, publishes the local body as Instance and registers it by actor number; OnEnable
 * retries the registration and OnDisable withdraws it. Start then turns a body owned elsewhere
 * into a passive copy. One-off actions such as punches, jumps, emotions and snowballs travel as
 * remote calls to the methods ending in RPC, while lasting state such as attack, ground contact
 * and the held item goes through OnNetworkSerializeView, which must read in the order it writes.
 */
using System.Numerics;
using Brindle.Engine.Animation;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Game.Level;
using Brindle.Game.Match;
using Brindle.Realtime;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Player;

/// <summary>
/// The root of a player's body: ties its parts together, registers it in the match registry, carries the
/// player's actions (punch, jump, emotions, items, snowballs) with their remote calls, and writes the
/// body's share of the state stream. Every client holds one body per player; only the owner simulates it.
/// <see cref="Instance"/> is the local player's root (per World). Main thread only.
/// </summary>
public sealed class PlayerSetup : NetworkBehaviour, INetworkObservable, IPlayerBody
{
    public const float PunchCooldown = 2f;
    public const float EmotionCooldown = 1.25f;
    public const float SnowballSpeed = 20f;

    /// <summary>The local player's root in the current World; null when there is none.</summary>
    public static PlayerSetup? Instance => WorldSlot<PlayerSetup>.Get();

    public Health? m_PlayerHealth;
    public PlayerMovementController? m_PlayerMovementController;
    public CharacterAnimator? m_CharacterAnimator;
    public PlayerFootstep? m_PlayerFootStep;
    public Brindle.Game.Hud.PlayerNumberWidget? m_PlayerNumberWidget;
    public c_AnimatorSync? m_AnimatorSync;
    public bool isFire;
    public bool isMine;
    // The name is kept as the game's design spells it.
    public AudioSource? sourceMelle;
    public AudioSource? sourceAction;
    public SoundScriptable? audioData;
    public GameObject? weapon;
    public List<HitBox> hitBoxes = new();
    public HitBox? punchHitBox;
    public List<ItemData> itemDatasList = new();
    public byte currentWeapon;
    /// <summary>
    /// The item number last applied from the stream; compared with currentWeapon to notice a
    /// change.
    /// </summary>
    public byte oldCurrentWeapon;
    public ItemData? currentItem;
    public Transform? grenadeSpot;
    public Template? snowTemplate;
    public float force = 350f;
    public bool isCanEmotion = true;
    public bool isPunch;

    /// <summary>
    /// Whether the registry accepted this body, and below it the actor number used, kept so that
    /// OnDisable can still remove the entry when the view no longer gives an owner.
    /// </summary>
    private bool _registered;
    private int _registeredActor;

    bool IPlayerBody.IsMine => isMine;

    Rigidbody? IPlayerBody.PhysicsBody => GetComponent<Rigidbody>();

    // ---------------------------------------------------------------- static accessors

    /// <summary>The current speed of the local body's movement controller; 0 without a local body.</summary>
    public static float GetPlayerSpeed() => Instance?.m_PlayerMovementController is { } m && m ? m.GetSpeed() : 0f;

    /// <summary>The local body's health; logs an error and gives null when it has none.</summary>
    public static Health? GetPlayerHealth()
    {
        var h = Instance?.m_PlayerHealth;
        if (h is not null && h) return h;
        Brindle.Engine.Logging.Log.Error("PlayerHealthInstance doesn`t exist");
        return null;
    }

    /// <summary>The local body's world position; zero when there is no local body.</summary>
    public static Vector3 GetPlayerPosition() => Instance is { } p ? p.Transform.Position : Vector3.Zero;

    // ---------------------------------------------------------------- life cycle

    public override void Awake()
    {
        var view = networkView;
        isMine = view?.IsMine ?? true;
        // Only the owner's body may fill the slot; a copy of another player would otherwise
        // replace the local player for everything that reads Instance.
        if (isMine) WorldSlot<PlayerSetup>.Set(World, this);
        m_PlayerHealth = GetComponent<Health>();
        m_PlayerMovementController = GetComponent<PlayerMovementController>();
        m_PlayerNumberWidget = GetComponent<Brindle.Game.Hud.PlayerNumberWidget>();
        if (m_PlayerHealth is not null) m_PlayerHealth.OnDied += OnPlayerDead;
        if (m_PlayerMovementController is not null) m_PlayerMovementController.Jumped += OnCharacterJumped;
        DontDestroyOnLoad(GameObject);
        // Actor numbers start above zero, so a body without a view or an owner is not registered
        // here. OnEnable tries again.
        if (view is not null && view.OwnerActorNr > 0 && MatchBridge.AddPlayer(view.OwnerActorNr, this))
        {
            _registered = true;
            _registeredActor = view.OwnerActorNr;
        }
    }

    public override void Start()
    {
        if (!isMine)
        {
            // Animation state for this copy arrives through the stream, so the local animator
            // driver must not write over it.
            if (m_CharacterAnimator is not null && m_CharacterAnimator) m_CharacterAnimator.Enabled = false;
            if (m_PlayerMovementController is not null)
            {
                // Nothing here simulates the copy: the controller is off, the rigidbody is
                // kinematic so forces do not move it, and the capsule is a trigger so it does not
                // push other bodies.
                m_PlayerMovementController.Enabled = false;
                var rb = GetComponent<Rigidbody>();
                if (rb is not null) rb.IsKinematic = true;
                var capsule = GetComponent<CapsuleCollider>();
                if (capsule is not null) capsule.IsTrigger = true;
            }
            return;
        }
        if (MatchBridge.IsWinnerState()) return;
        var canMove = MatchBridge.ModeCanMoveOnStart();
        // Null means there is no answer from a game mode, and the controller keeps the state it
        // has.
        if (canMove is null) return;
        if (canMove.Value)
        {
            if (m_PlayerMovementController is not null) m_PlayerMovementController.Enabled = true;
        }
        else if (PlayerCameraController.Instance is { } cam)
        {
            // While the mode holds the player still, the camera flag is set just as it is when the
            // movement controller is disabled.
            cam.isRotateCam = true;
        }
    }

    public override void OnEnable()
    {
        base.OnEnable();
        var view = networkView;
        if (!_registered && view is not null && view.OwnerActorNr > 0 && MatchBridge.AddPlayer(view.OwnerActorNr, this))
        {
            _registered = true;
            _registeredActor = view.OwnerActorNr;
        }
    }

    public override void OnDisable()
    {
        base.OnDisable();
        var view = networkView;
        // The view's owner is preferred; the stored number covers a view that is gone or has lost
        // its owner. Clearing the flag afterwards lets the next OnEnable register the body again.
        int actor = view is not null && view.OwnerActorNr > 0 ? view.OwnerActorNr : _registeredActor;
        if (actor > 0) MatchBridge.RemovePlayer(actor, this);
        _registered = false;
    }

    public override void OnDestroy()
    {
        // Both events were joined in Awake and are left here, so the health and the controller do
        // not keep calling a destroyed root.
        if (m_PlayerHealth is not null) m_PlayerHealth.OnDied -= OnPlayerDead;
        if (m_PlayerMovementController is not null) m_PlayerMovementController.Jumped -= OnCharacterJumped;
    }

    /// <summary>The jump control: the character's own jump plays the jump of the root on the owner.</summary>
    private void OnCharacterJumped()
    {
        if (isMine) Jump();
    }

    // ---------------------------------------------------------------- operations

    public void OnButtonKey()
    {
        isFire = true;
        m_CharacterAnimator?.SetIsAttack(true);
    }

    public void OnButtonUp()
    {
        isFire = false;
        m_CharacterAnimator?.SetIsAttack(false);
    }

    public void ActivateWeapon() => ChangeItemInHand(1);

    /// <summary>Puts the item with that number in the hand (0 empties it); an unknown number changes nothing.</summary>
    public void ChangeItemInHand(byte numberItem)
    {
        // Zero hides the weapon object that is shown for items and resets the animation. The panel
        // belongs to the local player's screen, so only the owner changes it.
        if (numberItem == 0)
        {
            if (isMine) MatchBridge.ShowWeaponPanel(false);
            weapon?.SetActive(false);
            SetAnimInt("NumberWeapon", 0);
            currentWeapon = 0;
            return;
        }
        ItemData? item = null;
        foreach (var d in itemDatasList)
        {
            if (d is not null && d && d.itemID == numberItem) { item = d; break; }
        }
        // Leaving before the first change keeps the present item, its animation and currentWeapon
        // together when the number is not in the list.
        if (item is null) return;
        weapon?.SetActive(true);
        SetAnimInt("NumberWeapon", item.NumberAnim);
        // The old item is hidden before the new one is shown; choosing the same item again
        // therefore ends with it visible.
        if (currentItem is not null && currentItem) currentItem.GameObject.SetActive(false);
        currentItem = item;
        currentWeapon = numberItem;
        item.GameObject.SetActive(true);
    }

    /// <summary>
    /// Only the low eight bits count: 257 selects item 1 and 256 empties the hand.
    /// </summary>
    public void ChangeItemInHand(int numberItem) => ChangeItemInHand(unchecked((byte)numberItem));

    /// <summary>
    /// Hides the weapon and, for the owner, swaps the weapon panel for the punch panel. Unlike
    /// ChangeItemInHand(0), it leaves currentWeapon as it was.
    /// </summary>
    public void DisableWeapon()
    {
        weapon?.SetActive(false);
        SetAnimInt("NumberWeapon", 0);
        if (isMine)
        {
            MatchBridge.ShowPunchPanel(true);
            MatchBridge.ShowWeaponPanel(false);
        }
    }

    public void SetHitDamage(float damage)
    {
        foreach (var hb in hitBoxes) if (hb is not null && hb) hb.damage = damage;
    }

    /// <summary>
    /// Opens the hit window by enabling the colliders of the hit boxes; EndAttack closes it. Empty
    /// or dead list entries are skipped.
    /// </summary>
    public void StartAttack()
    {
        foreach (var hb in hitBoxes)
        {
            if (hb is null || !hb) continue;
            if (hb.hitBoxCollider is not null) hb.hitBoxCollider.Enabled = true;
            hb.isTrigger = false;
            sourceMelle?.PlayOneShot(audioData?.clip_KnifeAttack);
        }
    }

    public void EndAttack()
    {
        foreach (var hb in hitBoxes)
            if (hb is not null && hb && hb.hitBoxCollider is not null) hb.hitBoxCollider.Enabled = false;
    }

    public void OnPunchButton()
    {
        World.Log.Info("OnPunchButton");
        // One punch per PunchCooldown: the flag blocks further presses until ReloadPunch clears it
        // 2 seconds later.
        if (isPunch) return;
        isPunch = true;
        // Alone or outside a room the punch is played directly. With two or more players the call
        // goes to all, the sender included, so it must not be played here as well.
        if (GameNetwork.CurrentRoom is not { PlayerCount: >= 2 }) StartPunchRPC();
        else networkView?.RPC(nameof(StartPunchRPC), RpcTarget.All);
        Invoke(nameof(ReloadPunch), PunchCooldown);
    }

    private void ReloadPunch() => isPunch = false;

    public void OnPunchStart()
    {
        // Only the owner's copy opens the punch hit box, so one punch is not detected separately
        // on every client. The sound plays on each client where this runs.
        if (isMine && punchHitBox is not null && punchHitBox)
        {
            if (punchHitBox.hitBoxCollider is not null) punchHitBox.hitBoxCollider.Enabled = true;
            punchHitBox.isTrigger = false;
        }
        sourceMelle?.PlayOneShot(audioData?.clip_KnifeAttack);
    }

    public void OnPunchEnd()
    {
        if (punchHitBox is null || !punchHitBox) return;
        if (punchHitBox.hitBoxCollider is not null) punchHitBox.hitBoxCollider.Enabled = false;
        punchHitBox.isTrigger = false;
    }

    public void OnThrowSnow()
    {
        if (!isMine) return;
        // The direction is taken here and sent along, because each receiver's main camera looks
        // somewhere else.
        var forward = MainCameraForward();
        networkView?.RPC(nameof(FireGrenadeRPC), RpcTarget.All, forward);
    }

    /// <summary>Starts an emotion on the local body and on every other client.</summary>
    public void UseAction(string actionID)
    {
        if (MatchBridge.IsLocalDead() || !isCanEmotion) return;
        // The lock is taken before the emotion starts and released by ReloadEmotion after 1.25
        // seconds.
        isCanEmotion = false;
        Invoke(nameof(ReloadEmotion), EmotionCooldown);
        // The others get a remote call, and the local body starts directly below without waiting
        // for the network. A target of all would start it twice here.
        if (GameNetwork.PlayerList.Count > 1) networkView?.RPC(nameof(UseActionRPC), RpcTarget.Others, actionID);
        UseActionRPC(actionID);
    }

    private void ReloadEmotion() => isCanEmotion = true;

    public void Jump()
    {
        // The owner's sound is played directly and the others play theirs in JumpRPC; with nobody
        // else in the room no call is sent.
        if (GameNetwork.PlayerList.Count > 1) networkView?.RPC(nameof(JumpRPC), RpcTarget.Others);
        sourceAction?.PlayOneShot(audioData?.clip_Jump);
    }

    /// <summary>Shows a chat line on the body's name tag, when it has one.</summary>
    public void MessageMain(string textM) => MatchBridge.ShowNameTagMessage(this, textM);

    /// <summary>The died event of the body's health: stops the body and plays the death.</summary>
    public void OnPlayerDead()
    {
        if (m_PlayerMovementController is not null)
        {
            m_PlayerMovementController.Enabled = false;
            var motor = GetComponent<Brindle.Engine.Character.CharacterMovement>();
            // The motor is a separate component and is stopped along with the controller.
            if (motor is not null) motor.Enabled = false;
        }
        var rb = GetComponent<Rigidbody>();
        // Only a dynamic body carries velocity of its own; clearing it stops the corpse from
        // sliding or spinning on.
        if (rb is not null && !rb.IsKinematic)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        SetAnimBool("isDead", true);
    }

    // ---------------------------------------------------------------- remote calls

    public void StartPunchRPC()
    {
        if (m_CharacterAnimator is not null && m_CharacterAnimator && m_CharacterAnimator.Animator is { } a) a.SetTrigger("isPunch");
    }

    /// <summary>Pushes the body; only the owner's copy is dynamic, so only it moves.</summary>
    public void PunchForceRPC(Vector3 forward)
    {
        var rb = GetComponent<Rigidbody>();
        if (rb is null || rb.IsKinematic || !IsFinite(forward)) return;
        // An impulse is divided by the mass: a unit direction with force 350 gives a 70 kg body 5
        // m/s.
        rb.AddForce(forward * force, ForceMode.Impulse);
    }

    public void JumpRPC() => sourceAction?.PlayOneShot(audioData?.clip_Jump);

    public void UseActionRPC(string actionID)
    {
        // A call can arrive after the body has died, and the emotion must not replace the death
        // animation.
        if (m_PlayerHealth is not null && m_PlayerHealth.IsDied) return;
        if (string.IsNullOrEmpty(actionID)) return;
        if (m_CharacterAnimator is not null && m_CharacterAnimator)
        {
            // The action ID is used directly as the animator state name, blended in over 0.2
            // seconds.
            m_CharacterAnimator.Animator?.CrossFadeInFixedTime(actionID, 0.2f);
            m_CharacterAnimator.isResetEmotion = false;
        }
    }

    public void ResetEmotionRPC()
    {
        if (m_CharacterAnimator is not null && m_CharacterAnimator) m_CharacterAnimator.ResetEmotion();
    }

    /// <summary>
    /// Runs on each client and creates that client's own ball from the direction sent by the
    /// thrower. The throw sound comes before the checks, so it plays even when no ball can be made.
    /// </summary>
    public void FireGrenadeRPC(Vector3 forward)
    {
        sourceMelle?.PlayOneShot(audioData?.clip_ThrowItem);
        if (snowTemplate is null || !IsFinite(forward)) return;
        // Without a hand spot the ball starts 1.4 m above the body's origin.
        var spot = grenadeSpot is not null && grenadeSpot ? grenadeSpot.Position : Transform.Position + Vector3.UnitY * 1.4f;
        // A zero direction has no heading to look along, so the ball keeps the identity rotation.
        var rotation = forward.LengthSquared() > 1e-8f ? Rotations.LookRotation(forward, Vector3.UnitY) : Quaternion.Identity;
        var ball = World.Instantiate(snowTemplate!, spot, rotation);
        // A velocity change ignores mass, so a unit direction always starts the ball at 20 m/s.
        ball?.GetComponent<Rigidbody>()?.AddForce(forward * SnowballSpeed, ForceMode.VelocityChange);
    }

    // ---------------------------------------------------------------- stream

    public void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            // The order is attack flag, ground flag, item number, then the animator's data. Any
            // change here needs the same change in the reading half, and the animator part must be
            // present on both sides or the following reads shift.
            stream.SendNext(isFire);
            stream.SendNext(m_PlayerMovementController is not null && m_PlayerMovementController.IsOnGroundState);
            stream.SendNext(currentWeapon);
            if (m_AnimatorSync is not null && m_AnimatorSync) m_AnimatorSync.OnNetworkSerializeView(stream, info);
            return;
        }
        isFire = stream.ReceiveBool();
        // Read even when there is no footstep component, since skipping it would make the next
        // read take the wrong value.
        bool onGround = stream.ReceiveBool();
        if (m_PlayerFootStep is not null) m_PlayerFootStep.syncIsOnGround = onGround;
        currentWeapon = stream.ReceiveByte();
        // The item is applied only when its number changes, not on each update. Going from 0 to 1
        // equips item 1 once; further updates with 1 do nothing.
        if (currentWeapon != oldCurrentWeapon)
        {
            ChangeItemInHand(currentWeapon);
            oldCurrentWeapon = currentWeapon;
        }
        if (m_AnimatorSync is not null && m_AnimatorSync)
        {
            if (m_CharacterAnimator is not null && m_CharacterAnimator) m_CharacterAnimator.SetIsAttack(isFire);
            m_AnimatorSync.OnNetworkSerializeView(stream, info);
        }
    }

    // ---------------------------------------------------------------- helpers

    private Animator? ModelAnimator => m_CharacterAnimator is not null && m_CharacterAnimator ? m_CharacterAnimator.Animator : null;

    /// <summary>
    /// The parameter is checked first because a model's animator may lack it; the call then does
    /// nothing. The same holds for SetAnimBool.
    /// </summary>
    private void SetAnimInt(string name, int value) { if (ModelAnimator is { } a && a.HasParameter(name)) a.SetInteger(name, value); }

    private void SetAnimBool(string name, bool value) { if (ModelAnimator is { } a && a.HasParameter(name)) a.SetBool(name, value); }

    /// <summary>
    /// Screens vectors from remote calls: one NaN or infinite component would spread into the
    /// physics state.
    /// </summary>
    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private Vector3 MainCameraForward()
    {
        var cam = Camera.Main;
        // The view direction is preferred so that a throw goes where the player looks; without a
        // main camera the body's facing is used.
        if (cam is not null && cam) return cam.Transform.Forward;
        return Transform.Forward;
    }
}
