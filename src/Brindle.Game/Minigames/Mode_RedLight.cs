using System.Collections;
using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Tweening;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Realtime;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Minigames;

/// <summary>
/// Red light, green light. The master client runs the light cycle (<see cref="LightChange"/>) and tells the others
/// by remote calls; every client judges only its own player: moving faster than <see cref="SpeedLimit"/> inside
/// <see cref="ScanArea"/> during a red detection eliminates it, and so does standing outside the finish when play
/// ends. The owner of the mode's view streams <see cref="m_LighState"/> as one byte. Main thread only; lives with its scene.
/// </summary>
public sealed class Mode_RedLight : ModeBase
{
    /// <summary>Speeds above this (metres per second) count as moving; equal does not.</summary>
    public const float SpeedLimit = 0.81f;

    /// <summary>Damage of an elimination (the default full health).</summary>
    public const int KillDamage = 100;

    /// <summary>Pause before the first phase of a cycle, seconds.</summary>
    public const float CycleStartDelay = 1.5f;

    /// <summary>The longest green light a client waits out; the master draws 2 or 3 s.</summary>
    public const int MaxGreenSeconds = 10;

    public const string RedLightText = "<color=red>Red Light</color>";
    public const string GreenLightText = "<color=green>Green Light</color>";

    /// <summary>Red hold time R in seconds by the remaining fraction of play time (1 at the start, 0 at the end).</summary>
    public AnimationCurve mainProgression = AnimationCurve.Linear(0f, 1f, 1f, 2f);

    /// <summary>The doll's turn time D in seconds by the remaining fraction of play time.</summary>
    public AnimationCurve detectTimeProgression = AnimationCurve.Linear(0f, 0.5f, 1f, 1f);

    public Transform? dollTransform;
    public Text? textLight;
    public Text? worldTextTimer;
    public Image? iconWarn;
    public AudioClip? song;
    public AudioClip? clip_Rotate;
    public AudioSource? m_Audio;
    public BoxCollider? ScanArea;
    public Color ScanArealDebugColorOUT = new(1f, 0f, 0f, 0.25f);
    public Color ScanArealDebugColorIN = new(0f, 1f, 0f, 0.25f);
    // The name is kept as the game's design spells it.
    public LightState m_LighState = LightState.Green;

    /// <summary>The player the checks judge; the local body by default (replaceable before start).</summary>
    public IRedLightPlayer LocalPlayer { get; set; } = new LocalRedLightPlayer();

    /// <summary>A movement check is running on this client (the red phase after the doll's turn).</summary>
    public bool IsDetecting { get; private set; }

    private bool _killSent;

    public float GetRedTime => mainProgression.Evaluate(RemainingFraction);

    public float GetDetectDelay => detectTimeProgression.Evaluate(RemainingFraction);

    private static float RemainingFraction => TimeManager.Instance?.NormalizedTime ?? 0f;

    private static bool IsPlaying => BaseManager.Instance?.GameMatchState == MatchState.Playing;

    public override void Awake()
    {
        m_Audio ??= GetComponent<AudioSource>();
    }

    public override void Start() => ShowTimer();

    public override void Update()
    {
        ShowTimer();
        if (IsPlaying && ScanArea is { } area && area && !area.IsTrigger) area.IsTrigger = true;
    }

    // ---------------------------------------------------------------- life cycle

    public override void OnStartGame()
    {
        ShowTimer();
        if (GameNetwork.IsMasterClient)
        {
            StopCoroutine(nameof(LightChange));
            StartCoroutine(nameof(LightChange));
        }
        SetScanAreaTrigger(true);
    }

    public override void OnEndGame()
    {
        StopCoroutine(nameof(LightChange));
        m_Audio?.Stop();
        if (!isWin && LocalPlayer.Exists) KillLocalPlayer();
    }

    public override void OnRestartGame()
    {
        StopCoroutine(nameof(LightChange));
        SetScanAreaTrigger(false);
    }

    public override void OnMasterClientSwitchBase(NetPlayer newMasterClient)
    {
        if (GameNetwork.IsMasterClient && networkView is { } view && !view.IsMine) view.RequestOwnership();
        StopAllCoroutines();
        IsDetecting = false;
        if (IsPlaying) OnStartGame();
    }

    public override void OnStartData()
    {
        if (IsPlaying) SetScanAreaTrigger(true);
    }

    public override void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext((byte)m_LighState);
            return;
        }
        byte value = stream.ReceiveByte();
        m_LighState = value == (byte)LightState.Red ? LightState.Red : LightState.Green;
    }

    // ---------------------------------------------------------------- the cycle (master only)

    /// <summary>The master's light cycle; started and stopped by name.</summary>
    public IEnumerator LightChange()
    {
        yield return new WaitForSeconds(CycleStartDelay);
        while (RemainingFraction > 0f)
        {
            if (m_LighState == LightState.Green)
            {
                int greenTime = World.Rng.Range(2, 4);
                if (GameNetwork.InRoom) networkView?.RPC(nameof(RPCGreenLight), RpcTarget.All, greenTime);
                yield return new WaitForSeconds(greenTime);
                m_LighState = LightState.Red;
                yield return null;
            }
            else
            {
                float hold = GetRedTime;
                float delay = GetDetectDelay;
                ShowRed(delay);
                if (GameNetwork.InRoom) networkView?.RPC(nameof(RPCRedLight), RpcTarget.Others);
                yield return new WaitForSeconds(delay);
                yield return Detect(hold);
                m_LighState = LightState.Green;
                yield return null;
            }
        }
    }

    // ---------------------------------------------------------------- remote calls

    public void RPCGreenLight(int greenTime, NetworkMessageInfo info)
    {
        if (!FromMaster(info, nameof(RPCGreenLight))) return;
        World.Log.Info("Green Light " + greenTime);
        TurnDoll(Vector3.Zero, 1f);
        if (textLight is { } label && label) label.Value = GreenLightText;
        if (iconWarn is { } icon && icon) icon.Color = new Color(0f, 1f, 0f, 1f);
        if (m_Audio is { } audio && audio)
        {
            audio.Clip = song;
            audio.Play();
        }
        m_LighState = LightState.Red;
        StartCoroutine(nameof(IEStopAudio), Math.Clamp(greenTime, 0, MaxGreenSeconds));
    }

    public void RPCRedLight(NetworkMessageInfo info)
    {
        if (!FromMaster(info, nameof(RPCRedLight))) return;
        PlayTurnSound();
        m_LighState = LightState.Green;
        StopCoroutine(nameof(IEDetectArea));
        StartCoroutine(nameof(IEDetectArea));
    }

    public void RPCEngGame(NetworkMessageInfo info)
    {
        if (FromMaster(info, nameof(RPCEngGame))) OnEndGame();
    }

    /// <summary>A red phase on a client other than the master: the turn, the grace, then the movement check.</summary>
    public IEnumerator IEDetectArea()
    {
        float hold = GetRedTime;
        float delay = GetDetectDelay;
        TurnDoll(new Vector3(0f, 0f, 180f), delay);
        ShowRedSigns();
        yield return new WaitForSeconds(delay);
        yield return Detect(hold);
    }

    /// <summary>Waits out a green light; it does nothing else.</summary>
    public IEnumerator IEStopAudio(int greenTime)
    {
        yield return new WaitForSeconds(greenTime);
    }

    // ---------------------------------------------------------------- checks

    /// <summary>Whether the world bounds of <see cref="ScanArea"/> hold the local player; false without one.</summary>
    public bool PlayerInsideScanArea()
    {
        if (!LocalPlayer.Exists || ScanArea is not { } area || !area) return false;
        return area.Bounds.Contains(LocalPlayer.Position);
    }

    /// <summary>Eliminates the local player when it moves inside the field and is not dead already.</summary>
    public void MovementCheck()
    {
        if (!LocalPlayer.Exists) return;
        if (!(LocalPlayer.Speed > SpeedLimit)) return;
        if (!PlayerInsideScanArea()) return;
        if (LocalPlayer.IsDead || _killSent) return;
        _killSent = true;
        KillLocalPlayer();
    }

    public void KillLocalPlayer()
    {
        if (!LocalPlayer.Exists) return;
        LocalPlayer.ApplyDamage(KillDamage);
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>Only the master client sets the lights; a call from anyone else is logged and ignored.</summary>
    private bool FromMaster(NetworkMessageInfo info, string call)
    {
        if (info.Sender is { IsMasterClient: true }) return true;
        World.Log.Warning($"{call} from {info.Sender?.NickName ?? "nobody"}, who is not the master client; ignored");
        return false;
    }

    private IEnumerator Detect(float hold)
    {
        IsDetecting = true;
        float summed = 0f;
        while (summed < 2f * hold)
        {
            MovementCheck();
            yield return null;
            summed += Time.DeltaTime;
        }
        IsDetecting = false;
    }

    private void ShowRed(float delay)
    {
        TurnDoll(new Vector3(0f, 0f, 180f), delay);
        ShowRedSigns();
        PlayTurnSound();
    }

    private void ShowRedSigns()
    {
        World.Log.Info("Red Light");
        if (textLight is { } label && label) label.Value = RedLightText;
        if (iconWarn is { } icon && icon) icon.Color = new Color(1f, 0f, 0f, 1f);
    }

    private void PlayTurnSound()
    {
        if (m_Audio is not { } audio || !audio) return;
        audio.Stop();
        audio.PlayOneShot(clip_Rotate);
    }

    private void TurnDoll(Vector3 euler, float duration)
    {
        if (dollTransform is not { } doll || !doll) return;
        doll.DoKill();
        doll.DoLocalRotate(euler, Math.Max(0f, duration));
    }

    private void SetScanAreaTrigger(bool trigger)
    {
        if (ScanArea is { } area && area) area.IsTrigger = trigger;
    }

    private void ShowTimer()
    {
        if (worldTextTimer is { } label && label && TimeManager.Instance is { } timer) label.Value = timer.remainingTimeString;
    }
}
