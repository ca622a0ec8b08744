using System.Collections;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Realtime;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Match;

/// <summary>
/// The contract of every mini-game: virtual operations the mode manager calls at the match's moments (see each
/// member). Every default but <see cref="OnStartOthersEffect"/> does nothing. Main thread only; lives with its scene.
/// </summary>
public class ModeBase : NetworkBehaviour, IGameMode, INetworkObservable
{
    public AudioSource? m_BackGroundMusic;

    /// <summary>The local player has reached the level's goal (set and cleared by the finish volume).</summary>
    public bool isWin;

    /// <summary>The base <see cref="OnStartOthersEffect"/> has run.</summary>
    public bool isActivate;

    /// <summary>Whether this client owns the mode's view (true without a view or outside a room).</summary>
    public bool IsMine => networkView?.IsMine ?? true;

    /// <summary>Master client when its play time runs out; every client when "GmsK" turns FinishRound.</summary>
    public virtual void OnEndGame() { }

    /// <summary>Every client once, when every player of the room is dead.</summary>
    public virtual void OnGameOver() { }

    public virtual void OnJoinGame() { }

    public virtual void OnLeaveGame() { }

    public virtual void OnResetGame() { }

    /// <summary>Only the test-scene manager's restart.</summary>
    public virtual void OnRestartGame() { }

    /// <summary>Every client, at the service's master switch.</summary>
    public virtual void OnMasterClientSwitchBase(NetPlayer newMasterClient) { }

    /// <summary>Every client whose own round timer ends the wait.</summary>
    public virtual void OnStartGame() { }

    /// <summary>Every client, at each death a player's health handles there.</summary>
    public virtual void OnDeadPlayerLogic() { }

    public virtual void OnUpdateHealthLogic() { }

    /// <summary>
    /// Every client once per scene, after its local player was placed. The default lets the local body move:
    /// it enables its movement and animation and makes its physics body dynamic.
    /// </summary>
    public virtual void OnStartOthersEffect()
    {
        if (isActivate || !TryActivateLocalBody()) return;
        isActivate = true;
    }

    /// <summary>Lets the local body move (movement and animation on, physics body dynamic); false without a local body.</summary>
    protected static bool TryActivateLocalBody() => SetLocalBodyActive(true);

    /// <summary>
    /// Holds the local body where it stands (movement and animation off, physics body kinematic) with the player's
    /// camera on it, as a moving body would have; false without a local body.
    /// </summary>
    protected static bool TryFreezeLocalBody()
    {
        if (!SetLocalBodyActive(false)) return false;
        Brindle.Game.Player.PlayerSetup.Instance!.m_PlayerMovementController?.SetCameraController();
        return true;
    }

    /// <summary>
    /// For modes that keep the players frozen during the count-in: the first frame in Playing with a local body
    /// sets <see cref="isActivate"/> and lets the body move. Call every frame.
    /// </summary>
    protected void ReleaseFrozenBodyOnPlay()
    {
        if (isActivate || BaseManager.Instance?.GameMatchState != MatchState.Playing) return;
        if (TryActivateLocalBody()) isActivate = true;
    }

    private static bool SetLocalBodyActive(bool active)
    {
        if (Brindle.Game.Player.PlayerSetup.Instance is not { } body || !body) return false;
        if (body.m_PlayerMovementController is { } movement) movement.Enabled = active;
        if (body.m_CharacterAnimator is { } animator) animator.Enabled = active;
        if (body.GetComponent<Brindle.Engine.Physics.Rigidbody>() is { } rb) rb.IsKinematic = !active;
        return true;
    }

    /// <summary>Every client whose local player was placed while "GmsK" reads Playing.</summary>
    public virtual void OnStartData() { }

    public virtual void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info) { }

    /// <summary>
    /// Starts <see cref="IEStartBackGroundMusic"/> once per scene, while the music is off. Modes whose music starts
    /// with play call it every frame of play too: a client that enters play through the room's state, without its
    /// own start of the game, still gets the music.
    /// </summary>
    protected void StartBackgroundMusicOnce()
    {
        if (_musicStarted || m_BackGroundMusic is not { Enabled: false }) return;
        _musicStarted = true;
        StartCoroutine(nameof(IEStartBackGroundMusic));
    }

    private bool _musicStarted;

    /// <summary>Fades the level's music in: 1.25 s pause, then 5 s of frame-time easing towards its volume.</summary>
    public IEnumerator IEStartBackGroundMusic()
    {
        World.Log.Info("Start");
        yield return new WaitForSeconds(1.25f);
        if (m_BackGroundMusic is { } music)
        {
            music.Enabled = true;
            float target = music.Volume;
            music.Volume = 0f;
            float summed = 0f;
            while (summed < 5f)
            {
                float dt = Time.DeltaTime;
                music.Volume += (target - music.Volume) * Math.Clamp(dt, 0f, 1f);
                summed += dt;
                yield return null;
            }
        }
        yield return new WaitForSeconds(1f);
    }
}
