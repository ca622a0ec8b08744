using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Engine.UI;
using Brindle.Game.Level;
using Brindle.Game.Match;
using Brindle.Game.Minigames;

namespace Brindle.Game.Scenes;

/// <summary>
/// The figure-waypoint level "Level_3_Figure_Parkour": a floating lawn in a bright sky. Behind a hedge gate at the
/// south end the players wait; the chosen figure lights up on a board in the north sky and its waypoints (teal
/// beams, only the next one shown) lead around the lawn in the figure's order. One waypoint of every figure is on
/// the north tower, reached by a lift; a sweeper arm turns at knee height in the middle. The lawn's edges drop
/// into the void. Lengths in metres.
/// </summary>
public static class FigureParkourLevelScene
{
    public const string SceneName = nameof(GameConstants.GameLevels.Level_3_Figure_Parkour);

    public const float LawnHalf = 17f;

    /// <summary>The middle of the figures.</summary>
    public static readonly Vector3 FigureCentre = new(0f, 0f, 3f);

    public const float FigureRadius = 10.5f;

    /// <summary>The north tower's top, where every figure has one waypoint.</summary>
    public static readonly Vector3 TowerTop = new(0f, 2.5f, 13.5f);

    /// <summary>The lift beside the tower: its rest at the bottom and at the top.</summary>
    public static readonly Vector3 LiftBottom = new(0f, 0.1f, 10.8f);

    public const float LiftRise = 2.4f;

    /// <summary>The barrier line at the start; players wait south of it.</summary>
    public const float StartLineZ = -10.5f;

    public const float SweeperLength = 6f;

    public const float SweeperHeight = 0.55f;

    /// <summary>Seconds the sweeper takes for a whole turn.</summary>
    public const float SweeperTurnSeconds = 9f;

    public const float PlaySeconds = 60f;

    /// <summary>The figures as corner angles (degrees clockwise from north) in the order they are walked; 0 is the tower.</summary>
    public static readonly IReadOnlyList<(string Name, float[] Angles)> Figures =
    [
        ("Triangle", [240f, 0f, 120f, 240f]),
        ("Diamond", [270f, 0f, 90f, 180f, 270f]),
        ("Star", [144f, 288f, 72f, 216f, 0f]),
    ];

    /// <summary>Where a figure's corner at <paramref name="degrees"/> is: on the lawn, or on the tower's top for 0.</summary>
    public static Vector3 Corner(float degrees)
    {
        if (degrees % 360f == 0f) return TowerTop;
        float a = degrees * Rotations.Deg2Rad;
        return FigureCentre + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * FigureRadius;
    }

    private static readonly LevelLook Look = new()
    {
        Sky = new Color(0.45f, 0.85f, 0.92f),
        FogColor = new Color(0.7f, 0.92f, 0.95f),
        FogStart = 50f,
        FogEnd = 150f,
        Ambient = 0.9f,
        SunAngles = new Vector3(50f, 20f, 0f),
        SunIntensity = 1.05f,
    };

    public static void Build(World world, MatchSceneTimings timings)
    {
        ArgumentNullException.ThrowIfNull(timings);
        float play = timings.PlayOf(SceneName, PlaySeconds);
        LevelKit.MainCamera(world, new Vector3(0f, 15f, -28f), FigureCentre);
        LevelKit.PlayerCamera(world, sensitivity: 2f);
        LevelKit.Lighting(world, Look);
        Lawn(world);
        TowerAndLift(world, play);
        var sweeper = LevelKit.Block(world, "Sweeper", FigureCentre + new Vector3(0f, SweeperHeight, 0f), new Vector3(2f * SweeperLength, 0.5f, 0.5f), new Color(1f, 0.25f, 0.25f));
        MoverKit.Drive(sweeper, Passes.Circle, play, rotate: true, MoverKit.Turning(sweeper.Transform.Position, SweeperTurnSeconds));
        LevelKit.Shape(world, "SweeperHub", Mesh.Cylinder, FigureCentre + new Vector3(0f, 0.5f, 0f), new Vector3(1.2f, 0.5f, 1.2f), new Color(0.95f, 0.95f, 0.95f));

        var modeObject = LevelKit.ModeObject(world, "ModeFigure");
        var audio = modeObject.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        var music = SetPieces.Music(modeObject, Music());
        var timer = SetPieces.Board(world, "TimerBoard", new Vector3(-9f, 4.5f, -8f), 0f, 5f, 2f, 130f, new Color(1f, 0.95f, 0.5f));
        var progress = ProgressLabel(world);
        var border = Barrier(world);
        var mode = modeObject.AddComponent<ModeFigure>(m =>
        {
            m.m_BackGroundMusic = music;
            m.m_AudioSoucre = audio;
            m.clip_collectFigure = CollectSound();
            m.worldTextTimer = timer;
            m.collectText = progress;
            m.border = border;
        });
        foreach (var (name, angles) in Figures) mode.m_ListFigure.Add(Figure(world, mode, name, angles));
        modeObject.AddComponent<MusicOnStart>();
        LevelKit.KillVolume(world, new Vector3(0f, -10f, 0f), new Vector3(200f, 4f, 200f), "Void");
        LevelKit.Managers(world, GameConstants.GameLevels.Level_3_Figure_Parkour, mode, RoundTimes.Level(timings, play),
            SpawnLayout.Rows(new Vector3(0f, 0.1f, -15.5f), spacing: 2.6f, rowSpacing: 2.6f));
    }

    private static void Lawn(World world)
    {
        var grass = new Color(0.4f, 0.72f, 0.3f);
        LevelKit.Floor(world, Vector3.Zero, 2f * LawnHalf, 2f * LawnHalf, grass, "Lawn");
        LevelKit.Shape(world, "Soil", Mesh.Box, new Vector3(0f, -2.5f, 0f), new Vector3(2f * LawnHalf - 1f, 3f, 2f * LawnHalf - 1f), new Color(0.45f, 0.3f, 0.18f));
        LevelKit.Shape(world, "StartArea", Mesh.Box, new Vector3(0f, 0.01f, (StartLineZ - LawnHalf) / 2f), new Vector3(2f * LawnHalf, 0.02f, LawnHalf + StartLineZ), new Color(0.55f, 0.8f, 0.42f));
        // Hedges along the south corners, flowers and trees on the lawn's rim, clouds below and around.
        var hedge = new Color(0.18f, 0.45f, 0.2f);
        LevelKit.Block(world, "HedgeWest", new Vector3(-11f, 0.6f, StartLineZ - 0.5f), new Vector3(12f, 1.2f, 1f), hedge);
        LevelKit.Block(world, "HedgeEast", new Vector3(11f, 0.6f, StartLineZ - 0.5f), new Vector3(12f, 1.2f, 1f), hedge);
        Color[] petals = [new(1f, 0.4f, 0.6f), new(1f, 0.9f, 0.3f), new(0.7f, 0.5f, 1f), Color.White];
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f;
            var rim = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (LawnHalf - 1.2f);
            rim = new Vector3(Math.Clamp(rim.X, -LawnHalf + 1f, LawnHalf - 1f), 0f, Math.Clamp(rim.Z, -LawnHalf + 1f, LawnHalf - 1f));
            if (rim.Z < StartLineZ + 1f) continue;
            if (i % 2 == 0)
            {
                LevelKit.Shape(world, "Trunk" + i, Mesh.Cylinder, rim + new Vector3(0f, 1f, 0f), new Vector3(0.35f, 1f, 0.35f), new Color(0.45f, 0.3f, 0.18f));
                LevelKit.Shape(world, "Crown" + i, Mesh.Sphere, rim + new Vector3(0f, 2.6f, 0f), new Vector3(2.2f), new Color(0.25f, 0.6f, 0.25f));
            }
            else
            {
                LevelKit.Shape(world, "Flower" + i, Mesh.Sphere, rim + new Vector3(0f, 0.25f, 0f), new Vector3(0.5f), petals[i % petals.Length]);
            }
        }
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.Tau / 4f + 0.4f;
            var at = new Vector3(MathF.Sin(a) * 40f, -6f + (i % 3) * 4f, MathF.Cos(a) * 40f);
            LevelKit.Shape(world, "Cloud" + i, Mesh.Sphere, at, new Vector3(12f, 4f, 7f), new Color(0.97f, 0.98f, 1f));
        }
    }

    private static void TowerAndLift(World world, float play)
    {
        var tower = new Color(0.85f, 0.8f, 0.7f);
        LevelKit.Block(world, "Tower", new Vector3(TowerTop.X, TowerTop.Y / 2f, TowerTop.Z + 0.3f), new Vector3(3.4f, TowerTop.Y, 3.4f), tower);
        LevelKit.Shape(world, "TowerRoof", Mesh.Box, new Vector3(TowerTop.X, TowerTop.Y + 0.02f, TowerTop.Z + 0.3f), new Vector3(3.4f, 0.04f, 3.4f), new Color(0.95f, 0.85f, 0.5f));
        LevelKit.Shape(world, "TowerFlag", Mesh.Triangle, TowerTop + new Vector3(1.4f, 3.2f, 1.5f), new Vector3(1f), new Color(1f, 0.3f, 0.3f), Rotations.Euler(0f, 90f, -90f));
        LevelKit.Shape(world, "TowerPole", Mesh.Cylinder, TowerTop + new Vector3(1.4f, 1.6f, 1.5f), new Vector3(0.08f, 1.6f, 0.08f), new Color(0.3f, 0.3f, 0.3f));
        // A wide deck that many can ride at once: 4 s at the bottom, 2.5 s up, 3 s at the top, 2.5 s down.
        var lift = LevelKit.Block(world, "Lift", LiftBottom - new Vector3(0f, 0.1f, 0f), new Vector3(3.4f, 0.2f, 2.4f), KnifeBattleLevelScene.Accent);
        var top = LiftBottom + new Vector3(0f, LiftRise, 0f) - new Vector3(0f, 0.1f, 0f);
        var bottom = LiftBottom - new Vector3(0f, 0.1f, 0f);
        MoverKit.Drive(lift, Passes.PingPong, play, rotate: false,
            new MoverKit.Stop(bottom, Vector3.Zero, 2f, false), new MoverKit.Stop(bottom, Vector3.Zero, 2.5f),
            new MoverKit.Stop(top, Vector3.Zero, 1.5f, false), new MoverKit.Stop(top, Vector3.Zero, 1f, false));
        LevelKit.Shape(world, "LiftShaft", Mesh.Box, LiftBottom + new Vector3(1.85f, 1.5f, 0f), new Vector3(0.2f, 3f, 0.2f), new Color(0.4f, 0.4f, 0.45f));
        LevelKit.Shape(world, "LiftShaft2", Mesh.Box, LiftBottom + new Vector3(-1.85f, 1.5f, 0f), new Vector3(0.2f, 3f, 0.2f), new Color(0.4f, 0.4f, 0.45f));
    }

    /// <summary>The gate at the start, open from the start of play.</summary>
    private static GameObject Barrier(World world)
    {
        var gate = new GameObject(world, "Border");
        gate.Transform.Position = new Vector3(0f, 0f, StartLineZ);
        gate.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(10f, 2.4f, 0.4f);
            c.Center = new Vector3(0f, 1.2f, 0f);
        });
        for (int i = 0; i <= 5; i++) LevelKit.Shape(gate, "Post" + i, Mesh.Box, new Vector3(-5f + i * 2f, 0.55f, 0f), new Vector3(0.15f, 1.1f, 0.15f), Color.White);
        LevelKit.Shape(gate, "Rail", Mesh.Box, new Vector3(0f, 1.05f, 0f), new Vector3(10f, 0.12f, 0.12f), new Color(1f, 0.85f, 0.4f));
        LevelKit.Shape(gate, "RailLow", Mesh.Box, new Vector3(0f, 0.5f, 0f), new Vector3(10f, 0.1f, 0.1f), new Color(1f, 0.85f, 0.4f));
        return gate;
    }

    /// <summary>
    /// One figure: its drawing on a board in the north sky (hidden until chosen) and a waypoint at each corner in
    /// order, only the first active.
    /// </summary>
    private static FigureParams Figure(World world, ModeFigure mode, string name, float[] angles)
    {
        var drawing = new GameObject(world, name + "Drawing");
        drawing.Transform.Position = new Vector3(0f, 12f, 30f);
        var ink = new Color(1f, 0.9f, 0.2f);
        Vector2 Sky(Vector3 corner) => new(corner.X * 0.8f, (corner.Z - FigureCentre.Z) * 0.8f);
        for (int i = 0; i + 1 < angles.Length; i++)
        {
            var from = Sky(Corner(angles[i]) with { Y = 0f });
            var to = Sky(Corner(angles[i + 1]) with { Y = 0f });
            if (angles[i] % 360f == 0f) from = Sky(new Vector3(0f, 0f, FigureCentre.Z + FigureRadius));
            if (angles[i + 1] % 360f == 0f) to = Sky(new Vector3(0f, 0f, FigureCentre.Z + FigureRadius));
            var mid = (from + to) / 2f;
            var along = to - from;
            float roll = MathF.Atan2(along.Y, along.X) * Rotations.Rad2Deg;
            var line = LevelKit.Shape(drawing, "Line" + i, Mesh.Box, new Vector3(mid.X, mid.Y, 0f), new Vector3(along.Length() + 0.6f, 0.6f, 0.3f), ink, Rotations.Euler(0f, 0f, roll));
            line.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = ink * 0.8f;
        }
        var label = SetPieces.Board(world, name + "Title", new Vector3(0f, 5f, 29.5f), 0f, 7f, 1.6f, 110f, ink, name, post: false);
        label.Transform.Root.SetParent(drawing.Transform, true);
        drawing.SetActive(false);

        var figure = new FigureParams { Figure = drawing };
        for (int i = 0; i < angles.Length; i++)
        {
            var waypoint = Waypoint(world, name + "Waypoint" + i, Corner(angles[i]), i + 1, mode);
            figure.m_Waypoints.Add(waypoint);
            if (i > 0) waypoint.GameObject.SetActive(false);
        }
        return figure;
    }

    /// <summary>A waypoint: a glowing disc with a tall beam and its number, and the trigger that counts it.</summary>
    private static TriggerFigure Waypoint(World world, string name, Vector3 foot, int number, ModeFigure mode)
    {
        var go = new GameObject(world, name);
        go.Transform.Position = foot;
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(2.4f, 3f, 2.4f);
            c.Center = new Vector3(0f, 1.5f, 0f);
            c.IsTrigger = true;
        });
        var accent = KnifeBattleLevelScene.Accent;
        var disc = LevelKit.Shape(go, "Disc", Mesh.Cylinder, new Vector3(0f, 0.04f, 0f), new Vector3(2.2f, 0.03f, 2.2f), accent);
        disc.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = accent * 0.7f;
        var beam = LevelKit.Shape(go, "Beam", Mesh.Cylinder, new Vector3(0f, 4f, 0f), new Vector3(0.9f, 4f, 0.9f), new Color(accent.R, accent.G, accent.B, 0.35f));
        var material = beam.GetComponent<MeshRenderer>()!.SharedMaterial!;
        material.IsTransparent = true;
        material.EmissionColor = accent * 0.5f;
        var board = SetPieces.Board(world, name + "Number", foot + new Vector3(0f, 3.2f, 0f), 180f, 1.2f, 1.2f, 100f, Color.White, number.ToString(System.Globalization.CultureInfo.InvariantCulture), post: false);
        board.Transform.Root.SetParent(go.Transform, true);
        return go.AddComponent<TriggerFigure>(t => t.m_ModeFigure = mode);
    }

    /// <summary>The progress label at the top of the screen.</summary>
    private static Text ProgressLabel(World world)
    {
        var canvas = new GameObject(world, "FigureCanvas");
        canvas.AddComponent<Canvas>(c => c.SortingOrder = 5);
        var panel = canvas.CreateChild("CollectPanel");
        panel.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.86f), new Vector2(0.5f, 0.86f), new Vector2(0.5f), Vector2.Zero, new Vector2(360f, 64f));
        panel.AddComponent<Image>(i => i.Color = new Color(0.05f, 0.15f, 0.15f, 0.7f));
        var label = panel.CreateChild("CollectText");
        label.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return label.AddComponent<Text>(t =>
        {
            t.FontSize = 40f;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = new Color(0.6f, 1f, 0.95f);
            t.Value = "";
        });
    }

    /// <summary>Starts the level's music with play on every client.</summary>
    private sealed class MusicOnStart : Behaviour
    {
        public override void Update()
        {
            if (GetComponent<ModeFigure>() is { } mode) MiniGameRules.StartMusicIfSilent(mode);
        }
    }

    /// <summary>A bright chime: two rising notes.</summary>
    public static AudioClip CollectSound() => SoundSynth.Chord("WaypointChime", [SoundSynth.NoteFrequency("E6"), SoundSynth.NoteFrequency("B6")], 0.35f,
        Waveform.Triangle, new Envelope(0.005f, 0.08f, 0.4f, 0.2f), 0.6f);

    /// <summary>A light, skipping tune in G (about 3.4 s, looping).</summary>
    public static AudioClip Music() => SoundSynth.Song("ParkourSong", 140f,
        [
            new("G5", 0.5f), new("B5", 0.5f), new("D6", 0.5f), new("B5", 0.5f), new("C6", 1f), new("A5", 1f),
            new("B5", 0.5f), new("G5", 0.5f), new("A5", 0.5f), new("F#5", 0.5f), new("G5", 2f),
        ],
        [new("G2", 2f), new("C3", 2f), new("D3", 2f), new("G2", 2f)],
        drums: true, volume: 0.5f);
}
