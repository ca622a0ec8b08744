using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;

namespace Brindle.Game.Tests.Minigames;

/// <summary>Clients of one match in a built mini-game level (the room is the levels' test room, so a late client can join from the level itself).</summary>
internal sealed class PlayRig : IDisposable
{
    public const float Dt = 1f / 50f;

    private readonly string _scene;
    private readonly byte _levelId;

    public PlayRig(string scene, byte levelId, float playSeconds, float countIn = 1f, float winnerLeave = 2f)
    {
        _scene = scene;
        _levelId = levelId;
        Match = new MatchRig(MatchRig.Short with { LevelCountIn = countIn, Finish = 1f, WinnerLeave = winnerLeave, PlayByScene = new Dictionary<string, float> { [scene] = playSeconds } }, builtLevels: true);
    }

    public MatchRig Match { get; }

    public NetRig Net => Match.Net;

    public List<World> Clients => Match.Clients;

    /// <summary>Puts <paramref name="count"/> clients in the level.</summary>
    public void Enter(int count, Action? beforeLoad = null)
    {
        Match.JoinRoom(count, [_levelId, 1, 2, 4, 7], room: "testRoom");
        using (Clients[0].Enter()) GameNetwork.CurrentRoom.SetCurrentLevel(_levelId);
        beforeLoad?.Invoke();
        Net.Run(0.1f, Dt);
        Match.LoadAll(_scene);
        Net.RunUntil(() => Clients.All(w => MatchRig.In(w, () => GameNetwork.LocalPlayer!.GetPlayerDead() || PlayerSetup.Instance is not null)
                                            && MatchRig.Registry(w) is not null), 5f, Dt);
    }

    /// <summary>A client that starts in the level while it is running and joins the room from there.</summary>
    public World JoinLate()
    {
        var late = Net.AddWorld("late");
        late.LoadScene(_scene);
        Net.RunUntil(() => NetRig.Session(late).InRoom && MatchRig.Timer(late) is { startTimer: true }, 5f, Dt);
        return late;
    }

    public void RunUntilPlaying() =>
        Net.RunUntil(() => Clients.All(w => MatchRig.Level(w)?.GameMatchState == MatchState.Playing), 10f, Dt);

    public void RunUntilFinished() =>
        Net.RunUntil(() => Clients.All(w => MatchRig.Level(w)?.GameMatchState != MatchState.Playing), 60f, Dt);

    public static T Mode<T>(World w) where T : class => w.FindObjectOfType<T>()!;

    public static PlayerSetup Body(World w) => MatchRig.In(w, () => PlayerSetup.Instance)!;

    /// <summary>The player properties' dead flags of the given clients' players, as <paramref name="viewer"/> sees them.</summary>
    public List<bool> DeadAsSeenBy(World viewer)
    {
        var actors = Clients.Select(w => NetRig.Session(w).LocalPlayer!.ActorNumber).ToList();
        using (viewer.Enter()) return actors.Select(a => GameNetwork.CurrentRoom!.GetPlayer(a)?.GetPlayerDead() ?? false).ToList();
    }

    public void Dispose() => Match.Dispose();
}
