using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Game.Content;
using Brindle.Game.Match;
using Brindle.Game.Minigames;

namespace Brindle.Game.Scenes;

/// <summary>
/// Rotating platforms, "Level_11_RotatePlatform": a striped carousel over a tropical lagoon, turning clockwise,
/// and above it a sweeper, a hub with two swept-back arms, turning the other way. Both speed up as play goes
/// on. The players start on the carousel's south half, facing its middle, and jump the arms as they come; an
/// arm that catches a player shoves it outwards, off the edge and into the lagoon. Centred on the origin, the
/// carousel's top at y = 0. Lengths in metres.
/// </summary>
public static class RotatePlatformLevelScene
{
    public const string SceneName = LevelCatalogue.RotatePlatformScene;

    /// <summary>The name of the sweeper's body; its arms are its children whose names begin with "Arm", each a box along its own Z.</summary>
    public const string SweeperName = "Sweeper";

    /// <summary>Play length of the level, seconds.</summary>
    public const float PlaySeconds = 45f;

    public const float Radius = 9f;

    /// <summary>The height of the arms' top above the carousel (a jump clears 1.5 m).</summary>
    public const float ArmTop = 0.8f;

    /// <summary>How far each arm is turned back from the radial, degrees.</summary>
    public const float ArmSweep = 30f;

    /// <summary>The change of speed, outwards and upwards, of a body that lands on an arm, metres per second.</summary>
    public const float BounceSpeed = 3.5f;

    /// <summary>How far each plate of an arm's roof leans from the vertical, degrees (its face is steeper than a body can stand on).</summary>
    public const float RoofLean = 25f;

    /// <summary>The carousel's speed, degrees per second, by the elapsed fraction of play: 18 at the start, 40 at the end.</summary>
    public static AnimationCurve CarouselCurve() => AnimationCurve.Linear(0f, 18f, 1f, 40f);

    /// <summary>
    /// The sweeper's speed, degrees per second the other way, by the elapsed fraction of play: 30 at the start, 65 at
    /// the end. An arm comes by every 3.8 s at first and every 1.7 s at the end.
    /// </summary>
    public static AnimationCurve SweeperCurve() => AnimationCurve.Linear(0f, 30f, 1f, 65f);

    private static readonly LevelLook Look = new()
    {
        Sky = new Color(0.45f, 0.75f, 0.95f),
        FogColor = new Color(0.7f, 0.88f, 0.95f),
        FogStart = 50f,
        FogEnd = 170f,
        Ambient = 0.9f,
        SunAngles = new Vector3(50f, 30f, 0f),
        SunIntensity = 1.05f,
    };

    public static void Build(World world, MatchSceneTimings timings)
    {
        ArgumentNullException.ThrowIfNull(timings);
        LevelKit.MainCamera(world, new Vector3(0f, 12f, -20f), Vector3.Zero);
        LevelKit.PlayerCamera(world, sensitivity: 2f);
        LevelKit.Lighting(world, Look).Color = new Color(1f, 0.97f, 0.88f);
        Lagoon(world);

        var modeObject = LevelKit.ModeObject(world, "Mode_Rotate");
        var music = LevelProps.Music(modeObject, Song(), 0.5f);
        var carousel = Carousel(world);
        var sweeper = Sweeper(world);
        var mode = modeObject.AddComponent<Mode_Rotate>(m =>
        {
            m.m_BackGroundMusic = music;
            m.rotateConfigs =
            [
                new RotateConfigs { RotateTransform = carousel, SpeedCurve = CarouselCurve(), Direction = new Vector3(0f, 1f, 0f) },
                new RotateConfigs { RotateTransform = sweeper, SpeedCurve = SweeperCurve(), Direction = new Vector3(0f, -1f, 0f) },
            ];
            m.worldTextTimer =
            [
                LevelProps.TimerBoard(world, "TimerBoard", new Vector3(-7f, 5f, Radius + 7f), 0f, new Color(0.1f, 0.2f, 0.3f), new Color(1f, 0.9f, 0.3f), 8f),
                LevelProps.TimerBoard(world, "TimerBoard2", new Vector3(7f, 5f, Radius + 7f), 0f, new Color(0.1f, 0.2f, 0.3f), new Color(1f, 0.9f, 0.3f), 8f),
            ];
        });
        var canvas = LevelProps.ScreenCanvas(world, "RotateCanvas");
        LevelProps.ScreenLabel(canvas, "Goal", 0.88f, 28f, "Stay on the carousel: jump the arms", new Color(1f, 1f, 1f, 0.9f));

        LevelKit.KillVolume(world, new Vector3(0f, -5f, 0f), new Vector3(200f, 4f, 200f));
        var managers = LevelKit.Managers(world, MatchScenes.TimerLevelOf(SceneName), mode,
            RoundTimes.Level(timings, timings.PlayOf(SceneName, PlaySeconds)), SpawnLayout.Rows(new Vector3(0f, 0.1f, -6.5f), spacing: 2f, rowSpacing: 2.5f));
        // The players stand frozen through the count-in; the mode lets them go when play begins.
        managers.ModeManager.isCanMoveOnStart = false;
        managers.Spawns.isCustomSpawn = true;
        managers.Spawns.customSpawnType = SpawnManager.CustomSpawnEnum.SpawnByNumberPlayer;
    }

    /// <summary>The carousel: a kinematic disc of sixteen wedges, striped so its turning shows.</summary>
    private static Rigidbody Carousel(World world)
    {
        var root = new GameObject(world, "Carousel");
        var body = root.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        const int wedges = 16;
        for (int i = 0; i < wedges; i++)
        {
            var wedge = root.CreateChild("Wedge" + i);
            float a = i * 360f / wedges;
            wedge.Transform.LocalRotation = Rotations.Euler(0f, a, 0f);
            wedge.Transform.LocalPosition = Vector3.Transform(new Vector3(0f, -0.4f, Radius / 2f), wedge.Transform.LocalRotation);
            wedge.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f * Radius * MathF.Sin(MathF.PI / wedges), 0.8f, Radius));
        }
        LevelKit.Shape(root, "Deck", Mesh.Cylinder, new Vector3(0f, -0.4f, 0f), new Vector3(2f * Radius, 0.4f, 2f * Radius), new Color(0.97f, 0.95f, 0.9f));
        for (int i = 0; i < 8; i++)
        {
            var turn = Rotations.Euler(0f, i * 45f + 11f, 0f);
            LevelKit.Shape(root, "Stripe" + i, Mesh.Box, Vector3.Transform(new Vector3(0f, 0.01f, Radius / 2f + 0.6f), turn), new Vector3(1.6f, 0.02f, Radius - 1.4f),
                new Color(0.92f, 0.2f, 0.25f), turn);
        }
        LevelKit.Shape(root, "Rim", Mesh.Cylinder, new Vector3(0f, -0.55f, 0f), new Vector3(2f * Radius + 0.6f, 0.3f, 2f * Radius + 0.6f), new Color(0.95f, 0.75f, 0.15f));
        return body;
    }

    /// <summary>The sweeper: a hub and two arms swept back against its turn, just above the carousel's top.</summary>
    private static Rigidbody Sweeper(World world)
    {
        var root = new GameObject(world, SweeperName);
        // The arms start across the carousel from west to east, clear of the players standing on its south half.
        root.Transform.Rotation = Rotations.Euler(0f, -ArmSweep, 0f);
        var body = root.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var yellow = new Color(1f, 0.82f, 0.15f);
        var hub = root.CreateChild("Hub", new Vector3(0f, 1.3f, 0f));
        hub.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.6f, 2.4f, 1.6f));
        LevelKit.Shape(hub, "HubVisual", Mesh.Cylinder, Vector3.Zero, new Vector3(1.9f, 1.2f, 1.9f), new Color(0.2f, 0.45f, 0.85f));
        LevelKit.Shape(root, "Cap", Mesh.Sphere, new Vector3(0f, 2.6f, 0f), new Vector3(1.6f), new Color(0.92f, 0.2f, 0.25f));
        const float length = Radius - 1.2f;
        const float height = ArmTop - 0.15f;
        foreach (float side in new[] { 1f, -1f })
        {
            // From the hub's side along ±X, turned back against the sweeper's (negative) turn, so that what an
            // arm catches slides outwards along it.
            var start = Vector3.Transform(new Vector3(0f, 0f, 0.8f), Rotations.Euler(0f, 90f * side, 0f));
            var turn = Rotations.Euler(0f, 90f * side + ArmSweep, 0f);
            var arm = root.CreateChild(side > 0f ? "ArmEast" : "ArmWest");
            arm.Transform.LocalRotation = turn;
            arm.Transform.LocalPosition = start + Vector3.Transform(new Vector3(0f, 0.15f + height / 2f, length / 2f), turn);
            // A steep roof of two plates: nothing can stand on it, so a jump has to clear it.
            foreach (float lean in new[] { RoofLean, -RoofLean })
            {
                var plate = arm.CreateChild(lean > 0f ? "PlateLeft" : "PlateRight");
                plate.Transform.LocalRotation = Rotations.Euler(0f, 0f, lean);
                plate.Transform.LocalPosition = new Vector3(MathF.Tan(lean * Rotations.Deg2Rad) * height / 2f, 0f, 0f);
                plate.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.12f, height / MathF.Cos(lean * Rotations.Deg2Rad), length));
                LevelKit.Shape(plate, "PlateVisual", Mesh.Box, Vector3.Zero, new Vector3(0.12f, height / MathF.Cos(lean * Rotations.Deg2Rad), length), yellow);
            }
            // Whoever lands on an arm is shoved off it, outwards along it.
            var bouncer = arm.CreateChild("Bouncer", new Vector3(0f, height / 2f + 0.15f, 0f));
            bouncer.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(0.7f, 0.3f, length);
                c.IsTrigger = true;
            });
            bouncer.AddComponent<ArmShove>(f => f.Speed = BounceSpeed);
            for (int i = 0; i < 4; i++)
                LevelKit.Shape(arm, "Band" + i, Mesh.Box, new Vector3(0f, -0.05f, -length / 2f + 1f + i * 2f), new Vector3(0.45f, height * 0.8f, 0.45f), new Color(0.15f, 0.15f, 0.2f));
        }
        return body;
    }

    private static void Lagoon(World world)
    {
        LevelKit.Shape(world, "Lagoon", Mesh.Box, new Vector3(0f, -3.2f, 0f), new Vector3(260f, 0.2f, 260f), new Color(0.1f, 0.68f, 0.72f));
        LevelKit.Shape(world, "Pillar", Mesh.Cylinder, new Vector3(0f, -2f, 0f), new Vector3(3f, 1.4f, 3f), new Color(0.6f, 0.55f, 0.5f));
        var sand = new Color(0.98f, 0.88f, 0.6f);
        foreach (var (x, z, r) in new[] { (-34f, 26f, 14f), (38f, 18f, 10f), (6f, 62f, 22f), (-30f, -30f, 9f) })
        {
            LevelKit.Shape(world, "Island", Mesh.Cylinder, new Vector3(x, -3f, z), new Vector3(2f * r, 0.8f, 2f * r), sand);
            for (int i = 0; i < 3; i++)
            {
                var at = new Vector3(x + (i - 1) * r * 0.35f, -2.2f, z + (i % 2) * 2f);
                float lean = (i - 1) * 12f;
                LevelKit.Shape(world, "PalmTrunk", Mesh.Cylinder, at + new Vector3(0f, 3f, 0f), new Vector3(0.5f, 3f, 0.5f), new Color(0.55f, 0.38f, 0.22f), Rotations.Euler(0f, 0f, lean));
                LevelKit.Shape(world, "PalmLeaves", Mesh.Sphere, at + new Vector3(-lean * 0.1f, 6.2f, 0f), new Vector3(3.6f, 1.2f, 3.6f), new Color(0.15f, 0.65f, 0.3f));
            }
        }
        // Buoys in a ring round the carousel, and a striped tent-top pole behind it.
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30f * MathF.PI / 180f;
            var at = new Vector3(MathF.Sin(a) * (Radius + 8f), -2.9f, MathF.Cos(a) * (Radius + 8f));
            LevelKit.Shape(world, "Buoy" + i, Mesh.Sphere, at, new Vector3(0.9f), i % 2 == 0 ? new Color(0.95f, 0.25f, 0.2f) : Color.White);
        }
        foreach (float x in new[] { -16f, 16f })
        {
            LevelKit.Shape(world, "Mast", Mesh.Cylinder, new Vector3(x, 3f, 16f), new Vector3(0.5f, 6f, 0.5f), Color.White);
            LevelKit.Shape(world, "Flag", Mesh.Box, new Vector3(x + 1.2f, 8.2f, 16f), new Vector3(2.4f, 1.4f, 0.05f), new Color(0.95f, 0.25f, 0.2f));
        }
    }

    /// <summary>A bright, swinging loop at 150 bpm in G major, an organ-like lead over an oom-pah bass.</summary>
    public static AudioClip Song() => SoundSynth.Song("CarouselSong", 150f,
        [
            new("D5", 1f), new("B4", 0.5f), new("G4", 0.5f), new("D5", 1f), new("B4", 0.5f), new("G4", 0.5f),
            new("E5", 1f), new("D5", 1f), new("C5", 1f), new("B4", 0.5f), new("A4", 0.5f), new("G4", 2f),
        ],
        [new("G2", 1f), new("D3", 1f), new("G2", 1f), new("D3", 1f), new("C3", 1f), new("G2", 1f), new("D3", 1f), new("G2", 1f)],
        drums: true, volume: 0.5f);
}
