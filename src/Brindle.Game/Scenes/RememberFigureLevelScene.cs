using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;
using Brindle.Game.Match;
using Brindle.Game.Minigames;

namespace Brindle.Game.Scenes;

/// <summary>
/// Remember the figure, "Level_8_RememberFigure": sixteen ice floes of four shapes, four of each in a Latin
/// square so every shape is near everyone, afloat on a polar sea under a pale sky. A shape is announced (on the
/// screen and by the big figure above the floes); the others crack and sink for a while. Each shape has its own
/// tint. Lengths in metres.
/// </summary>
public static class RememberFigureLevelScene
{
    public const string SceneName = nameof(GameConstants.GameLevels.Level_8_RememberFigure);

    /// <summary>Play length of the level, seconds.</summary>
    public const float PlaySeconds = 60f;

    public const int Side = 4;

    public const float Pitch = 5.8f;

    /// <summary>The shapes by row and column: each row and each column holds all four.</summary>
    private static readonly Figures[,] Layout =
    {
        { Figures.Circle, Figures.Triangle, Figures.Star, Figures.Cube },
        { Figures.Star, Figures.Cube, Figures.Circle, Figures.Triangle },
        { Figures.Triangle, Figures.Circle, Figures.Cube, Figures.Star },
        { Figures.Cube, Figures.Star, Figures.Triangle, Figures.Circle },
    };

    /// <summary>
    /// Seconds between the announcement and the hiding, by the remaining fraction of play: 5 s at the start, 2.5 s at
    /// the end. With the 2 s shake a player has 7 s, then 4.5 s, to reach the announced shape.
    /// </summary>
    public static AnimationCurve HideCurve() => AnimationCurve.Linear(0f, 2.5f, 1f, 5f);

    public static Color ColorOf(Figures figure) => figure switch
    {
        Figures.Circle => new Color(1f, 0.55f, 0.7f),
        Figures.Triangle => new Color(1f, 0.85f, 0.3f),
        Figures.Star => new Color(0.45f, 0.9f, 0.6f),
        _ => new Color(0.65f, 0.6f, 1f),
    };

    public static float SizeOf(Figures figure) => figure switch
    {
        Figures.Circle => 4.6f,
        Figures.Triangle => 5.2f,
        Figures.Star => 5.2f,
        _ => 4.2f,
    };

    public static readonly FigureLevelData Data = new()
    {
        Scene = SceneName,
        TimerLevel = GameConstants.GameLevels.Level_8_RememberFigure,
        Variant = ModeType.Remember,
        PlaySeconds = PlaySeconds,
        Look = new LevelLook
        {
            Sky = new Color(0.72f, 0.86f, 0.97f),
            FogColor = new Color(0.85f, 0.92f, 0.98f),
            FogStart = 40f,
            FogEnd = 140f,
            Ambient = 0.95f,
            SunAngles = new Vector3(40f, 25f, 0f),
            SunIntensity = 0.95f,
        },
        SunColor = new Color(0.95f, 0.97f, 1f),
        Side = Side,
        Pitch = Pitch,
        ShapeAt = (row, column) => Layout[row, column],
        SizeOf = SizeOf,
        ColorOf = ColorOf,
        SpawnOn = i => i is not (5 or 6 or 9 or 10 or 0 or 15),
        ShakeColor = new Color(0.9f, 0.15f, 0.15f),
        DustColor = new Color(0.9f, 0.97f, 1f),
        HideDelay = HideCurve(),
        KillHeight = -2.5f,
        Song = Song(),
        Goal = "Stand on the shape when it is called",
        BoardColor = new Color(0.12f, 0.16f, 0.25f),
        BoardText = new Color(0.6f, 0.9f, 1f),
        Props = Props,
    };

    public static void Build(World world, MatchSceneTimings timings) => FigureLevel.Build(world, timings, Data);

    private static void Props(World world, Mode_RememberFigure mode, float half)
    {
        FigureLevel.Beacon(world, mode, new Vector3(0f, 9f, half + 2f), 4f, ColorOf);
        // The polar sea, with floating ice and a far shore of snowy peaks.
        LevelKit.Shape(world, "Sea", Mesh.Box, new Vector3(0f, -2.6f, 0f), new Vector3(260f, 0.2f, 260f), new Color(0.12f, 0.32f, 0.5f));
        var ice = new Color(0.9f, 0.96f, 1f);
        for (int i = 0; i < 10; i++)
        {
            float a = i * 36f * MathF.PI / 180f + 0.3f;
            float r = half + 12f + 6f * (i % 3);
            var at = new Vector3(MathF.Sin(a) * r, -2.4f, MathF.Cos(a) * r);
            LevelKit.Shape(world, "Floe" + i, Mesh.Cylinder, at, new Vector3(3f + i % 4, 0.3f, 2.5f + i % 3), ice, Rotations.Euler(0f, i * 47f, 0f));
        }
        for (int i = 0; i < 7; i++)
        {
            float x = -60f + i * 20f;
            float h = 18f + 9f * (i % 3);
            var at = new Vector3(x, h / 2f - 6f, 80f + 10f * (i % 2));
            LevelKit.Shape(world, "Peak" + i, Mesh.Box, at, new Vector3(h, h, h), new Color(0.8f, 0.86f, 0.95f), Rotations.Euler(45f, 20f * i, 35f));
        }
        // Icebergs closer in, and a lighthouse on a rock to one side.
        foreach (var (x, z, s) in new[] { (-24f, 10f, 6f), (26f, -6f, 8f), (-20f, -22f, 5f), (22f, 24f, 7f) })
            LevelKit.Shape(world, "Berg", Mesh.Box, new Vector3(x, s / 3f - 2.5f, z), new Vector3(s, s, s), ice, Rotations.Euler(30f, x, 50f));
        LevelKit.Shape(world, "LighthouseRock", Mesh.Cylinder, new Vector3(-30f, -1.5f, 34f), new Vector3(8f, 1.5f, 8f), new Color(0.35f, 0.36f, 0.42f));
        LevelKit.Shape(world, "Lighthouse", Mesh.Cylinder, new Vector3(-30f, 6f, 34f), new Vector3(2.4f, 6.5f, 2.4f), Color.White);
        LevelKit.Shape(world, "LighthouseBand", Mesh.Cylinder, new Vector3(-30f, 6f, 34f), new Vector3(2.5f, 1f, 2.5f), new Color(0.9f, 0.2f, 0.25f));
        LevelProps.Glow(world, "LighthouseLamp", Mesh.Sphere, new Vector3(-30f, 13f, 34f), new Vector3(1.6f), new Color(1f, 0.95f, 0.7f), new Color(1f, 0.85f, 0.4f));
    }

    /// <summary>A light, bouncy loop at 132 bpm in C major, chimes over a plucked bass.</summary>
    public static AudioClip Song() => SoundSynth.Song("IceSong", 132f,
        [
            new("E5", 0.5f), new("G5", 0.5f), new("C6", 1f), new("B5", 0.5f), new("G5", 0.5f), new("A5", 1f),
            new("F5", 0.5f), new("A5", 0.5f), new("G5", 1f), new("E5", 1f), new("D5", 1f),
        ],
        [new("C3", 2f), new("A2", 2f), new("F2", 2f), new("G2", 2f)],
        drums: true, volume: 0.5f);
}
