using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;
using Brindle.Game.Match;
using Brindle.Game.Minigames;

namespace Brindle.Game.Scenes;

/// <summary>
/// The winner room "Winner_Room": a golden hall at dusk with a red carpet, a podium under the winner's board,
/// gold pillars with torches and pennants, and the celebration (confetti and a fanfare) that the winner mode
/// shows. The players stand in a half circle before the podium, frozen, seen by one fixed camera. Lengths in metres.
/// </summary>
public static class WinnerRoomScene
{
    /// <summary>Where the winner's board hangs over the podium.</summary>
    public static readonly Vector3 BoardPosition = new(0f, 6.2f, 9f);

    private static readonly LevelLook Look = new()
    {
        Sky = new Color(0.98f, 0.66f, 0.38f),
        FogColor = new Color(0.95f, 0.7f, 0.5f),
        FogStart = 30f,
        FogEnd = 90f,
        Ambient = 0.85f,
        SunAngles = new Vector3(35f, -40f, 0f),
        SunIntensity = 1.05f,
    };

    public static void Build(World world, MatchSceneTimings timings)
    {
        ArgumentNullException.ThrowIfNull(timings);
        // Everyone stands still here: one camera over the players' heads frames the podium and the board.
        LevelKit.MainCamera(world, new Vector3(0f, 5f, -10f), new Vector3(0f, 3.2f, 8f));
        LevelKit.Lighting(world, Look);
        Hall(world);

        var modeObject = LevelKit.ModeObject(world, "ModWinner");
        var board = SetPieces.Board(world, "WinnerBoard", BoardPosition, 0f, 9f, 1.8f, 120f, new Color(1f, 0.85f, 0.25f), "", post: false);
        var effect = Celebration(world);
        var mode = modeObject.AddComponent<ModWinner>(m =>
        {
            m.text_NickNameWinner = board;
            m.winEffect = effect;
            m.LeaveSeconds = timings.WinnerLeave;
        });
        LevelKit.Managers(world, GameConstants.GameLevels.Winner_Room, mode, new RoundTimes(0f, 0f, timings.Finish), Spawns(), MatchState.Winner);
    }

    /// <summary>A half circle of places facing the podium.</summary>
    private static SpawnLayout Spawns()
    {
        var points = new (Vector3, float)[LevelKit.SpawnCount];
        for (int i = 0; i < points.Length; i++)
        {
            float a = (i / (points.Length - 1f) - 0.5f) * 2.4f;
            var at = new Vector3(MathF.Sin(a) * 7f, 0.1f, 6f - MathF.Cos(a) * 7f);
            points[i] = (at, MathF.Atan2(-at.X, 9f - at.Z) * Rotations.Rad2Deg);
        }
        return SpawnLayout.At(points);
    }

    private static void Hall(World world)
    {
        var marble = new Color(0.93f, 0.88f, 0.8f);
        var gold = new Color(0.95f, 0.72f, 0.2f);
        LevelKit.Floor(world, new Vector3(0f, 0f, 2f), 30f, 30f, marble);
        LevelKit.Shape(world, "Carpet", Mesh.Box, new Vector3(0f, 0.02f, -2f), new Vector3(3.2f, 0.04f, 20f), new Color(0.75f, 0.08f, 0.12f));
        LevelKit.Walls(world, new Vector3(0f, 0f, 2f), 30f, 30f, 4f, 0.8f, new Color(0.8f, 0.55f, 0.35f), north: "WallBack", south: "WallFront");
        // The podium: three steps, the middle one highest.
        LevelKit.Block(world, "PodiumSecond", new Vector3(-2.2f, 0.45f, 9f), new Vector3(2f, 0.9f, 2f), new Color(0.75f, 0.75f, 0.8f));
        LevelKit.Block(world, "PodiumFirst", new Vector3(0f, 0.7f, 9f), new Vector3(2.2f, 1.4f, 2.2f), gold);
        LevelKit.Block(world, "PodiumThird", new Vector3(2.2f, 0.3f, 9f), new Vector3(2f, 0.6f, 2f), new Color(0.8f, 0.5f, 0.3f));
        LevelKit.Shape(world, "Star", Mesh.Star, new Vector3(0f, 8.6f, 9.2f), new Vector3(2.4f), gold, Rotations.Euler(0f, 180f, 0f));
        for (int i = 0; i < 6; i++)
        {
            float x = i < 3 ? -12f : 12f;
            float z = -8f + (i % 3) * 8f;
            LevelKit.Block(world, "Pillar" + i, new Vector3(x, 3f, z), new Vector3(1.2f, 6f, 1.2f), gold);
            SetPieces.Torch(world, "Torch" + i, new Vector3(x * 0.8f, 0f, z), 2.2f);
        }
        SetPieces.Pennants(world, "PennantsLeft", new Vector3(-12f, 5.8f, -8f), new Vector3(-12f, 5.8f, 8f), 12, Color.Red, gold, Color.White);
        SetPieces.Pennants(world, "PennantsRight", new Vector3(12f, 5.8f, -8f), new Vector3(12f, 5.8f, 8f), 12, Color.Red, gold, Color.White);
        SetPieces.Pennants(world, "PennantsBack", new Vector3(-12f, 6.5f, 12f), new Vector3(12f, 6.5f, 12f), 18, gold, new Color(0.2f, 0.4f, 0.9f), Color.Red);
    }

    /// <summary>The celebration: confetti over the podium and the hall, a fanfare; hidden until the mode shows it.</summary>
    private static GameObject Celebration(World world)
    {
        var root = new GameObject(world, "WinEffect");
        var gold = new Color(1f, 0.8f, 0.2f);
        SetPieces.Confetti(world, "ConfettiPodium", new Vector3(0f, 2f, 9f), 4f, gold, Color.Red, Color.White, new Color(0.2f, 0.6f, 1f))
            .Transform.SetParent(root.Transform, true);
        SetPieces.Confetti(world, "ConfettiHall", new Vector3(0f, 1f, 4f), 12f, new Color(0.3f, 1f, 0.4f), Color.Magenta, gold, Color.Cyan, Color.Red, Color.White)
            .Transform.SetParent(root.Transform, true);
        root.AddComponent<AudioSource>(a =>
        {
            a.Clip = Fanfare();
            a.PlayOnAwake = true;
            a.Volume = 0.7f;
        });
        root.SetActive(false);
        return root;
    }

    /// <summary>A short rising fanfare in C over a marching bass.</summary>
    public static AudioClip Fanfare() => SoundSynth.Song("WinnerFanfare", 132f,
        [
            new("C5", 0.5f), new("E5", 0.5f), new("G5", 0.5f), new("C6", 1.5f),
            new("A5", 0.5f), new("C6", 0.5f), new("G5", 2f),
            new("E5", 0.5f), new("G5", 0.5f), new("C6", 0.5f), new("E6", 2.5f),
        ],
        [new("C3", 2f), new("G2", 2f), new("F2", 2f), new("C3", 4f)],
        drums: true, volume: 0.65f);
}
