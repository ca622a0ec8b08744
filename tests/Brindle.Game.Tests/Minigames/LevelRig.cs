using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Bots;
using Brindle.Game.Content;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;

namespace Brindle.Game.Tests.Minigames;

/// <summary>Clients of one match in a built mini-game level, stepped at 64 frames a second, optionally with bot brains at the sticks.</summary>
internal sealed class LevelRig : IDisposable
{
    public const float Dt = 1f / 64f;

    public static readonly MatchSceneTimings Timings = MatchRig.Short with { LevelCountIn = 1f, Finish = 1f };

    private readonly List<(BotClient Bot, BotBrain Brain)> _bots = new();

    public LevelRig(string scene, float playSeconds, float finishSeconds = 1f)
    {
        Scene = scene;
        Match = new MatchRig((Timings with { Finish = finishSeconds }).WithPlay(scene, playSeconds), builtLevels: true);
    }

    public string Scene { get; }

    public MatchRig Match { get; }

    public NetRig Net => Match.Net;

    public List<World> Clients => Match.Clients;

    /// <summary>Puts <paramref name="count"/> more clients in the room and the level (the room's current level is this one).</summary>
    public List<World> Enter(int count)
    {
        int first = Clients.Count;
        Match.JoinRoom(count, [1, 2, 4, 6, 7]);
        if (first == 0)
        {
            byte id = (byte)LevelCatalogue.Entries.First(e => e.Scene == Scene).Id;
            using (Clients[0].Enter()) GameNetwork.CurrentRoom.SetCurrentLevel(id);
            Net.Run(0.1f, Dt);
        }
        var added = Clients.Skip(first).ToList();
        Match.LoadAll(Scene, added);
        return added;
    }

    public void RunUntilPlaying() =>
        Net.RunUntil(() => Clients.All(w => MatchRig.Level(w)?.GameMatchState == MatchState.Playing), 10f, Dt);

    public void RunUntilBodies() =>
        Net.RunUntil(() => Clients.All(w => MatchRig.In(w, () => PlayerSetup.Instance) is not null), 5f, Dt);

    public static T Mode<T>(World w) where T : class => w.FindObjectOfType<T>()!;

    /// <summary>Holds every client's body where it is, in the air if need be, so that the level goes on without anyone falling.</summary>
    public void Hover()
    {
        foreach (var w in Clients)
        {
            using (w.Enter())
            {
                if (PlayerSetup.Instance is not { } body) continue;
                body.GetComponent<Brindle.Engine.Physics.Rigidbody>()!.IsKinematic = true;
                body.m_PlayerMovementController!.Enabled = false;
            }
        }
    }

    /// <summary>Puts a brain at the sticks of every client from <paramref name="first"/> on.</summary>
    public void AddBots(Func<int, BotBrain> brain, int first = 0, int seed = 13)
    {
        for (int i = first; i < Clients.Count; i++)
        {
            var bot = new BotClient(Clients[i], new BotBrains(), i + 1, new Rng(i * 977 + seed));
            var b = brain(i);
            using (Clients[i].Enter()) b.Begin(bot);
            _bots.Add((bot, b));
        }
    }

    /// <summary>Steps every client, letting each brain think first, until <paramref name="until"/> holds.</summary>
    public void Run(Func<bool> until, float maxSeconds)
    {
        float t = 0f;
        while (!until())
        {
            if (t > maxSeconds) throw new TimeoutException($"not reached within {maxSeconds} s");
            Think();
            Net.Step(Dt);
            t += Dt;
        }
    }

    /// <summary>Steps for <paramref name="seconds"/> with the brains thinking.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            Think();
            Net.Step(Dt);
        }
    }

    public static bool Dead(World w) => MatchRig.In(w, () => PlayerSetup.Instance?.m_PlayerHealth?.IsDied ?? NetRig.Session(w).LocalPlayer?.GetPlayerDead() ?? false);

    private void Think()
    {
        foreach (var (bot, brain) in _bots)
            using (bot.World.Enter()) brain.Think(bot, Dt);
    }

    public void Dispose() => Match.Dispose();
}
