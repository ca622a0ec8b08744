using System.Collections;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Player;
using Brindle.Realtime;

namespace Brindle.Game.Minigames;

/// <summary>
/// The glass bridge. When play begins the master client deals the bridge (which pane of each pair breaks) and
/// sends it to everyone (<see cref="RecevieGlassBridge"/>); every client installs it and lights the panes that
/// hold, one after another. A player who falls through a breaking pane lands in the level's kill volume; whoever
/// is not in the finish area when play ends is eliminated by its own client. A player who joins during play
/// asks the master client for the dealt bridge (<see cref="RequestGlassBridge"/>). Main thread only; lives with its scene.
/// </summary>
public sealed class Mode_GlassRoom : ModeBase
{
    /// <summary>Damage of an elimination (the default full health).</summary>
    public const int KillDamage = 100;

    /// <summary>The bridge from start to finish.</summary>
    public GlassesPart[] glassesParts = [];

    /// <summary>Pause between the hints of two panes, seconds.</summary>
    public float highlightDelay = 0.2f;

    /// <summary>The barrier at the start of the bridge, shown until play begins.</summary>
    public GameObject? border;

    public AudioClip? clip_GlassDestroy;
    public AudioClip? clip_GlassSpawn;
    public Text[] worldTextTimer = [];

    /// <summary>The dealt bridge: two entries per pair in bridge order, true where the pane breaks; empty until dealt.</summary>
    public bool[] glassStates = [];

    /// <summary>The panes the dealing and installing touch: the first two of each part, in bridge order.</summary>
    public IEnumerable<(GlassObject First, GlassObject Second)> Pairs
    {
        get
        {
            foreach (var part in glassesParts)
                if (part?.glasses is { Length: >= 2 } g && g[0] is not null && g[1] is not null) yield return (g[0], g[1]);
        }
    }

    private static bool IsPlaying => BaseManager.Instance?.GameMatchState == MatchState.Playing;

    public override void Start() => StartCoroutine(nameof(IEStartBackGroundMusic));

    /// <summary>
    /// Shows the timer; during play the barrier is gone on every client, also on one that entered play through the
    /// room's state without its own start of the game.
    /// </summary>
    public override void Update()
    {
        TimerLabels.Show(worldTextTimer);
        if (IsPlaying) HideBorder();
    }

    public override void OnStartGame()
    {
        if (GameNetwork.IsMasterClient) GenerateGlassBridge();
        HideBorder();
    }

    public override void OnStartOthersEffect()
    {
        base.OnStartOthersEffect();
        if (IsPlaying) HideBorder();
    }

    /// <summary>A player placed during play asks the master client for the bridge it missed.</summary>
    public override void OnStartData()
    {
        if (!GameNetwork.IsMasterClient && GameNetwork.InRoom && networkView is { } view)
            view.RPC(nameof(RequestGlassBridge), RpcTarget.MasterClient);
    }

    public override void OnEndGame()
    {
        if (!isWin && PlayerSetup.Instance is { } body && body) PlayerSetup.GetPlayerHealth()?.ApplyDamage(KillDamage);
    }

    public override void OnMasterClientSwitchBase(NetPlayer newMasterClient) => StopAllCoroutines();

    /// <summary>Master client: deals every pair (the first pane breaks on a draw of 0.5 or more), shows the bridge whole and solid, and sends it.</summary>
    public void GenerateGlassBridge()
    {
        var pairs = Pairs.ToList();
        glassStates = new bool[2 * pairs.Count];
        for (int j = 0; j < pairs.Count; j++)
        {
            var (first, second) = pairs[j];
            first.EnableTriggerCollider(World.Rng.Value >= 0.5f);
            glassStates[2 * j] = first.IsTrigger;
            second.EnableTriggerCollider(!first.IsTrigger);
            glassStates[2 * j + 1] = second.IsTrigger;
            first.BreakGlass(false);
            second.BreakGlass(false);
            first.EnableTriggerCollider(false);
            second.EnableTriggerCollider(false);
        }
        World.Log.Info("Glass bridge dealt: " + string.Concat(glassStates.Select(b => b ? '1' : '0')));
        if (GameNetwork.InRoom && networkView is { } view) view.RPC(nameof(RecevieGlassBridge), RpcTarget.All, glassStates);
        else Install(glassStates);
    }

    /// <summary>Remote call from the master client: installs a dealt bridge and starts the hint.</summary>
    public void RecevieGlassBridge(bool[] states, NetworkMessageInfo info)
    {
        if (info.Sender is not { IsMasterClient: true })
        {
            World.Log.Warning($"RecevieGlassBridge from {info.Sender?.NickName ?? "nobody"}, who is not the master client; ignored");
            return;
        }
        Install(states);
    }

    /// <summary>
    /// Remote call to the master client from a player who arrived during play: sends that player the dealt bridge
    /// and breaks again, for that player only, the panes already broken.
    /// </summary>
    public void RequestGlassBridge(NetworkMessageInfo info)
    {
        if (!GameNetwork.IsMasterClient || info.Sender is not { } asker || glassStates.Length == 0 || networkView is not { } view) return;
        view.RPC(nameof(RecevieGlassBridge), asker, glassStates);
        foreach (var part in glassesParts)
        {
            foreach (var glass in part?.glasses ?? [])
            {
                if (glass is not null && glass.IsBroken && glass.GetComponent<NetworkView>() is { } paneView)
                    paneView.RPC(nameof(GlassObject.BreakGlass), asker, true);
            }
        }
    }

    public void RPCEngGame(NetworkMessageInfo info)
    {
        if (info.Sender is { IsMasterClient: true }) OnEndGame();
    }

    /// <summary>The hint: every pane in bridge order lights if it holds, <see cref="highlightDelay"/> apart.</summary>
    public IEnumerator HighlightGlass()
    {
        foreach (var part in glassesParts)
        {
            foreach (var glass in part?.glasses ?? [])
            {
                if (glass is null || !glass) continue;
                glass.HighlightGlass();
                yield return new WaitForSeconds(highlightDelay);
            }
        }
        yield return null;
    }

    /// <summary>Sets every pair from <paramref name="states"/>, shows the glass and starts the hint; a bridge of another shape is refused.</summary>
    private void Install(bool[] states)
    {
        var pairs = Pairs.ToList();
        if (states is null || states.Length != 2 * pairs.Count)
        {
            World.Log.Warning($"A glass bridge of {states?.Length ?? 0} panes does not fit this bridge of {2 * pairs.Count}; ignored");
            return;
        }
        for (int j = 0; j < pairs.Count; j++)
        {
            if (states[2 * j] == states[2 * j + 1])
            {
                World.Log.Warning($"Pair {j} of the glass bridge does not have exactly one breaking pane; the bridge is ignored");
                return;
            }
        }
        glassStates = (bool[])states.Clone();
        for (int j = 0; j < pairs.Count; j++)
        {
            var (first, second) = pairs[j];
            first.EnableTriggerCollider(states[2 * j]);
            second.EnableTriggerCollider(states[2 * j + 1]);
            first.BreakGlass(false);
            second.BreakGlass(false);
        }
        StopCoroutine(nameof(HighlightGlass));
        StartCoroutine(nameof(HighlightGlass));
    }

    private void HideBorder()
    {
        if (border is { } b && b) b.SetActive(false);
    }
}
