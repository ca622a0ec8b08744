using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Realtime;

namespace Brindle.Game.Minigames;

/// <summary>
/// Rotating platforms. The owner of the mode's view (normally the master client) turns every platform through
/// physics in each physics step, at the speed its curve gives for the elapsed play time, so the bodies standing
/// on them are carried; it streams each platform's heading. Every other client turns its copies towards the
/// received headings, also through physics (so its own player rides them), easing by 15 × the step each step.
/// A player thrown off lands in the level's kill volume; everyone still alive when play ends passes. The
/// players stand frozen during the count-in. Main thread only; lives with its scene.
/// </summary>
public sealed class Mode_Rotate : ModeBase
{
    /// <summary>Easing rate of a copy towards the received heading, per second.</summary>
    public const float FollowRate = 15f;

    public RotateConfigs[] rotateConfigs = [];

    /// <summary>Current turning velocity of each platform, degrees per second (owner only).</summary>
    public Vector3[] velocities = [];

    /// <summary>Play has ended: nothing turns or follows any more.</summary>
    public bool isEnd;

    public Text[] worldTextTimer = [];

    private bool _warnedStream;

    private static float ElapsedFraction => 1f - (TimeManager.Instance?.NormalizedTime ?? 1f);

    private static bool IsPlaying => BaseManager.Instance?.GameMatchState == MatchState.Playing;

    private bool Runs => IsPlaying && !isEnd;

    public override void Awake() => velocities = new Vector3[rotateConfigs.Length];

    public override void Start()
    {
        if (!IsMine) return;
        foreach (var config in rotateConfigs) config.syncRotateY = Heading(config);
    }

    public override void Update()
    {
        ReleaseFrozenBodyOnPlay();
        if (IsPlaying) StartBackgroundMusicOnce();
        TimerLabels.Show(worldTextTimer);
        if (Runs && IsMine)
            foreach (var config in rotateConfigs) config.syncRotateY = Heading(config);
    }

    public override void FixedUpdate()
    {
        if (!Runs) return;
        float dt = Time.FixedDeltaTime;
        if (velocities.Length != rotateConfigs.Length) velocities = new Vector3[rotateConfigs.Length];
        for (int i = 0; i < rotateConfigs.Length; i++)
        {
            if (rotateConfigs[i].RotateTransform is not { } body || !body) continue;
            if (IsMine)
            {
                velocities[i] = rotateConfigs[i].Direction * rotateConfigs[i].SpeedCurve.Evaluate(ElapsedFraction);
                body.MoveRotation(body.Rotation * Rotations.Euler(velocities[i] * dt));
            }
            else
            {
                body.MoveRotation(Quaternion.Slerp(body.Rotation, Target(rotateConfigs[i]), Math.Clamp(FollowRate * dt, 0f, 1f)));
            }
        }
    }

    // ---------------------------------------------------------------- life cycle

    /// <summary>Keeps the local body frozen during the count-in; during play, fades the music in if it is off.</summary>
    public override void OnStartOthersEffect()
    {
        if (BaseManager.Instance?.GameMatchState == MatchState.Starting) TryFreezeLocalBody();
        if (IsPlaying) StartBackgroundMusicOnce();
    }

    public override void OnStartGame()
    {
        StartBackgroundMusicOnce();
        SetCurrentTransform();
    }

    public override void OnEndGame() => isEnd = true;

    public override void OnMasterClientSwitchBase(NetPlayer newMasterClient)
    {
        if (!IsPlaying) return;
        OnStartGame();
        if (newMasterClient is { IsLocal: true } && networkView is { IsMine: false } view) view.RequestOwnership();
    }

    public override void OnApplicationPause(bool paused)
    {
        if (!paused) SetCurrentTransform();
    }

    /// <summary>On a client that is not the master client: turns every platform at once to its last received heading.</summary>
    public void SetCurrentTransform()
    {
        if (GameNetwork.IsMasterClient) return;
        foreach (var config in rotateConfigs)
            if (config.RotateTransform is { } body && body) body.MoveRotation(Target(config));
    }

    /// <summary>The owner writes every platform's heading in array order, one float each; the others read them in the same order.</summary>
    public override void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            foreach (var config in rotateConfigs) stream.SendNext(config.syncRotateY);
            return;
        }
        int read = 0;
        for (; read < rotateConfigs.Length && stream.HasMore; read++) rotateConfigs[read].syncRotateY = stream.ReceiveFloat();
        if ((read < rotateConfigs.Length || stream.HasMore) && !_warnedStream)
        {
            _warnedStream = true;
            World.Log.Warning($"The rotating platforms' stream from {info.Sender?.NickName ?? "nobody"} does not match this level's {rotateConfigs.Length} platforms");
        }
    }

    /// <summary>The platform's heading: its turn about the vertical, 0 to 360 degrees.</summary>
    public static float Heading(RotateConfigs config) =>
        config.RotateTransform is { } body && body ? Rotations.ToEuler(body.Rotation).Y : 0f;

    private static Quaternion Target(RotateConfigs config) => Rotations.Euler(0f, config.syncRotateY, 0f);
}
