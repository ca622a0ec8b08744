using System.Numerics;
using Brindle.Engine.Animation;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Player;

// The name, with its c_ prefix, is kept as the game's design gives it.
/// <summary>
/// Copies the locomotion parameters of a character model to the other clients through the body's state
/// stream (the root hands the stream on). Damping times in seconds. Main thread only.
/// </summary>
public sealed class c_AnimatorSync : NetworkBehaviour
{
    public int m_HashToHorizontal = Animator.StringToHash("Horizontal");
    public int m_HashToVertical = Animator.StringToHash("Vertical");
    public int m_HashToJump = Animator.StringToHash("Jump");
    public int m_HashToOnGround = Animator.StringToHash("OnGround");
    public Vector2 m_MoveAnim;
    public float m_JumpAnim;
    public bool m_OnGround;
    public Animator? m_Animator;

    public Vector2 moveAnim
    {
        get => m_MoveAnim;
        set
        {
            m_MoveAnim = value;
            if (!HasAnimator(out var a)) return;
            a.SetFloat(m_HashToHorizontal, value.X, 0.15f, World.Time.DeltaTime);
            a.SetFloat(m_HashToVertical, value.Y, 0.15f, World.Time.DeltaTime);
        }
    }

    public float jumpAnim
    {
        get => m_JumpAnim;
        set
        {
            m_JumpAnim = value;
            if (HasAnimator(out var a)) a.SetFloat(m_HashToJump, value, 0.25f, World.Time.DeltaTime);
        }
    }

    public bool onGround
    {
        get => m_OnGround;
        set
        {
            m_OnGround = value;
            if (HasAnimator(out var a)) a.SetBool(m_HashToOnGround, value);
        }
    }

    public override void Start() => m_Animator = GetComponent<Animator>();

    /// <summary>
    /// Follows the streamed locomotion on the other clients' copies. The owner's copy is driven by its
    /// animation driver, so it is left alone there (damping it towards the unused stream values would
    /// halve the owner's own locomotion).
    /// </summary>
    public override void Update()
    {
        if (IsOwnersCopy() || !HasAnimator(out var a)) return;
        float dt = World.Time.DeltaTime;
        a.SetFloat(m_HashToHorizontal, m_MoveAnim.X, 0.15f, dt);
        a.SetFloat(m_HashToVertical, m_MoveAnim.Y, 0.15f, dt);
    }

    /// <summary>Writes (owner) or reads (others) the animation values; nothing without an animator.</summary>
    public void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (!HasAnimator(out var a)) return;
        if (stream.IsWriting)
        {
            stream.SendNext(new Vector2(a.GetFloat(m_HashToHorizontal), a.GetFloat(m_HashToVertical)));
            stream.SendNext(a.GetFloat(m_HashToJump));
            return;
        }
        var move = stream.ReceiveVector2();
        float jump = stream.ReceiveFloat();
        if (float.IsFinite(move.X) && float.IsFinite(move.Y)) moveAnim = move;
        if (float.IsFinite(jump)) jumpAnim = jump;
    }

    private bool HasAnimator(out Animator animator)
    {
        if (m_Animator is null || !m_Animator) m_Animator = GetComponent<Animator>();
        animator = m_Animator!;
        return m_Animator is not null && m_Animator && m_Animator.HasController;
    }

    private bool IsOwnersCopy() => GetComponentInParent<NetworkView>() is { } v && v.IsMine;
}
