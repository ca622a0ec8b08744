using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Minigames;

namespace Brindle.Game.Scenes;

/// <summary>
/// The moving-figures level "Level_4_FigureGame_2": a neon arena floating in the night, 30 m across (X) by 36 m
/// long (Z), its north and south ends open over the void. Figures come in from the far north, in sight of the
/// players, and sweep the arena southwards: a low bar to jump over, or a tall wall with a gap to run for. Whoever
/// is pushed off the south end falls into the kill zone below. Lengths in metres.
/// </summary>
public static class FigureGameLevelScene
{
    public const string SceneName = nameof(GameConstants.GameLevels.Level_4_FigureGame_2);

    public const float ArenaHalfX = 15f;
    public const float ArenaHalfZ = 18f;

    /// <summary>How far north of the arena's middle a figure starts.</summary>
    public const float SpawnZ = 45f;

    /// <summary>How far to either side of the middle the two spawn points stand, shifting the walls' gaps.</summary>
    public const float SpawnOffsetX = 3f;

    /// <summary>Length of a figure across the arena (its local Z, world X once turned to travel south).</summary>
    public const float FigureLength = 38f;

    /// <summary>Height of the bar to jump over: well under a jump's 1.5 m.</summary>
    public const float BarHeight = 0.6f;

    public const float WallHeight = 3.6f;

    public const float GapWidth = 5f;

    /// <summary>Name of the marker child at the centre of a wall's gap.</summary>
    public const string GapMarker = "Gap";

    public const float PlaySeconds = 60f;

    public const string BarTemplate = "Figure_Bar";
    public const string WallLeftTemplate = "Figure_WallGapLeft";
    public const string WallCentreTemplate = "Figure_WallGapCentre";
    public const string WallRightTemplate = "Figure_WallGapRight";

    private static readonly Color Danger = new(1f, 0.16f, 0.3f);

    /// <summary>
    /// Figure speed (m/s) by the remaining fraction of play: 7 at the start (a travel of 14 s), 13 at the end (8 s):
    /// the first figures give four seconds from the edge of sight to the arena, the last under two.
    /// </summary>
    public static AnimationCurve SpeedCurve() => AnimationCurve.Linear(0f, 13f, 1f, 7f);

    /// <summary>The figure templates; register once before any World builds the level.</summary>
    public static void RegisterTemplates(TemplateRegistry templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        templates.Register(BarTemplate, w => Figure(w, BarTemplate, null));
        templates.Register(WallLeftTemplate, w => Figure(w, WallLeftTemplate, -8f));
        templates.Register(WallCentreTemplate, w => Figure(w, WallCentreTemplate, 0f));
        templates.Register(WallRightTemplate, w => Figure(w, WallRightTemplate, 8f));
    }

    public static void Build(World world, MatchSceneTimings timings)
    {
        ArgumentNullException.ThrowIfNull(timings);
        LevelKit.MainCamera(world, new Vector3(0f, 14f, -30f), new Vector3(0f, 0f, 8f));
        LevelKit.PlayerCamera(world, sensitivity: 2f);
        LevelKit.Lighting(world, Look);
        Arena(world);

        var modeObject = LevelKit.ModeObject(world, "Mode_FigureGame");
        var music = SetPieces.Music(modeObject, Music());
        var board = SetPieces.Board(world, "TimerBoard", new Vector3(-ArenaHalfX - 3f, 6f, 4f), 0f, 6f, 2.2f, 140f, new Color(0.4f, 1f, 1f), post: true);
        // A figure travels along its spawn's local X: turned by 90 degrees, that is southwards.
        var spawns = new[]
        {
            Spawn(world, "FigureSpawnWest", new Vector3(-SpawnOffsetX, 0f, SpawnZ), 90f),
            Spawn(world, "FigureSpawnEast", new Vector3(SpawnOffsetX, 0f, SpawnZ), 90f),
        };
        var mode = modeObject.AddComponent<Mode_FigureGame>(m =>
        {
            m.m_BackGroundMusic = music;
            m.speedProgression = SpeedCurve();
            m.spawns = spawns;
            m.figureTemplates = [.. new[] { BarTemplate, WallLeftTemplate, WallCentreTemplate, WallRightTemplate }
                .Select(n => world.TemplateRegistry.TryGet(n, out var t) ? t : null).OfType<Template>()];
        });
        modeObject.AddComponent<TimerLabel>(t => t.Label = board);
        LevelKit.KillVolume(world, new Vector3(0f, -9f, 0f), new Vector3(200f, 4f, 120f));
        LevelKit.Managers(world, GameConstants.GameLevels.Level_4_FigureGame_2, mode, RoundTimes.Level(timings, timings.PlayOf(SceneName, PlaySeconds)),
            SpawnLayout.Rows(new Vector3(0f, 0.1f, -2f), spacing: 3.5f, rowSpacing: 5f));
    }

    /// <summary>Night over the void: deep indigo sky and fog, a cool moon and soft ambient light.</summary>
    private static readonly LevelLook Look = new()
    {
        Sky = new Color(0.1f, 0.07f, 0.26f),
        FogColor = new Color(0.14f, 0.08f, 0.3f),
        FogStart = 45f,
        FogEnd = 140f,
        Ambient = 0.75f,
        SunAngles = new Vector3(60f, 35f, 0f),
        SunIntensity = 0.85f,
    };

    private static void Arena(World world)
    {
        LevelKit.Floor(world, Vector3.Zero, 2f * ArenaHalfX, 2f * ArenaHalfZ, new Color(0.3f, 0.24f, 0.5f), "Arena");
        // A glowing grid on the floor, the open ends lit in warning red.
        var line = new Color(0.25f, 0.95f, 1f);
        for (int i = -3; i <= 3; i++)
        {
            Glow(world, "GridZ" + i, new Vector3(0f, 0.015f, i * 5f), new Vector3(2f * ArenaHalfX, 0.02f, 0.08f), line);
            if (Math.Abs(i) <= 2) Glow(world, "GridX" + i, new Vector3(i * 5f, 0.015f, 0f), new Vector3(0.08f, 0.02f, 2f * ArenaHalfZ), line);
        }
        Glow(world, "EdgeNorth", new Vector3(0f, 0.02f, ArenaHalfZ - 0.2f), new Vector3(2f * ArenaHalfX, 0.03f, 0.4f), Danger);
        Glow(world, "EdgeSouth", new Vector3(0f, 0.02f, -ArenaHalfZ + 0.2f), new Vector3(2f * ArenaHalfX, 0.03f, 0.4f), Danger);
        // Rails along the closed sides; the figures' run starts on a lit pier beyond the north end.
        var rail = new Color(0.85f, 0.85f, 0.95f);
        LevelKit.Block(world, "RailEast", new Vector3(ArenaHalfX + 0.25f, 0.6f, 0f), new Vector3(0.5f, 1.2f, 2f * ArenaHalfZ), rail);
        LevelKit.Block(world, "RailWest", new Vector3(-ArenaHalfX - 0.25f, 0.6f, 0f), new Vector3(0.5f, 1.2f, 2f * ArenaHalfZ), rail);
        LevelKit.Shape(world, "PierNorth", Mesh.Box, new Vector3(0f, -0.6f, (SpawnZ + ArenaHalfZ) / 2f + 2f), new Vector3(2f * ArenaHalfX + 2f, 0.4f, SpawnZ - ArenaHalfZ), new Color(0.16f, 0.12f, 0.3f));
        for (int i = 0; i < 5; i++)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var pylon = new Vector3(side * (ArenaHalfX + 3f), 0f, -ArenaHalfZ + 4f + i * 9f);
                LevelKit.Shape(world, "Pylon" + side + i, Mesh.Cylinder, pylon + new Vector3(0f, 3f, 0f), new Vector3(0.5f, 3f, 0.5f), new Color(0.2f, 0.15f, 0.35f));
                Glow(world, "PylonLight" + side + i, pylon + new Vector3(0f, 6.4f, 0f), new Vector3(0.9f), (i + (side > 0 ? 1 : 0)) % 2 == 0 ? Danger : line, Mesh.Sphere);
            }
        }
        // Far shapes in the night: floating figures that frame the figures' road.
        LevelKit.Shape(world, "FarStar", Mesh.Star, new Vector3(-32f, 14f, 55f), new Vector3(12f), new Color(0.9f, 0.3f, 0.9f));
        LevelKit.Shape(world, "FarCircle", Mesh.Circle, new Vector3(32f, 16f, 60f), new Vector3(14f), new Color(0.3f, 0.8f, 1f));
        LevelKit.Shape(world, "FarTriangle", Mesh.Triangle, new Vector3(0f, 24f, 75f), new Vector3(16f), new Color(1f, 0.6f, 0.2f));
        LevelKit.Shape(world, "StartPad", Mesh.Box, new Vector3(0f, 0.012f, 0.5f), new Vector3(18f, 0.02f, 9f), new Color(0.45f, 0.35f, 0.7f));
    }

    private static GameObject Glow(World world, string name, Vector3 position, Vector3 scale, Color color, Mesh? mesh = null)
    {
        var go = LevelKit.Shape(world, name, mesh ?? Mesh.Box, position, scale, color);
        go.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = color * 0.8f;
        return go;
    }

    private static Transform Spawn(World world, string name, Vector3 position, float yaw)
    {
        var go = new GameObject(world, name);
        go.Transform.SetPositionAndRotation(position, Rotations.Euler(0f, yaw, 0f));
        return go.Transform;
    }

    /// <summary>
    /// A figure: a kinematic body along Z, moving along its local X. Without a gap it is the low bar; with
    /// <paramref name="gapZ"/> it is a tall wall with a gap centred there (marked by a child "Gap").
    /// </summary>
    private static GameObject Figure(World world, string name, float? gapZ)
    {
        var root = new GameObject(world, name);
        root.AddComponent<NetworkView>();
        root.AddComponent<Rigidbody>(r =>
        {
            r.IsKinematic = true;
            r.UseGravity = false;
        });
        var white = new Color(1f, 0.95f, 0.95f);
        if (gapZ is not { } gap)
        {
            Part(root, "Bar", new Vector3(0f, BarHeight / 2f, 0f), new Vector3(1f, BarHeight, FigureLength), Danger);
            for (int i = -3; i <= 3; i++) LevelKit.Shape(root, "Stripe" + i, Mesh.Box, new Vector3(0f, BarHeight / 2f, i * 4.5f), new Vector3(1.05f, BarHeight + 0.02f, 0.6f), white);
        }
        else
        {
            float half = FigureLength / 2f;
            float low = gap - GapWidth / 2f, high = gap + GapWidth / 2f;
            Part(root, "WallA", new Vector3(0f, WallHeight / 2f, (-half + low) / 2f), new Vector3(1f, WallHeight, low + half), Danger);
            Part(root, "WallB", new Vector3(0f, WallHeight / 2f, (high + half) / 2f), new Vector3(1f, WallHeight, half - high), Danger);
            root.CreateChild(GapMarker, new Vector3(0f, 0f, gap));
            LevelKit.Shape(root, "GapFrameA", Mesh.Box, new Vector3(0f, WallHeight / 2f, low - 0.15f), new Vector3(1.1f, WallHeight + 0.1f, 0.3f), white);
            LevelKit.Shape(root, "GapFrameB", Mesh.Box, new Vector3(0f, WallHeight / 2f, high + 0.15f), new Vector3(1.1f, WallHeight + 0.1f, 0.3f), white);
            foreach (float z in new[] { (-half + low) / 2f, (high + half) / 2f })
                LevelKit.Shape(root, "Mark" + z, Mesh.Star, new Vector3(0f, WallHeight * 0.55f, z), new Vector3(2.2f), white, Rotations.Euler(0f, 90f, 0f));
        }
        // The warning as a figure sets off: a falling two-tone horn.
        root.AddComponent<AudioSource>(a =>
        {
            a.Clip = world.Services.GetOrAdd(() => new FigureSounds()).Horn;
            a.PlayOnAwake = true;
            a.Volume = 0.7f;
        });
        root.AddComponent<MovingFigure>();
        return root;
    }

    /// <summary>The figures' sounds, made once per World.</summary>
    private sealed class FigureSounds
    {
        public AudioClip Horn { get; } = SoundSynth.Chord("FigureHorn", [SoundSynth.NoteFrequency("A3"), SoundSynth.NoteFrequency("E4")], 0.9f,
            Waveform.Saw, new Envelope(0.03f, 0.2f, 0.6f, 0.4f), 0.5f);
    }

    private static void Part(GameObject root, string name, Vector3 centre, Vector3 size, Color color)
    {
        var part = root.CreateChild(name, centre);
        part.AddComponent<BoxCollider>(c => c.Size = size);
        var look = LevelKit.Shape(part, "Visual", Mesh.Box, Vector3.Zero, size, color);
        look.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = color * 0.35f;
    }

    /// <summary>A driving synth tune over a four-on-the-floor beat (about 3.7 s, looping).</summary>
    public static AudioClip Music() => SoundSynth.Song("FigureGameSong", 132f,
        [
            new("A4", 0.5f), new("C5", 0.5f), new("E5", 0.5f), new("A5", 0.5f), new("G5", 1f), new("E5", 1f),
            new("F5", 0.5f), new("E5", 0.5f), new("D5", 0.5f), new("C5", 0.5f), new("D5", 1f), new("E5", 1f),
        ],
        [new("A2", 2f), new("F2", 2f), new("D2", 2f), new("E2", 2f)],
        drums: true, volume: 0.55f);
}
