using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Game.Match;
using Brindle.Game.Minigames;
using Brindle.Game.Player;

namespace Brindle.Game.Scenes;

/// <summary>
/// The knife-battle level "Level_7_KnifeBattle": a square stone ring over a lava pit at a smoky dusk. Four
/// knife racks (the pick-up volumes, in the shared interactive teal) stand near the corners; torches ring the
/// edge. The whole ring is the winning trigger: whoever stands on it when play ends survives, whoever is pushed
/// into the lava dies in the kill zone below. Lengths in metres.
/// </summary>
public static class KnifeBattleLevelScene
{
    public const string SceneName = nameof(GameConstants.GameLevels.Level_7_KnifeBattle);

    /// <summary>Half the side of the ring.</summary>
    public const float RingHalf = 12f;

    /// <summary>How far from the centre the racks stand (on both axes).</summary>
    public const float RackOffset = 7.5f;

    public const float PlaySeconds = 45f;

    /// <summary>The interactive accent shared by the levels' pick-ups and waypoints.</summary>
    public static readonly Color Accent = new(0.15f, 0.85f, 0.8f);

    private static readonly LevelLook Look = new()
    {
        Sky = new Color(0.42f, 0.2f, 0.16f),
        FogColor = new Color(0.5f, 0.24f, 0.14f),
        FogStart = 35f,
        FogEnd = 110f,
        Ambient = 0.8f,
        SunAngles = new Vector3(30f, 60f, 0f),
        SunIntensity = 1f,
    };

    public static void Build(World world, MatchSceneTimings timings)
    {
        ArgumentNullException.ThrowIfNull(timings);
        LevelKit.MainCamera(world, new Vector3(0f, 18f, -24f), Vector3.Zero);
        LevelKit.PlayerCamera(world, sensitivity: 2f);
        LevelKit.Lighting(world, Look);
        Ring(world);
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1f : 1f) * RackOffset;
            float z = (i < 2 ? -1f : 1f) * RackOffset;
            Rack(world, "KnifeRack" + i, new Vector3(x, 0f, z));
        }

        var modeObject = LevelKit.ModeObject(world, "ModeKnifeBattle");
        var music = SetPieces.Music(modeObject, Music());
        var boards = new[]
        {
            SetPieces.Board(world, "TimerBoardNorth", new Vector3(0f, 5f, RingHalf + 4f), 0f, 5f, 2f, 130f, new Color(1f, 0.75f, 0.3f)),
            SetPieces.Board(world, "TimerBoardSouth", new Vector3(0f, 5f, -RingHalf - 4f), 180f, 5f, 2f, 130f, new Color(1f, 0.75f, 0.3f)),
        };
        var mode = modeObject.AddComponent<ModeKnifeBattle>(m =>
        {
            m.m_BackGroundMusic = music;
            m.worldTextTimer = boards;
        });
        LevelKit.FinishVolume(world, mode, new Vector3(0f, 1.5f, 0f), new Vector3(2f * RingHalf, 3f, 2f * RingHalf), "WinningRing", OnTriggerWon.TypeMode.Update);
        LevelKit.KillVolume(world, new Vector3(0f, -5f, 0f), new Vector3(120f, 3f, 120f), "Lava");
        LevelKit.Managers(world, GameConstants.GameLevels.Level_7_KnifeBattle, mode, RoundTimes.Level(timings, timings.PlayOf(SceneName, PlaySeconds)),
            SpawnLayout.Circle(new Vector3(0f, 0.1f, 0f), 4.5f));
    }

    private static void Ring(World world)
    {
        var stone = new Color(0.55f, 0.5f, 0.46f);
        LevelKit.Floor(world, Vector3.Zero, 2f * RingHalf, 2f * RingHalf, stone, "Ring");
        LevelKit.Shape(world, "Centre", Mesh.Cylinder, new Vector3(0f, 0.01f, 0f), new Vector3(6f, 0.02f, 6f), new Color(0.62f, 0.3f, 0.2f));
        LevelKit.Shape(world, "CentreRing", Mesh.Cylinder, new Vector3(0f, 0.012f, 0f), new Vector3(6.6f, 0.015f, 6.6f), new Color(0.85f, 0.8f, 0.7f));
        // The rim: pale edge stones, then the lava far below.
        foreach (var (name, centre, size) in new[]
        {
            ("RimN", new Vector3(0f, 0.02f, RingHalf - 0.3f), new Vector3(2f * RingHalf, 0.04f, 0.6f)),
            ("RimS", new Vector3(0f, 0.02f, -RingHalf + 0.3f), new Vector3(2f * RingHalf, 0.04f, 0.6f)),
            ("RimE", new Vector3(RingHalf - 0.3f, 0.02f, 0f), new Vector3(0.6f, 0.04f, 2f * RingHalf)),
            ("RimW", new Vector3(-RingHalf + 0.3f, 0.02f, 0f), new Vector3(0.6f, 0.04f, 2f * RingHalf)),
        })
        {
            LevelKit.Shape(world, name, Mesh.Box, centre, size, new Color(0.85f, 0.2f, 0.1f));
        }
        var lava = LevelKit.Shape(world, "LavaSea", Mesh.Box, new Vector3(0f, -4f, 0f), new Vector3(140f, 0.5f, 140f), new Color(1f, 0.35f, 0.05f));
        lava.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = new Color(0.9f, 0.3f, 0.02f);
        // The ring stands on a pillar; rock stacks and torches frame it.
        LevelKit.Shape(world, "Pillar", Mesh.Cylinder, new Vector3(0f, -2.5f, 0f), new Vector3(14f, 2f, 14f), new Color(0.3f, 0.24f, 0.22f));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f + 0.3f;
            var at = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 28f;
            float h = 5f + (i % 3) * 3f;
            LevelKit.Shape(world, "Rock" + i, Mesh.Box, at + new Vector3(0f, h / 2f - 4f, 0f), new Vector3(4f, h, 4f), new Color(0.28f, 0.2f, 0.18f), Rotations.Euler(0f, i * 23f, 0f));
        }
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1f : 1f) * (RingHalf - 0.8f);
            float z = (i < 2 ? -1f : 1f) * (RingHalf - 0.8f);
            SetPieces.Torch(world, "Torch" + i, new Vector3(x, 0f, z), 2.6f);
        }
        SetPieces.Pennants(world, "Banners", new Vector3(-RingHalf, 4.5f, RingHalf + 4f), new Vector3(RingHalf, 4.5f, RingHalf + 4f), 14, new Color(0.9f, 0.15f, 0.1f), new Color(0.1f, 0.1f, 0.1f));
        LevelKit.Shape(world, "GatePostL", Mesh.Box, new Vector3(-RingHalf, 2.5f, RingHalf + 4f), new Vector3(0.6f, 5f, 0.6f), new Color(0.3f, 0.24f, 0.22f));
        LevelKit.Shape(world, "GatePostR", Mesh.Box, new Vector3(RingHalf, 2.5f, RingHalf + 4f), new Vector3(0.6f, 5f, 0.6f), new Color(0.3f, 0.24f, 0.22f));
    }

    /// <summary>A knife rack: a teal pedestal with knives on it and a pick-up volume around it.</summary>
    private static void Rack(World world, string name, Vector3 foot)
    {
        var root = LevelKit.Block(world, name, foot + new Vector3(0f, 0.45f, 0f), new Vector3(1.2f, 0.9f, 1.2f), Accent);
        root.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!.EmissionColor = Accent * 0.3f;
        for (int i = 0; i < 3; i++)
        {
            var knife = root.CreateChild("Knife" + i, new Vector3(-0.3f + i * 0.3f, 0.7f, 0f));
            knife.Transform.LocalRotation = Rotations.Euler(-80f, 0f, 0f);
            LevelKit.Shape(knife, "Blade", Mesh.Box, new Vector3(0f, 0f, 0.2f), new Vector3(0.05f, 0.1f, 0.45f), new Color(0.85f, 0.88f, 0.92f));
            LevelKit.Shape(knife, "Grip", Mesh.Box, new Vector3(0f, 0f, -0.1f), new Vector3(0.07f, 0.07f, 0.2f), new Color(0.3f, 0.18f, 0.1f));
        }
        var pickUp = root.CreateChild("PickUp");
        pickUp.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(2.6f, 2.5f, 2.6f);
            c.Center = new Vector3(0f, 0.6f, 0f);
            c.IsTrigger = true;
        });
        pickUp.AddComponent<TriggerWeaponTake>();
    }

    /// <summary>A stamping minor tune with drums (about 3.6 s, looping).</summary>
    public static AudioClip Music() => SoundSynth.Song("KnifeBattleSong", 150f,
        [
            new("D5", 0.5f), new("D5", 0.5f), new("F5", 0.5f), new("D5", 0.5f), new("A5", 1f), new("G5", 1f),
            new("F5", 0.5f), new("E5", 0.5f), new("D5", 0.5f), new("C5", 0.5f), new("D5", 2f),
        ],
        [new("D2", 2f), new("A1", 2f), new("Bb1", 2f), new("A1", 2f)],
        drums: true, volume: 0.55f);
}
