using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Match;
using Brindle.Game.Minigames;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;
using Brindle.Realtime;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Tests.Minigames;

/// <summary>Clients of one match in the red-light level, stepped at 64 frames a second (an exact binary step).</summary>
internal sealed class RedLightRig : IDisposable
{
    public const float Dt = 1f / 64f;
    public const float Hold = 0.5f;
    public const float Turn = 0.25f;

    public static readonly MatchSceneTimings Timings = MatchRig.Short with { LevelCountIn = 1f, Finish = 1f };

    public RedLightRig(float playSeconds = 20f, NetRig? net = null) =>
        Match = new MatchRig(Timings.WithPlay(RedLightLevelScene.SceneName, playSeconds), builtLevels: true, net: net);

    public MatchRig Match { get; }

    public NetRig Net => Match.Net;

    public List<World> Clients => Match.Clients;

    /// <summary>Puts <paramref name="count"/> clients in the level with constant curves (hold <see cref="Hold"/>, turn <see cref="Turn"/>).</summary>
    public void Enter(int count, byte[]? levels = null)
    {
        Match.JoinRoom(count, levels ?? [1, 2, 4, 6, 7]);
        using (Clients[0].Enter()) GameNetwork.CurrentRoom.SetCurrentLevel(1);
        Net.Run(0.1f, Dt);
        Match.LoadAll(RedLightLevelScene.SceneName);
        foreach (var w in Clients) FixCurves(w);
    }

    public static void FixCurves(World w)
    {
        var mode = Mode(w);
        mode.mainProgression = AnimationCurve.Constant(0f, 1f, Hold);
        mode.detectTimeProgression = AnimationCurve.Constant(0f, 1f, Turn);
    }

    public void RunUntilPlaying() =>
        Net.RunUntil(() => Clients.All(w => MatchRig.Level(w)?.GameMatchState == MatchState.Playing), 10f, Dt);

    public static Mode_RedLight Mode(World w) => w.FindObjectOfType<Mode_RedLight>()!;

    public static string Light(World w) => Mode(w).textLight!.Value;

    /// <summary>Gives the client a stand-in player the test moves by hand.</summary>
    public static StandInRunner StandIn(World w, float speed = 0f, float z = 10f)
    {
        var runner = new StandInRunner(w) { Speed = speed, Position = new Vector3(0f, 1f, z) };
        Mode(w).LocalPlayer = runner;
        return runner;
    }

    public void Dispose() => Match.Dispose();
}

/// <summary>A local player the test places and times by hand; records each movement check and each damage.</summary>
internal sealed class StandInRunner(World world) : IRedLightPlayer
{
    private float _speed;

    public bool Exists { get; set; } = true;

    public float Speed
    {
        get
        {
            Checks.Add(world.Time.GameTime);
            return _speed;
        }
        set => _speed = value;
    }

    public Vector3 Position { get; set; }

    public bool IsDead { get; set; }

    public int Damage { get; private set; }

    public int DamageCalls { get; private set; }

    /// <summary>Game times of the movement checks that read the speed.</summary>
    public List<float> Checks { get; } = new();

    public void ApplyDamage(int damage)
    {
        Damage += damage;
        DamageCalls++;
    }
}
