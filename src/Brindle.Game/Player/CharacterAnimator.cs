/*
 * Each frame, Update on the owner's client turns the physics character's velocity and state into
 * animator parameters, and LateUpdate then turns the head bone for first person. Update also
 * watches the Actions layer: movement during a state tagged CustomAction sends the reset to the
 * other clients and runs ResetEmotion here. Code outside must set isMine before Update does
 * anything. isResetEmotion is a latch that this class sets and never clears, so a later emotion
 * can be cut short only after it is set back to false.
 */
using System.Numerics;
using Brindle.Engine.Animation;
using Brindle.Engine.Character;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Realtime;

namespace Brindle.Game.Player;

/// <summary>
/// The animation driver on a character model: on the owner's client it feeds the model's animator from the
/// body's character (speed, crouch, ground, fall) and ends an emotion on every client as soon as the player
/// moves. Damping times in seconds. Main thread only.
/// </summary>
public sealed class CharacterAnimator : Behaviour
{
    public static readonly int Attack = Animator.StringToHash("IsAttack");
    public static readonly int Ground = Animator.StringToHash("OnGround");
    public static readonly int Crouch = Animator.StringToHash("Crouch");
    public static readonly int Jump = Animator.StringToHash("Jump");
    public static readonly int m_HashToResetEmotion = Animator.StringToHash("ResetEmotion");

    public int m_HashToHorizontal = Animator.StringToHash("Horizontal");
    public int m_HashToVertical = Animator.StringToHash("Vertical");
    public bool customAction;
    public AnimatorStateInfo actionLayerInfo;
    public PhysicsCharacter? _character;
    public bool isMine;
    public bool isResetEmotion;
    public bool lockFPSHead;

    /// <summary>The head bone turned forward in first person; found by name when empty.</summary>
    public Transform? headBone;

    private Animator? _animator;

    /// <summary>The animator of the model (same object).</summary>
    public Animator? Animator => _animator is not null && _animator ? _animator : _animator = GetComponent<Animator>();

    public override void Start()
    {
        if (_character is null || !_character) _character = GetComponentInParent<PhysicsCharacter>();
    }

    public override void Update()
    {
        if (!isMine) return;
        var animator = Animator;
        if (animator is null || !animator.IsActiveAndEnabled || !animator.HasController) return;
        int actions = animator.GetLayerIndex("Actions");
        // A controller without an Actions layer gives a negative index; customAction then keeps
        // its last value.
        if (actions >= 0)
        {
            actionLayerInfo = animator.GetCurrentAnimatorStateInfo(actions);
            customAction = actionLayerInfo.IsTag("CustomAction");
        }
        var character = _character;
        if (character is null || !character) return;
        float dt = World.Time.DeltaTime;

        var velocity = character.GetVelocity();
        var v = Transform.InverseTransformDirection(velocity);
        float max = character.MaxWalkSpeed;
        // Scales the local velocity by the share of top speed, so slow movement is damped further.
        // With a maximum of 6 and a speed of 3 straight ahead, k is 0.5 and the forward value 1.5;
        // at full speed it is 6. The guard avoids dividing by a zero maximum.
        float k = max > 1e-5f ? character.GetSpeed() / max : 0f;
        var m = new Vector2(v.X * k, v.Z * k);
        if (IsLocalFirstPerson())
        {
            animator.SetFloat(m_HashToHorizontal, m.X, 0.1f, dt);
            animator.SetFloat(m_HashToVertical, m.Y, 0.1f, dt);
        }
        else
        {
            // Outside first person the whole planar speed goes to the forward value and the
            // sideways value decays to 0, so strafing uses the forward blend.
            animator.SetFloat(m_HashToVertical, m.Length(), 0.1f, dt);
            animator.SetFloat(m_HashToHorizontal, 0f, 0.1f, dt);
        }

        if (customAction && character.GetMovementDirection() != Vector3.Zero && !isResetEmotion)
        {
            // RpcTarget.Others leaves out this client, hence the direct call below. That call also
            // sets the latch, without which the message would go out every frame until the state
            // ends.
            PlayerSetup.Instance?.networkView?.RPC(nameof(PlayerSetup.ResetEmotionRPC), RpcTarget.Others);
            ResetEmotion();
        }

        animator.SetBool(Crouch, character.IsCrouched());
        animator.SetBool(Ground, character.IsGrounded() || character.WasGrounded());
        // Written only while falling off the ground; otherwise Jump keeps its last value. Dropping
        // straight down at 5 gives -5.
        if (character.IsFalling() && !character.IsGrounded())
            animator.SetFloat(Jump, Vector3.Dot(velocity, character.GetUpVector()), 0.3333f, dt);
    }

    public override void LateUpdate()
    {
        if (Animator is null || !lockFPSHead || !IsLocalFirstPerson()) return;
        var head = headBone ??= Transform.Find("Hips/Spine/Head") ?? FindDeep(Transform, "Head");
        if (head is null) return;
        head.Rotation = Rotations.LookRotation(Transform.Forward, Vector3.UnitY);
    }

    /// <summary>Ends the running emotion (once).</summary>
    public void ResetEmotion()
    {
        // Set before the parameter check, so a model without ResetEmotion still latches.
        isResetEmotion = true;
        if (Animator is { } a && a.HasParameter("ResetEmotion")) a.SetTrigger(m_HashToResetEmotion);
    }

    public void SetIsAttack(bool value)
    {
        if (Animator is { } a && a.HasParameter("IsAttack")) a.SetBool(Attack, value);
    }

    /// <summary>
    /// Asks about the local player's view, not this model's body.
    /// </summary>
    private static bool IsLocalFirstPerson() => PlayerSetup.Instance?.m_PlayerMovementController is { } m && m && m.isFPS;

    /// <summary>
    /// Depth-first search: a child's whole subtree is searched before its next sibling.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.Name == name) return c;
            if (FindDeep(c, name) is { } found) return found;
        }
        return null;
    }
}
