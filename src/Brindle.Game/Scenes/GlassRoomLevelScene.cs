using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Minigames;

namespace Brindle.Game.Scenes;

/// <summary>
/// The glass bridge "Level_5_Glass_Room": a bridge of glass pairs across a chasm at sunset, from a stone start
/// ledge (z below 0) to a stone finish ledge, along +Z. Each row is a pair of panes side by side with a gap
/// before it, so players jump from row to row; one pane of each pair breaks. A kill volume fills the chasm.
/// Lengths in metres.
/// </summary>
public static class GlassRoomLevelScene
{
    public const string SceneName = nameof(GameConstants.GameLevels.Level_5_Glass_Room);

    /// <summary>Rows of the bridge.</summary>
    public const int Rows = 9;

    /// <summary>Length of a pane along the bridge.</summary>
    public const float PaneLength = 3f;

    /// <summary>The gap before each row (and before the finish ledge).</summary>
    public const float Gap = 1f;

    public const float PaneWidth = 2.4f;

    /// <summary>Centre of the right pane of a pair on X (the left one is at minus this).</summary>
    public const float PaneX = 1.6f;

    /// <summary>Where the finish ledge begins.</summary>
    public const float FinishZ = Rows * (PaneLength + Gap) + Gap;

    public const float FinishLength = 10f;

    public const float LedgeWidth = 12f;

    /// <summary>Play length of the level, seconds.</summary>
    public const float PlaySeconds = 50f;

    /// <summary>Pause between the hints of two panes, seconds.</summary>
    public const float HintDelay = 0.25f;

    /// <summary>How long a pane's hint glows, seconds.</summary>
    public const float HintSeconds = 3f;

    /// <summary>The first view number of the panes; pane i (two per row, left first) has this plus i.</summary>
    public const int FirstPaneViewId = 100;

    /// <summary>The near edge of row <paramref name="row"/> on Z.</summary>
    public static float RowStart(int row) => Gap + row * (PaneLength + Gap);

    /// <summary>The hint's glow: up quickly, held, faded out by the end.</summary>
    public static AnimationCurve HintCurve() => new(
        new Keyframe(0f, 0f), new Keyframe(0.12f, 1f), new Keyframe(0.6f, 0.8f), new Keyframe(1f, 0f));

    private static readonly LevelLook Look = new()
    {
        Sky = new Color(0.98f, 0.6f, 0.42f),
        FogColor = new Color(0.93f, 0.55f, 0.5f),
        FogStart = 35f,
        FogEnd = 130f,
        Ambient = 0.75f,
        SunAngles = new Vector3(38f, 15f, 0f),
        SunIntensity = 1.1f,
    };

    private static readonly Color Stone = new(0.36f, 0.32f, 0.4f);
    private static readonly Color Steel = new(0.22f, 0.24f, 0.3f);
    private static readonly Color Glass = new(0.6f, 0.95f, 1f, 0.62f);

    /// <summary>The faint glow of the glass, so the panes read against the dark chasm.</summary>
    private static readonly Color GlassGlow = new(0.1f, 0.28f, 0.34f);

    public static void Build(World world, MatchSceneTimings timings)
    {
        ArgumentNullException.ThrowIfNull(timings);
        LevelKit.MainCamera(world, new Vector3(0f, 8f, -16f), new Vector3(0f, 0f, 14f));
        LevelKit.PlayerCamera(world, sensitivity: 2f);
        var sun = LevelKit.Lighting(world, Look);
        sun.Color = new Color(1f, 0.85f, 0.7f);
        Ledges(world);
        Chasm(world);

        var modeObject = LevelKit.ModeObject(world, "Mode_GlassRoom");
        var music = LevelProps.Music(modeObject, Song(), 0.5f);
        var mode = modeObject.AddComponent<Mode_GlassRoom>(m =>
        {
            m.highlightDelay = HintDelay;
            m.clip_GlassDestroy = BreakSound();
            m.clip_GlassSpawn = HintSound();
            m.m_BackGroundMusic = music;
        });
        mode.glassesParts = Bridge(world, mode);
        mode.border = Border(world);
        mode.worldTextTimer =
        [
            LevelProps.TimerBoard(world, "TimerBoard", new Vector3(-LedgeWidth / 2f - 2.5f, 4f, 2f), -20f, new Color(0.1f, 0.08f, 0.12f), new Color(1f, 0.75f, 0.3f), 12f),
            LevelProps.TimerBoard(world, "TimerBoard2", new Vector3(LedgeWidth / 2f + 2.5f, 4f, 2f), 20f, new Color(0.1f, 0.08f, 0.12f), new Color(1f, 0.75f, 0.3f), 12f),
        ];
        Hud(world);

        LevelKit.FinishVolume(world, mode, new Vector3(0f, 1.5f, FinishZ + FinishLength / 2f + 1f), new Vector3(LedgeWidth, 3f, FinishLength - 2f));
        LevelKit.KillVolume(world, new Vector3(0f, -18f, FinishZ / 2f), new Vector3(120f, 6f, 160f));
        var managers = LevelKit.Managers(world, GameConstants.GameLevels.Level_5_Glass_Room, mode,
            RoundTimes.Level(timings, timings.PlayOf(SceneName, PlaySeconds)), SpawnLayout.Rows(new Vector3(0f, 0.1f, -6.5f), spacing: 2.2f));
        managers.Spawns.isCustomSpawn = true;
        managers.Spawns.customSpawnType = SpawnManager.CustomSpawnEnum.SpawnByNumberPlayer;
    }

    // ---------------------------------------------------------------- the place

    private static void Ledges(World world)
    {
        LevelKit.Floor(world, new Vector3(0f, 0f, -6f), LedgeWidth, 12f, Stone, "StartLedge");
        LevelKit.Floor(world, new Vector3(0f, 0f, FinishZ + FinishLength / 2f), LedgeWidth, FinishLength, Stone, "FinishLedge");
        LevelKit.Shape(world, "FinishBand", Mesh.Box, new Vector3(0f, 0.01f, FinishZ + FinishLength / 2f + 1f), new Vector3(LedgeWidth, 0.02f, FinishLength - 2f), new Color(0.98f, 0.78f, 0.25f));
        LevelKit.Shape(world, "FinishLine", Mesh.Box, new Vector3(0f, 0.03f, FinishZ + 2f), new Vector3(LedgeWidth, 0.04f, 0.3f), Color.White);
        LevelKit.Shape(world, "StartLine", Mesh.Box, new Vector3(0f, 0.03f, -0.3f), new Vector3(LedgeWidth, 0.04f, 0.3f), Color.White);
        // Back walls of both ledges, and towers that carry the bridge's cables.
        LevelKit.Block(world, "StartWall", new Vector3(0f, 3f, -12.5f), new Vector3(LedgeWidth, 6f, 1f), new Color(0.44f, 0.38f, 0.46f));
        LevelKit.Block(world, "FinishWall", new Vector3(0f, 3f, FinishZ + FinishLength + 0.5f), new Vector3(LedgeWidth, 6f, 1f), new Color(0.44f, 0.38f, 0.46f));
        foreach (float z in new[] { -0.8f, FinishZ + 0.8f })
        {
            foreach (float x in new[] { -LedgeWidth / 2f - 0.6f, LedgeWidth / 2f + 0.6f })
            {
                LevelKit.Block(world, "Tower", new Vector3(x, 4.5f, z), new Vector3(1.2f, 9f, 1.2f), Steel);
                LevelProps.Glow(world, "TowerLamp", Mesh.Sphere, new Vector3(x, 9.4f, z), new Vector3(0.8f), new Color(1f, 0.9f, 0.6f), new Color(1f, 0.75f, 0.35f));
            }
        }
        // Railings along the sides of the ledges.
        foreach (float x in new[] { -LedgeWidth / 2f + 0.15f, LedgeWidth / 2f - 0.15f })
        {
            LevelKit.Block(world, "StartRail", new Vector3(x, 0.6f, -6f), new Vector3(0.3f, 1.2f, 12f), Steel);
            LevelKit.Block(world, "FinishRail", new Vector3(x, 0.6f, FinishZ + FinishLength / 2f), new Vector3(0.3f, 1.2f, FinishLength), Steel);
        }
    }

    private static void Chasm(World world)
    {
        float middle = FinishZ / 2f;
        // Two steel girders along the bridge, below the panes, and the cables above them.
        foreach (float x in new[] { -3.3f, 3.3f })
        {
            LevelKit.Shape(world, "Girder", Mesh.Box, new Vector3(x, -0.45f, middle), new Vector3(0.5f, 0.7f, FinishZ), Steel);
            LevelKit.Shape(world, "Cable", Mesh.Box, new Vector3(MathF.Sign(x) * (LedgeWidth / 2f + 0.6f), 8.7f, middle), new Vector3(0.12f, 0.12f, FinishZ + 1.6f), new Color(0.15f, 0.15f, 0.18f));
        }
        for (int i = 0; i <= Rows; i++)
        {
            float z = RowStart(i) - Gap / 2f;
            LevelKit.Shape(world, "CrossBeam", Mesh.Box, new Vector3(0f, -0.55f, z), new Vector3(7.1f, 0.4f, 0.35f), Steel);
        }
        // Cliffs on both sides of the chasm and its far floor, lost in the haze.
        var rock = new Color(0.5f, 0.33f, 0.38f);
        LevelKit.Shape(world, "CliffNear", Mesh.Box, new Vector3(0f, -20f, -25f), new Vector3(90f, 40f, 26f), rock);
        LevelKit.Shape(world, "CliffFar", Mesh.Box, new Vector3(0f, -20f, FinishZ + FinishLength + 12f), new Vector3(90f, 40f, 26f), rock);
        LevelKit.Shape(world, "ChasmFloor", Mesh.Box, new Vector3(0f, -42f, middle), new Vector3(120f, 2f, 120f), new Color(0.28f, 0.16f, 0.26f));
        for (int i = 0; i < 6; i++)
        {
            float x = (i % 2 == 0 ? -1f : 1f) * (22f + 6f * (i / 2));
            float z = -4f + i * 9f;
            LevelKit.Shape(world, "Spire" + i, Mesh.Cylinder, new Vector3(x, -12f + 3f * (i % 3), z), new Vector3(5f + i % 3, 16f, 5f + i % 3), new Color(0.55f, 0.36f, 0.4f));
        }
    }

    /// <summary>The panes, two per row; each its own network view, trigger-or-solid collider and breaking shards.</summary>
    private static GlassesPart[] Bridge(World world, Mode_GlassRoom mode)
    {
        var curve = HintCurve();
        var parts = new GlassesPart[Rows];
        for (int row = 0; row < Rows; row++)
        {
            float z = RowStart(row) + PaneLength / 2f;
            parts[row] = new GlassesPart
            {
                glasses = [Pane(world, mode, curve, 2 * row, new Vector3(-PaneX, 0f, z)), Pane(world, mode, curve, 2 * row + 1, new Vector3(PaneX, 0f, z))],
            };
        }
        return parts;
    }

    private static GlassObject Pane(World world, Mode_GlassRoom mode, AnimationCurve curve, int index, Vector3 top)
    {
        var go = new GameObject(world, "Glass" + index);
        go.Transform.Position = top - new Vector3(0f, 0.06f, 0f);
        go.AddComponent<NetworkView>(v => v.ViewID = FirstPaneViewId + index);
        var collider = go.AddComponent<BoxCollider>(c => c.Size = new Vector3(PaneWidth, 0.12f, PaneLength));
        var glass = LevelKit.Shape(go, "Pane", Mesh.Box, Vector3.Zero, new Vector3(PaneWidth, 0.12f, PaneLength), Glass);
        var renderer = glass.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial!.IsTransparent = true;
        renderer.SharedMaterial.EmissionColor = GlassGlow;
        LevelKit.Shape(go, "Frame", Mesh.Box, new Vector3(0f, -0.1f, 0f), new Vector3(PaneWidth + 0.2f, 0.08f, PaneLength + 0.2f), Steel);
        var audio = go.AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false;
            a.SpatialBlend = 1f;
            a.MinDistance = 5f;
            a.MaxDistance = 60f;
        });
        var shards = go.CreateChild("Shards");
        LevelProps.Burst(shards, 40, new Color(0.75f, 0.97f, 1f), new Color(0.6f, 0.9f, 1f, 0f), 3.5f, 0.22f, 1.4f, 1.6f);
        shards.SetActive(false);
        return go.AddComponent<GlassObject>(g =>
        {
            g._collider = collider;
            g.glassRenderer = renderer;
            g.m_AudioSource = audio;
            g.m_BreakEffect = shards;
            g.highlightCurve = curve;
            g.duration = HintSeconds;
            g.m_ModeGlass = mode;
        });
    }

    /// <summary>The barrier at the start of the bridge, taken away when play begins.</summary>
    private static GameObject Border(World world)
    {
        var border = LevelKit.Block(world, "Border", new Vector3(0f, 1.2f, 0.2f), new Vector3(LedgeWidth, 2.4f, 0.3f), new Color(0.9f, 0.2f, 0.25f, 0.6f));
        border.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!.IsTransparent = true;
        for (int i = 0; i < 4; i++)
            LevelKit.Shape(border, "Stripe" + i, Mesh.Box, new Vector3(-4.5f + 3f * i, 0.9f, 0f), new Vector3(1.2f, 0.3f, 0.35f), Color.White);
        return border;
    }

    private static void Hud(World world)
    {
        var canvas = LevelProps.ScreenCanvas(world, "GlassCanvas");
        LevelProps.ScreenLabel(canvas, "Goal", 0.86f, 30f, "Watch the glowing panes, then cross", new Color(1f, 0.92f, 0.8f));
    }

    // ---------------------------------------------------------------- sound

    /// <summary>A tense loop at 124 bpm in A minor with a pulsing bass and drums.</summary>
    public static AudioClip Song() => SoundSynth.Song("GlassSong", 124f,
        [
            new("A4", 0.5f), new("C5", 0.5f), new("E5", 1f), new("D5", 0.5f), new("C5", 0.5f), new("B4", 1f),
            new("A4", 0.5f), new("B4", 0.5f), new("C5", 1f), new("E5", 1f), new("D5", 1f),
        ],
        [new("A2", 1f), new("A2", 1f), new("F2", 1f), new("F2", 1f), new("G2", 1f), new("G2", 1f), new("E2", 1f), new("E2", 1f)],
        drums: true, volume: 0.55f);

    /// <summary>The crack of a breaking pane: a bright burst of noise over a falling ring.</summary>
    public static AudioClip BreakSound() =>
        SoundSynth.Noise("GlassBreak", 0.5f, new Envelope(0.001f, 0.18f, 0.2f, 0.25f), 0.8f, brightness: 1f, seed: 5);

    /// <summary>The chime of a pane's hint.</summary>
    public static AudioClip HintSound() =>
        SoundSynth.Tone("GlassHint", 1568f, 0.35f, Waveform.Sine, Envelope.Pluck, 0.45f);
}
