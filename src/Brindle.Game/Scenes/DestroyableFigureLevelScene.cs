using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;
using Brindle.Game.Match;
using Brindle.Game.Minigames;

namespace Brindle.Game.Scenes;

/// <summary>
/// Remember the figure with breaking floor, "Level_9_RememberFigure_Destroyable": thirty-six basalt slabs of
/// the four shapes over a lava lake inside a crater. Batch after batch of slabs glows, shakes and drops into the
/// lava until at most one is left; the players hop from slab to slab. Lengths in metres.
/// </summary>
public static class DestroyableFigureLevelScene
{
    public const string SceneName = nameof(GameConstants.GameLevels.Level_9_RememberFigure_Destroyable);

    /// <summary>Play length of the level, seconds.</summary>
    public const float PlaySeconds = 50f;

    public const int Side = 6;

    public const float Pitch = 4.8f;

    /// <summary>
    /// Seconds between two batches by the remaining fraction of play: 3.6 s at the start, 2 s at the end. With
    /// one or two slabs a batch, about three in four slabs are gone when play ends, so the floor is crowded but
    /// still holds those who keep moving.
    /// </summary>
    public static AnimationCurve DestroyCurve() => AnimationCurve.Linear(0f, 2f, 1f, 3.6f);

    public static float SizeOf(Figures figure) => figure switch
    {
        Figures.Circle => 3.9f,
        Figures.Triangle => 4.4f,
        Figures.Star => 4.4f,
        _ => 3.6f,
    };

    private static readonly Color Basalt = new(0.34f, 0.29f, 0.28f);

    public static readonly FigureLevelData Data = new()
    {
        Scene = SceneName,
        TimerLevel = GameConstants.GameLevels.Level_9_RememberFigure_Destroyable,
        Variant = ModeType.Destroyable,
        PlaySeconds = PlaySeconds,
        Look = new LevelLook
        {
            Sky = new Color(0.35f, 0.12f, 0.12f),
            FogColor = new Color(0.45f, 0.16f, 0.1f),
            FogStart = 30f,
            FogEnd = 110f,
            Ambient = 0.8f,
            SunAngles = new Vector3(50f, -35f, 0f),
            SunIntensity = 0.9f,
        },
        SunColor = new Color(1f, 0.78f, 0.6f),
        Side = Side,
        Pitch = Pitch,
        ShapeAt = (row, column) => (Figures)((row * 3 + column * 5 + row * column) % 4),
        SizeOf = SizeOf,
        ColorOf = f => Basalt,
        SpawnOn = i => i / Side is 1 or 4 && i % Side is not (0 or 5) || i is 14 or 21,
        ShakeColor = new Color(1f, 0.35f, 0.05f),
        DustColor = new Color(1f, 0.55f, 0.2f),
        MinAtOnce = 1,
        MaxAtOnce = 3,
        DestroyDelay = DestroyCurve(),
        KillHeight = -4f,
        Song = Song(),
        Goal = "Jump off the glowing slabs before they drop",
        BoardColor = new Color(0.08f, 0.05f, 0.05f),
        BoardText = new Color(1f, 0.6f, 0.2f),
        Props = Props,
    };

    public static void Build(World world, MatchSceneTimings timings) => FigureLevel.Build(world, timings, Data);

    private static void Props(World world, Mode_RememberFigure mode, float half)
    {
        LevelProps.Glow(world, "Lava", Mesh.Box, new Vector3(0f, -4.2f, 0f), new Vector3(220f, 0.4f, 220f), new Color(1f, 0.35f, 0.05f), new Color(0.9f, 0.28f, 0.02f));
        // The crater's rim: a ring of dark rocks around the lake, and glowing cracks in the lava.
        var rock = new Color(0.22f, 0.18f, 0.18f);
        for (int i = 0; i < 14; i++)
        {
            float a = i * (360f / 14f) * MathF.PI / 180f;
            float r = half + 16f + 4f * (i % 2);
            float h = 8f + 5f * (i % 3);
            LevelKit.Shape(world, "Rim" + i, Mesh.Box, new Vector3(MathF.Sin(a) * r, h / 2f - 4f, MathF.Cos(a) * r), new Vector3(9f, h, 9f), rock, Rotations.Euler(0f, i * 23f, 8f * (i % 3)));
        }
        for (int i = 0; i < 8; i++)
        {
            float a = (i * 45f + 20f) * MathF.PI / 180f;
            float r = half + 5f + 3f * (i % 3);
            LevelProps.Glow(world, "Crack" + i, Mesh.Box, new Vector3(MathF.Sin(a) * r, -3.95f, MathF.Cos(a) * r), new Vector3(0.6f, 0.1f, 6f), new Color(1f, 0.9f, 0.4f), new Color(1f, 0.75f, 0.2f), Rotations.Euler(0f, i * 45f + 20f, 0f));
        }
        // A smoking volcano behind the far rim.
        LevelKit.Shape(world, "Volcano", Mesh.Cylinder, new Vector3(0f, 6f, half + 55f), new Vector3(40f, 14f, 40f), new Color(0.25f, 0.16f, 0.15f));
        LevelProps.Glow(world, "VolcanoMouth", Mesh.Cylinder, new Vector3(0f, 20.2f, half + 55f), new Vector3(14f, 0.3f, 14f), new Color(1f, 0.5f, 0.1f), new Color(1f, 0.4f, 0.05f));
        var smoke = new GameObject(world, "Smoke");
        smoke.Transform.Position = new Vector3(0f, 21f, half + 55f);
        smoke.AddComponent<ParticleSystem>(p =>
        {
            p.RateOverTime = 6f;
            p.StartSpeed = 3f;
            p.StartLifetime = 6f;
            p.StartSize = 4f;
            p.EndSizeFactor = 2.5f;
            p.ShapeAngle = 15f;
            p.ShapeRadius = 3f;
            p.StartColor = new Color(0.3f, 0.25f, 0.25f, 0.8f);
            p.EndColor = new Color(0.4f, 0.35f, 0.35f, 0f);
        });
        // Embers rising from the lava.
        var embers = new GameObject(world, "Embers");
        embers.Transform.Position = new Vector3(0f, -3.8f, 0f);
        embers.AddComponent<ParticleSystem>(p =>
        {
            p.RateOverTime = 14f;
            p.StartSpeed = 1.5f;
            p.StartLifetime = 3f;
            p.StartSize = 0.18f;
            p.ShapeAngle = 10f;
            p.ShapeRadius = half + 3f;
            p.GravityModifier = -0.15f;
            p.StartColor = new Color(1f, 0.7f, 0.2f);
            p.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        });
    }

    /// <summary>A driving loop at 140 bpm in E minor over a heavy bass.</summary>
    public static AudioClip Song() => SoundSynth.Song("LavaSong", 140f,
        [
            new("E4", 0.5f), new("E4", 0.5f), new("G4", 0.5f), new("E4", 0.5f), new("A4", 1f), new("G4", 1f),
            new("E4", 0.5f), new("E4", 0.5f), new("B4", 0.5f), new("A4", 0.5f), new("G4", 1f), new("F#4", 1f),
        ],
        [new("E2", 1f), new("E2", 1f), new("C2", 1f), new("C2", 1f), new("D2", 1f), new("D2", 1f), new("B1", 1f), new("B1", 1f)],
        drums: true, volume: 0.55f);
}
