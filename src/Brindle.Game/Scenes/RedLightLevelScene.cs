using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Minigames;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Scenes;

/// <summary>
/// The red-light level "Level_2_Game_RedLight": a long walled field running along +Z, the start area behind the
/// start line at z = 0, the scan area over the field (solid until play begins), the finish area past its far
/// edge and the doll beyond it, with the level's managers, timer boards, warning icon and synthesised sounds.
/// Lengths in metres.
/// </summary>
public static class RedLightLevelScene
{
    public const string SceneName = nameof(GameConstants.GameLevels.Level_2_Game_RedLight);

    /// <summary>The start line: the near edge of the scan area.</summary>
    public const float StartLineZ = 0f;

    /// <summary>The far edge of the scan area, where the finish area begins.</summary>
    public const float FieldEndZ = 48f;

    /// <summary>The far edge of the finish area.</summary>
    public const float FinishEndZ = 56f;

    public const float FieldWidth = 26f;

    /// <summary>Where the doll stands, past the finish area.</summary>
    public static readonly Vector3 DollPosition = new(0f, 0f, 60f);

    /// <summary>Play length of the level, seconds.</summary>
    public const float PlaySeconds = 50f;

    /// <summary>
    /// Red hold time R (seconds) by the remaining fraction of play: 1.6 s at the start, 1.0 s at the end, so
    /// detection (2R) shrinks from 3.2 s to 2 s and the rhythm quickens as time runs out.
    /// </summary>
    public static AnimationCurve HoldCurve() => AnimationCurve.Linear(0f, 1.0f, 1f, 1.6f);

    /// <summary>
    /// Turn time D (seconds) by the remaining fraction of play: 1.2 s at the start, 0.6 s at the end; the
    /// grace to stop shrinks but stays above a walking player's braking time (about 0.3 s).
    /// </summary>
    public static AnimationCurve TurnCurve() => AnimationCurve.Linear(0f, 0.6f, 1f, 1.2f);

    /// <summary>
    /// Builds the level: its play time is <see cref="PlaySeconds"/> unless <paramref name="timings"/> gives the
    /// scene another (<see cref="MatchSceneTimings.PlayOf"/>).
    /// </summary>
    public static void Build(World world, MatchSceneTimings timings)
    {
        ArgumentNullException.ThrowIfNull(timings);
        LevelKit.MainCamera(world, new Vector3(0f, 14f, -18f), new Vector3(0f, 0f, 24f));
        LevelKit.PlayerCamera(world);
        LevelKit.Lighting(world, Look);
        Field(world);

        var modeObject = LevelKit.ModeObject(world, "Mode_RedLight");
        modeObject.AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false;
            a.Volume = 0.8f;
        });
        var scan = ScanArea(world);
        var doll = Doll(world);
        var (textLight, icon) = LevelProps.LightSigns(world, "RedLightCanvas");
        // Two boards beside the field; the mode writes the remaining time on the first, the second mirrors it.
        var timerBoard = LevelProps.MirroredTimerBoards(world, new Vector3(-9f, 4.5f, 22f), new Vector3(9f, 4.5f, 22f),
            new Color(0.1f, 0.1f, 0.12f), new Color(1f, 0.3f, 0.3f), new Color(1f, 0.3f, 0.3f));
        var mode = modeObject.AddComponent<Mode_RedLight>(m =>
        {
            m.mainProgression = HoldCurve();
            m.detectTimeProgression = TurnCurve();
            m.dollTransform = doll;
            m.textLight = textLight;
            m.worldTextTimer = timerBoard;
            m.iconWarn = icon;
            m.song = Song();
            m.clip_Rotate = TurnSound();
            m.ScanArea = scan;
        });

        LevelKit.FinishVolume(world, mode, new Vector3(0f, 1.5f, (FieldEndZ + FinishEndZ) / 2f), new Vector3(FieldWidth, 3f, FinishEndZ - FieldEndZ));
        // Two rows behind the start line, facing the field.
        LevelKit.Managers(world, GameConstants.GameLevels.Level_2_Game_RedLight, mode, RoundTimes.Level(timings, timings.PlayOf(SceneName, PlaySeconds)),
            SpawnLayout.Rows(new Vector3(0f, 0.1f, -6f), spacing: 2.5f));
    }

    // ---------------------------------------------------------------- the field

    /// <summary>A clear day over sand: light blue sky with a paler haze far off.</summary>
    private static readonly LevelLook Look = new()
    {
        Sky = new Color(0.55f, 0.78f, 0.98f),
        FogColor = new Color(0.78f, 0.86f, 0.95f),
        FogStart = 60f,
        FogEnd = 160f,
        Ambient = 0.9f,
        SunAngles = new Vector3(55f, -25f, 0f),
        SunIntensity = 1f,
    };

    private static void Field(World world)
    {
        const float startBack = -12f;
        float length = FinishEndZ + 10f - startBack;
        var middle = new Vector3(0f, 0f, startBack + length / 2f);
        LevelKit.Floor(world, middle, FieldWidth + 2f, length, new Color(0.86f, 0.76f, 0.55f));
        Band(world, "StartArea", startBack, StartLineZ, 0.01f, 0.02f, new Color(0.55f, 0.75f, 0.5f));
        Band(world, "StartLine", StartLineZ - 0.2f, StartLineZ + 0.2f, 0.03f, 0.04f, Color.White);
        Band(world, "FinishZone", FieldEndZ, FinishEndZ, 0.01f, 0.02f, new Color(0.95f, 0.45f, 0.6f));
        Band(world, "FinishLine", FieldEndZ - 0.2f, FieldEndZ + 0.2f, 0.03f, 0.04f, new Color(0.9f, 0.1f, 0.2f));

        LevelKit.Walls(world, middle, FieldWidth, length, 6f, 1f, new Color(0.95f, 0.9f, 0.8f), north: "WallFar", south: "WallBack");
        float half = FieldWidth / 2f + 0.5f;
        var post = new Color(0.3f, 0.55f, 0.8f);
        for (int i = 0; i < 5; i++)
        {
            float z = 4f + i * 10f;
            LevelKit.Shape(world, "Post" + i + "E", Mesh.Box, new Vector3(half - 0.6f, 1.5f, z), new Vector3(0.3f, 3f, 0.3f), post);
            LevelKit.Shape(world, "Post" + i + "W", Mesh.Box, new Vector3(-half + 0.6f, 1.5f, z), new Vector3(0.3f, 3f, 0.3f), post);
        }
    }

    /// <summary>A painted band across the field from <paramref name="fromZ"/> to <paramref name="toZ"/>, centred at <paramref name="y"/>.</summary>
    private static void Band(World world, string name, float fromZ, float toZ, float y, float thickness, Color color) =>
        LevelKit.Shape(world, name, Mesh.Box, new Vector3(0f, y, (fromZ + toZ) / 2f), new Vector3(FieldWidth, thickness, toZ - fromZ), color);

    /// <summary>The field players must not move in during red; a solid barrier until play begins.</summary>
    private static BoxCollider ScanArea(World world)
    {
        var go = new GameObject(world, "ScanArea");
        go.Transform.Position = new Vector3(0f, 2.5f, (StartLineZ + FieldEndZ) / 2f);
        return go.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(FieldWidth, 5f, FieldEndZ - StartLineZ);
            c.IsTrigger = false;
        });
    }

    /// <summary>The doll; returns the head pivot that turns (local Z points up, 0 = facing away, 180 = facing the field).</summary>
    private static Transform Doll(World world)
    {
        var root = new GameObject(world, "Doll");
        root.Transform.Position = DollPosition;
        LevelKit.Shape(root, "Dress", Mesh.Cylinder, new Vector3(0f, 1.2f, 0f), new Vector3(1.6f, 1.2f, 1.6f), new Color(1f, 0.55f, 0.1f));
        LevelKit.Shape(root, "Shirt", Mesh.Cylinder, new Vector3(0f, 2.7f, 0f), new Vector3(1.1f, 0.45f, 1.1f), new Color(1f, 0.9f, 0.3f));
        LevelKit.Shape(root, "ArmL", Mesh.Capsule, new Vector3(-0.75f, 2.4f, 0f), new Vector3(0.3f, 0.7f, 0.3f), new Color(1f, 0.85f, 0.7f));
        LevelKit.Shape(root, "ArmR", Mesh.Capsule, new Vector3(0.75f, 2.4f, 0f), new Vector3(0.3f, 0.7f, 0.3f), new Color(1f, 0.85f, 0.7f));
        var mount = root.CreateChild("HeadMount", new Vector3(0f, 3.7f, 0f));
        mount.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var head = mount.CreateChild("Head", Vector3.Zero);
        // The mount's turn maps the head's local -Y to world +Z: the face looks away from the field at 0.
        LevelKit.Shape(head, "Skull", Mesh.Sphere, Vector3.Zero, new Vector3(1.2f), new Color(1f, 0.85f, 0.7f));
        LevelKit.Shape(head, "Hair", Mesh.Sphere, new Vector3(0f, 0.12f, 0.2f), new Vector3(1.25f, 1.1f, 1f), new Color(0.15f, 0.1f, 0.05f));
        LevelKit.Shape(head, "EyeL", Mesh.Sphere, new Vector3(-0.22f, -0.52f, 0.1f), new Vector3(0.2f), new Color(0.05f, 0.05f, 0.05f));
        LevelKit.Shape(head, "EyeR", Mesh.Sphere, new Vector3(0.22f, -0.52f, 0.1f), new Vector3(0.2f), new Color(0.05f, 0.05f, 0.05f));
        LevelKit.Block(world, "Pedestal", DollPosition + new Vector3(0f, 0.25f, 0f), new Vector3(3f, 0.5f, 3f), new Color(0.5f, 0.4f, 0.35f));
        return head.Transform;
    }

    // ---------------------------------------------------------------- sound

    /// <summary>The green light's tune: two bars at 168 bpm over a bass line and drums (about 2.9 s, looping).</summary>
    public static AudioClip Song() => SoundSynth.Song("RedLightSong", 168f,
        [
            new("E5", 1f), new("G5", 0.5f), new("G5", 0.5f), new("A5", 1f), new("G5", 1f),
            new("E5", 0.5f), new("D5", 0.5f), new("E5", 1f), new("C5", 1f), new("D5", 1f),
        ],
        [new("C3", 2f), new("G2", 2f), new("A2", 2f), new("G2", 2f)],
        drums: true, volume: 0.6f);

    /// <summary>The doll's turn: a falling whoosh with a low knock.</summary>
    public static AudioClip TurnSound() =>
        SoundSynth.Sweep("DollTurn", 700f, 140f, 0.6f, Waveform.Saw, new Envelope(0.01f, 0.2f, 0.5f, 0.2f), 0.6f);
}
