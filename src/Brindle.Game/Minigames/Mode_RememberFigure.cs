using System.Collections;
using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Util;
using Brindle.Realtime;

namespace Brindle.Game.Minigames;

/// <summary>
/// Remember the figure, on a floor of figure platforms (<see cref="DestroyableFigure"/>) over a drop. The master
/// client decides everything and tells every client by remote calls:
/// <list type="bullet">
/// <item><see cref="ModeType.Destroyable"/>: random platforms shake and vanish, batch after batch at the pace of
/// <see cref="destroyDelayProgression"/>, until at most one is left or play ends (<see cref="StartDestroying"/>).</item>
/// <item><see cref="ModeType.Remember"/>: a shape is announced; after <see cref="hideDelayProgression"/> every
/// platform of another shape shakes and vanishes; 4 s after that call they all come back (<see cref="StartRemember"/>).</item>
/// </list>
/// A player who falls lands in the level's kill volume; everyone still alive when play ends passes. The players
/// stand frozen during the count-in. Main thread only; lives with its scene.
/// </summary>
public sealed class Mode_RememberFigure : ModeBase
{
    /// <summary>How long the other shapes stay away in variant Remember, counted from the hide call, seconds.</summary>
    public const float HiddenSeconds = 4f;

    /// <summary>How long a copy of the vanishing effect lives, seconds.</summary>
    public const float EffectSeconds = 3f;

    public ModeType modeType;
    public List<DestroyableFigure> destroyableFigures = new();
    public List<DestroyableFigure> allFigures = new();

    /// <summary>Lower bound (inclusive) of the platforms destroyed at once.</summary>
    public int minDesteroyAmountAtOneTime = 7;

    /// <summary>Upper bound (exclusive) of the platforms destroyed at once; the draw lies between the two bounds in either order.</summary>
    public int maxDesteroyAmountAtOneTime = 3;

    /// <summary>Seconds between two destructions by the remaining fraction of play (1 at the start, 0 at the end).</summary>
    public AnimationCurve destroyDelayProgression = AnimationCurve.Linear(0f, 1.5f, 1f, 3f);

    /// <summary>Seconds between announcing a shape and hiding the others, by the remaining fraction of play.</summary>
    public AnimationCurve hideDelayProgression = AnimationCurve.Linear(0f, 2.5f, 1f, 5f);

    public AudioClip? clip_ShakeClip;
    public AudioClip? clip_NewFigureClip;
    public AudioClip? clip_DestroyClip;
    public AudioSource? globalAudioSourceSFX;

    /// <summary>Not used by the game.</summary>
    public GameObject? effect_Shake;

    /// <summary>Shown where a platform vanishes.</summary>
    public Template? effect_Destroy;

    public Text[] worldTextTimer = [];
    public Text? currentShapeText;

    /// <summary>Icon of each shape, indexed by <see cref="Figures"/>.</summary>
    public Sprite?[] currenShapesIcon = [];
    public Image? currentShapeIcon;

    /// <summary>The announced shape.</summary>
    public Figures currentFigure = Figures.Circle;
    public int figuresEnumLenght;

    /// <summary>Raised on every client when a shape is announced.</summary>
    public event Action<Figures>? FigureAnnounced;

    private static float RemainingFraction => TimeManager.Instance?.NormalizedTime ?? 0f;

    private static MatchState State => BaseManager.Instance?.GameMatchState ?? MatchState.Starting;

    private string VariantRoutine => modeType == ModeType.Remember ? nameof(StartRemember) : nameof(StartDestroying);

    public override void Awake() => figuresEnumLenght = Enum.GetValues<Figures>().Length;

    public override void Update()
    {
        ReleaseFrozenBodyOnPlay();
        if (State == MatchState.Playing) StartBackgroundMusicOnce();
        TimerLabels.Show(worldTextTimer);
    }

    // ---------------------------------------------------------------- life cycle

    /// <summary>Keeps the local body frozen during the count-in; during play, fades the music in if it is off.</summary>
    public override void OnStartOthersEffect()
    {
        if (State == MatchState.Starting) TryFreezeLocalBody();
        if (State == MatchState.Playing) StartBackgroundMusicOnce();
    }

    public override void OnStartGame()
    {
        foreach (var f in destroyableFigures) f.OnReset();
        if (GameNetwork.IsMasterClient)
        {
            StopCoroutine(VariantRoutine);
            StartCoroutine(VariantRoutine);
        }
        StartBackgroundMusicOnce();
    }

    public override void OnEndGame()
    {
        if (m_BackGroundMusic is { } music && music) music.Enabled = false;
        StopCoroutine(nameof(StartRemember));
        StopCoroutine(nameof(StartDestroying));
    }

    public override void OnMasterClientSwitchBase(NetPlayer newMasterClient)
    {
        if (modeType == ModeType.Remember)
            foreach (var f in destroyableFigures) f.OnReset();
        StopCoroutine(VariantRoutine);
        if (State == MatchState.Playing && GameNetwork.IsMasterClient) StartCoroutine(VariantRoutine);
    }

    // ---------------------------------------------------------------- the master's routines

    /// <summary>Variant Destroyable, master client: batches of platforms shake and vanish until one or none is left or play ends.</summary>
    public IEnumerator StartDestroying()
    {
        while (RemainingFraction > 0f && destroyableFigures.Count > 1)
        {
            float delay = destroyDelayProgression.Evaluate(RemainingFraction);
            foreach (var figure in GetRandomFigures)
                if (GameNetwork.InRoom && figure.GetComponent<NetworkView>() is { } view) view.RPC(nameof(DestroyableFigure.DestroyFigure), RpcTarget.All);
            yield return new WaitForSeconds(delay);
            yield return null;
        }
        yield return null;
    }

    /// <summary>Variant Remember, master client: announce, hide the other shapes, bring everything back, again, until play ends.</summary>
    public IEnumerator StartRemember()
    {
        while (true)
        {
            if (RemainingFraction <= 0f)
            {
                yield return null;
                yield break;
            }
            currentFigure = GetRandomFirugeType;
            Send(nameof(ReceiveNextFigure), (byte)currentFigure);
            yield return new WaitForSeconds(hideDelayProgression.Evaluate(RemainingFraction));
            Send(nameof(HideOtherFigure), (byte)currentFigure);
            yield return new WaitForSeconds(HiddenSeconds);
            Send(nameof(OnResetAllRPC));
            yield return null;
        }
    }

    /// <summary>
    /// The next platforms to destroy: a count drawn between <see cref="minDesteroyAmountAtOneTime"/> (inclusive) and
    /// <see cref="maxDesteroyAmountAtOneTime"/> (exclusive), taken from <see cref="destroyableFigures"/> after shuffling it in place.
    /// </summary>
    public List<DestroyableFigure> GetRandomFigures =>
        destroyableFigures.GetRandomItems(World.Rng.Range(minDesteroyAmountAtOneTime, maxDesteroyAmountAtOneTime));

    /// <summary>A shape drawn uniformly; the announced one gives way to the next (so the shape always changes).</summary>
    public Figures GetRandomFirugeType
    {
        get
        {
            int value = World.Rng.Range(0, figuresEnumLenght);
            if (value == (int)currentFigure) value = (value + 1) % figuresEnumLenght;
            return (Figures)value;
        }
    }

    // ---------------------------------------------------------------- remote calls

    /// <summary>Announces a shape: its name and icon, and the new-shape sound.</summary>
    public void ReceiveNextFigure(byte id, NetworkMessageInfo info)
    {
        if (!FromMaster(info, nameof(ReceiveNextFigure)) || !IsFigure(id)) return;
        currentFigure = (Figures)id;
        World.Log.Info("Figure " + currentFigure);
        if (currentShapeText is { } text && text) text.Value = currentFigure.ToString();
        if (currentShapeIcon is { } icon && icon && id < currenShapesIcon.Length) icon.Sprite = currenShapesIcon[id];
        if (globalAudioSourceSFX is { } sfx && sfx) sfx.PlayOneShot(clip_NewFigureClip);
        FigureAnnounced?.Invoke(currentFigure);
    }

    /// <summary>During play, every platform of another shape than <paramref name="id"/> shakes and vanishes.</summary>
    public void HideOtherFigure(byte id, NetworkMessageInfo info)
    {
        if (!FromMaster(info, nameof(HideOtherFigure)) || !IsFigure(id)) return;
        foreach (var f in allFigures)
            if (State == MatchState.Playing && f.figure != (Figures)id) f.HideRPC();
    }

    /// <summary>Brings every platform back.</summary>
    public void OnResetAllRPC(NetworkMessageInfo info)
    {
        if (!FromMaster(info, nameof(OnResetAllRPC))) return;
        foreach (var f in allFigures) f.OnReset();
    }

    /// <summary>Takes a vanished platform out of <see cref="destroyableFigures"/>.</summary>
    public void DeleteFigureWithList(DestroyableFigure figure) => destroyableFigures.Remove(figure);

    /// <summary>A copy of <see cref="effect_Destroy"/> where a platform vanished, removed once it has played.</summary>
    public void ShowDestroyEffect(Vector3 position)
    {
        if (effect_Destroy is null) return;
        if (World.Instantiate(effect_Destroy, position, Quaternion.Identity) is { } copy) World.Destroy(copy, EffectSeconds);
    }

    // ---------------------------------------------------------------- helpers

    private void Send(string method, params object?[] args)
    {
        if (GameNetwork.InRoom && networkView is { } view) view.RPC(method, RpcTarget.All, args);
    }

    private bool FromMaster(NetworkMessageInfo info, string call)
    {
        if (info.Sender is { IsMasterClient: true }) return true;
        World.Log.Warning($"{call} from {info.Sender?.NickName ?? "nobody"}, who is not the master client; ignored");
        return false;
    }

    private bool IsFigure(byte id)
    {
        if (id < figuresEnumLenght) return true;
        World.Log.Warning($"Figure {id} is not a shape; ignored");
        return false;
    }
}
