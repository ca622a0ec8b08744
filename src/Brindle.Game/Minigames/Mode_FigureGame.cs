using System.Collections;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Realtime;

namespace Brindle.Game.Minigames;

/// <summary>
/// Moving figures: during play the master client sends large figures across the arena one after another
/// (<see cref="Generator"/>), each a networked object from one of <see cref="figureTemplates"/> at one of
/// <see cref="spawns"/>, at the speed <see cref="speedProgression"/> gives for the remaining play time, and
/// removes it after the time it needs for <see cref="TravelDistance"/> metres. Figures push the players they meet;
/// the level's kill zone takes those pushed off. Nobody is eliminated when play ends. One per level
/// (<see cref="Instance"/>); main thread only.
/// </summary>
public sealed class Mode_FigureGame : ModeBase
{
    /// <summary>How far a figure travels before it is removed, metres.</summary>
    public const float TravelDistance = 100f;

    /// <summary>The level's mode on the current World, or null.</summary>
    public static Mode_FigureGame? Instance => World.CurrentOrNull?.Services.Get<Mode_FigureGame>();

    /// <summary>Figures alive on this client.</summary>
    public int numberFigure;

    /// <summary>The figure templates; their names are the template names the master creates.</summary>
    public Template[] figureTemplates = [];

    /// <summary>Where figures appear; a figure travels along its spawn point's local X axis.</summary>
    public Transform[] spawns = [];

    /// <summary>Figure speed in metres per second by the remaining fraction of play time.</summary>
    public AnimationCurve speedProgression = AnimationCurve.Linear(0f, 14f, 1f, 8f);

    public int scale = 40;

    /// <summary>The figures alive on this client.</summary>
    internal List<MovingFigure> Figures { get; } = new();

    /// <summary>A spawn point drawn uniformly; null when the level has none.</summary>
    public Transform? GetRandomSpawn => spawns.Length == 0 ? null : spawns[World.Rng.Range(0, spawns.Length)];

    /// <summary>A figure template drawn uniformly; null when the level has none.</summary>
    public Template? GetRandomFigure => figureTemplates.Length == 0 ? null : figureTemplates[World.Rng.Range(0, figureTemplates.Length)];

    public float GetSpeed => speedProgression.Evaluate(MiniGameRules.RemainingFraction);

    /// <summary>Whole seconds a figure at <paramref name="speed"/> takes for <see cref="TravelDistance"/> (halves to even); at least one.</summary>
    public static int TravelSeconds(float speed) =>
        speed > 0f && float.IsFinite(speed) ? Math.Max(1, (int)Math.Round(TravelDistance / speed, MidpointRounding.ToEven)) : 1;

    public override void Awake() => World.Services.Set(this);

    public override void OnDestroy() => World.Services.Remove(this);

    public override void OnStartGame()
    {
        if (GameNetwork.IsMasterClient)
        {
            StopCoroutine(nameof(Generator));
            StartCoroutine(nameof(Generator));
        }
        StartCoroutine(nameof(IEStartBackGroundMusic));
    }

    public override void OnStartOthersEffect()
    {
        base.OnStartOthersEffect();
        MiniGameRules.StartMusicIfSilent(this);
    }

    public override void OnEndGame()
    {
        MiniGameRules.StopMusic(this);
        StopCoroutine(nameof(Generator));
    }

    public override void OnMasterClientSwitchBase(NetPlayer newMasterClient)
    {
        StopCoroutine(nameof(Generator));
        if (GameNetwork.IsMasterClient && MiniGameRules.IsPlaying) StartCoroutine(nameof(Generator));
    }

    /// <summary>
    /// The master's figure cycle. A new master first waits out the figures its predecessor sent and removes them
    /// at the end of their travel, so none is left behind and none comes twice.
    /// </summary>
    public IEnumerator Generator()
    {
        // Figures of a master that left are removed by the service within this frame.
        yield return null;
        foreach (var figure in Figures.ToArray())
        {
            if (!figure) continue;
            while (figure && (float)GameNetwork.Time < figure.EndServerTime) yield return null;
            if (figure) GameNetwork.Destroy(figure.GameObject);
            yield return null;
        }
        while (true)
        {
            if (MiniGameRules.RemainingFraction <= 0f)
            {
                yield return null;
                yield break;
            }
            var spawn = GetRandomSpawn;
            float speed = GetSpeed;
            GameObject? created = null;
            if (numberFigure <= 0 && GameNetwork.InRoom && spawn is not null && GetRandomFigure is { } template)
            {
                created = GameNetwork.Instantiate(template.Name, spawn.Position, spawn.Rotation, [speed, (float)GameNetwork.Time]);
                created?.GetComponent<MovingFigure>()?.Setup(speed);
                if (created is not null) World.Log.Info($"Figure {template.Name} at {speed:0.0} m/s");
            }
            yield return new WaitForSeconds(TravelSeconds(speed));
            if (created is not null && created) GameNetwork.Destroy(created);
            yield return null;
        }
    }
}
