using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Minigames;

namespace Brindle.Game.Scenes;

/// <summary>
/// Red light, green light at night, "Level_10_ScanArea": a wide neon plaza along +Z. The scan area does not start at
/// the start line: a free strip lies before it and a safe strip after it, then the finish. Glowing pillars
/// stand across the scanned field, and a sentinel on a tower past the finish turns to watch. Lengths in metres.
/// </summary>
public static class ScanAreaLevelScene
{
    public const string SceneName = nameof(GameConstants.GameLevels.Level_10_ScanArea);

    public const float FieldWidth = 34f;

    /// <summary>The start line, where the start area ends.</summary>
    public const float StartLineZ = 0f;

    /// <summary>The near edge of the scan area (also the barrier before play).</summary>
    public const float ScanStartZ = 4f;

    /// <summary>The far edge of the scan area; a safe strip follows.</summary>
    public const float ScanEndZ = 36f;

    /// <summary>Where the finish area begins.</summary>
    public const float FinishZ = 40f;

    public const float FinishEndZ = 47f;

    /// <summary>Play length of the level, seconds.</summary>
    public const float PlaySeconds = 34f;

    /// <summary>Lanes on X that the pillars leave clear.</summary>
    public static readonly IReadOnlyList<float> Lanes = [-14f, -10f, -6f, -2f, 2f, 6f, 10f, 14f];

    /// <summary>
    /// Red hold time R (seconds) by the remaining fraction of play: 1.3 s at the start, 0.8 s at the end, so
    /// detection (2R) runs from 2.6 s down to 1.6 s: shorter than in the day level, the rhythm quicker.
    /// </summary>
    public static AnimationCurve HoldCurve() => AnimationCurve.Linear(0f, 0.8f, 1f, 1.3f);

    /// <summary>
    /// Turn time D (seconds) by the remaining fraction of play: 1.0 s at the start, 0.5 s at the end; the last reds
    /// leave little more than a quick stop.
    /// </summary>
    public static AnimationCurve TurnCurve() => AnimationCurve.Linear(0f, 0.5f, 1f, 1f);

    private static readonly LevelLook Look = new()
    {
        Sky = new Color(0.07f, 0.06f, 0.2f),
        FogColor = new Color(0.12f, 0.08f, 0.25f),
        FogStart = 45f,
        FogEnd = 120f,
        Ambient = 0.85f,
        SunAngles = new Vector3(60f, 20f, 0f),
        SunIntensity = 0.75f,
    };

    private static readonly Color Magenta = new(1f, 0.2f, 0.75f);
    private static readonly Color Cyan = new(0.2f, 0.9f, 1f);

    public static void Build(World world, MatchSceneTimings timings)
    {
        ArgumentNullException.ThrowIfNull(timings);
        LevelKit.MainCamera(world, new Vector3(0f, 13f, -20f), new Vector3(0f, 0f, 22f));
        LevelKit.PlayerCamera(world, sensitivity: 2f);
        LevelKit.Lighting(world, Look).Color = new Color(0.75f, 0.8f, 1f);
        Plaza(world);

        var modeObject = LevelKit.ModeObject(world, "Mode_RedLight");
        modeObject.AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false;
            a.Volume = 0.8f;
        });
        var scan = ScanArea(world);
        var head = Sentinel(world);
        var (textLight, icon) = LevelProps.LightSigns(world, "ScanAreaCanvas");
        var board = LevelProps.MirroredTimerBoards(world, new Vector3(-FieldWidth / 2f + 2f, 5f, ScanEndZ), new Vector3(FieldWidth / 2f - 2f, 5f, ScanEndZ),
            new Color(0.05f, 0.04f, 0.1f), Magenta, Cyan);
        var mode = modeObject.AddComponent<Mode_RedLight>(m =>
        {
            m.mainProgression = HoldCurve();
            m.detectTimeProgression = TurnCurve();
            m.dollTransform = head;
            m.textLight = textLight;
            m.worldTextTimer = board;
            m.iconWarn = icon;
            m.song = Song();
            m.clip_Rotate = ScanSound();
            m.ScanArea = scan;
        });

        LevelKit.FinishVolume(world, mode, new Vector3(0f, 1.5f, (FinishZ + FinishEndZ) / 2f), new Vector3(FieldWidth, 3f, FinishEndZ - FinishZ));
        LevelKit.Managers(world, GameConstants.GameLevels.Level_10_ScanArea, mode, RoundTimes.Level(timings, timings.PlayOf(SceneName, PlaySeconds)),
            SpawnLayout.Rows(new Vector3(0f, 0.1f, -7f), spacing: 3f, rowSpacing: 3f));
    }

    private static void Plaza(World world)
    {
        const float back = -12f;
        float length = FinishEndZ + 10f - back;
        var middle = new Vector3(0f, 0f, back + length / 2f);
        // The floor is the scanned field's colour; the strips and bands lie over it only where they are.
        LevelKit.Floor(world, middle, FieldWidth + 2f, length, new Color(0.36f, 0.22f, 0.42f));
        Band(world, "StartArea", back, ScanStartZ, 0.01f, new Color(0.2f, 0.42f, 0.45f));
        Band(world, "SafeStrip", ScanEndZ, FinishZ, 0.01f, new Color(0.2f, 0.42f, 0.45f));
        Band(world, "FinishZone", FinishZ, FinishEndZ + 10f, 0.01f, new Color(0.95f, 0.4f, 0.75f));
        GlowBand(world, "StartLine", StartLineZ, Color.White);
        GlowBand(world, "ScanStartLine", ScanStartZ, new Color(1f, 0.15f, 0.2f));
        GlowBand(world, "ScanEndLine", ScanEndZ, new Color(1f, 0.15f, 0.2f));
        GlowBand(world, "FinishLine", FinishZ, Color.White);

        LevelKit.Walls(world, middle, FieldWidth, length, 5f, 1f, new Color(0.16f, 0.14f, 0.24f), north: "WallFar", south: "WallBack");
        // Neon strips along both walls, cyan on one side and magenta on the other, and lamps on posts.
        float half = FieldWidth / 2f;
        LevelProps.Glow(world, "NeonWest", Mesh.Box, new Vector3(-half + 0.05f, 3.5f, middle.Z), new Vector3(0.1f, 0.25f, length - 2f), Cyan, Cyan);
        LevelProps.Glow(world, "NeonEast", Mesh.Box, new Vector3(half - 0.05f, 3.5f, middle.Z), new Vector3(0.1f, 0.25f, length - 2f), Magenta, Magenta);
        for (int i = 0; i < 6; i++)
        {
            float z = -6f + i * 10f;
            foreach (float x in new[] { -half + 1f, half - 1f })
            {
                LevelKit.Shape(world, "LampPost", Mesh.Box, new Vector3(x, 2f, z), new Vector3(0.25f, 4f, 0.25f), new Color(0.12f, 0.12f, 0.16f));
                LevelProps.Glow(world, "Lamp", Mesh.Sphere, new Vector3(x, 4.2f, z), new Vector3(0.6f), new Color(1f, 0.95f, 0.8f), new Color(1f, 0.85f, 0.6f));
            }
        }
        // Glowing pillars across the scanned field, staggered between the lanes.
        foreach (var (x, z) in new[] { (-12f, 12f), (-4f, 12f), (4f, 12f), (12f, 12f), (-16f, 24f), (-8f, 24f), (0f, 24f), (8f, 24f), (16f, 24f) })
        {
            LevelKit.Block(world, "Pillar", new Vector3(x, 1.5f, z), new Vector3(1.6f, 3f, 1.6f), new Color(0.18f, 0.16f, 0.26f));
            LevelProps.Glow(world, "PillarRing", Mesh.Box, new Vector3(x, 2.7f, z), new Vector3(1.7f, 0.2f, 1.7f), x < 0f ? Cyan : Magenta, x < 0f ? Cyan : Magenta);
        }
    }

    private static void Band(World world, string name, float fromZ, float toZ, float y, Color color) =>
        LevelKit.Shape(world, name, Mesh.Box, new Vector3(0f, y, (fromZ + toZ) / 2f), new Vector3(FieldWidth, 0.02f, toZ - fromZ), color);

    private static void GlowBand(World world, string name, float z, Color color) =>
        LevelProps.Glow(world, name, Mesh.Box, new Vector3(0f, 0.03f, z), new Vector3(FieldWidth, 0.04f, 0.35f), color, color * 0.8f);

    /// <summary>The scanned field: solid until play begins, then the trigger inside which moving during red is out.</summary>
    private static BoxCollider ScanArea(World world)
    {
        var go = new GameObject(world, "ScanArea");
        go.Transform.Position = new Vector3(0f, 2.5f, (ScanStartZ + ScanEndZ) / 2f);
        return go.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(FieldWidth, 5f, ScanEndZ - ScanStartZ);
            c.IsTrigger = false;
        });
    }

    /// <summary>The sentinel on its tower; returns the head pivot that turns (local Z up: 0 faces away, 180 faces the field).</summary>
    private static Transform Sentinel(World world)
    {
        var at = new Vector3(0f, 0f, FinishEndZ + 6f);
        LevelKit.Block(world, "Tower", at + new Vector3(0f, 6f, 0f), new Vector3(4f, 12f, 4f), new Color(0.2f, 0.18f, 0.3f));
        LevelProps.Glow(world, "TowerBand", Mesh.Box, at + new Vector3(0f, 11.5f, 0f), new Vector3(4.1f, 0.4f, 4.1f), Magenta, Magenta);
        LevelProps.Glow(world, "TowerBandLow", Mesh.Box, at + new Vector3(0f, 4f, 0f), new Vector3(4.1f, 0.3f, 4.1f), Cyan, Cyan);
        var mount = new GameObject(world, "SentinelMount");
        mount.Transform.Position = at + new Vector3(0f, 14.6f, 0f);
        mount.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var head = mount.CreateChild("SentinelHead", Vector3.Zero);
        // The mount maps the head's local -Y to world +Z: at 0 the visor looks away from the field.
        LevelKit.Shape(head, "Skull", Mesh.Box, Vector3.Zero, new Vector3(5f, 4.4f, 4.4f), new Color(0.75f, 0.78f, 0.85f));
        var visor = LevelProps.Glow(world, "Visor", Mesh.Box, Vector3.Zero, new Vector3(4.2f, 0.3f, 1.3f), new Color(1f, 0.1f, 0.15f), new Color(1f, 0.1f, 0.1f));
        visor.Transform.SetParent(head.Transform, false);
        visor.Transform.LocalPosition = new Vector3(0f, -2.22f, 0.5f);
        LevelKit.Shape(head, "Antenna", Mesh.Cylinder, new Vector3(0f, 0f, 3f), new Vector3(0.2f, 0.8f, 0.2f), new Color(0.3f, 0.3f, 0.35f), Rotations.Euler(90f, 0f, 0f));
        return head.Transform;
    }

    /// <summary>The green light's tune: a synth arpeggio at 176 bpm over a pulsing bass (about 2.7 s, looping).</summary>
    public static AudioClip Song() => SoundSynth.Song("ScanAreaSong", 176f,
        [
            new("A4", 0.5f), new("C5", 0.5f), new("E5", 0.5f), new("A5", 0.5f), new("G5", 0.5f), new("E5", 0.5f),
            new("D5", 0.5f), new("C5", 0.5f), new("B4", 0.5f), new("D5", 0.5f), new("E5", 1f), new("A4", 1f),
        ],
        [new("A2", 1f), new("A2", 1f), new("F2", 1f), new("F2", 1f), new("G2", 1f), new("E2", 1f)],
        drums: true, volume: 0.6f);

    /// <summary>The sentinel's scan: a rising electronic sweep.</summary>
    public static AudioClip ScanSound() =>
        SoundSynth.Sweep("SentinelScan", 220f, 1200f, 0.6f, Waveform.Square, new Envelope(0.01f, 0.2f, 0.5f, 0.2f), 0.5f);
}
