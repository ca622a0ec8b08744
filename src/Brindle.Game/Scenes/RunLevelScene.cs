/*
 * Builds the whole run level in code: the track, its obstacles, the scenery, and the objects that
 * run the match on it. Build is the entry point and calls Track, Obstacles and Valley before it
 * creates the mode and then the finish volume and managers, which both need that mode. The
 * constants at the top fix the course along Z, and the helpers derive positions and sizes from
 * them, so a changed constant moves floors, markings and obstacles together. One play length, read
 * once in Build, goes both to the obstacle movers and to the round times.
 */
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
/// The run "Level_12_Run": an icy obstacle course along +Z over a snowy valley, 12 m wide. Behind a barrier at
/// z = 0 the players wait; then two knee-high sweepers to jump, three pushers sliding across the track, a pit
/// crossed on a moving platform, two swinging hammers, and the finish area at the far end. The track has no side
/// walls: whoever is swept or pushed off falls into the kill zone. Lengths in metres; every obstacle is a timed
/// path mover driven by the play time.
/// </summary>
public static class RunLevelScene
{
    public const string SceneName = Content.LevelCatalogue.RunScene;

    /// <summary>
    /// Floors, bands, sweepers, hammer frames and the finish area take their X sizes from this. The
    /// barrier's seven posts step a fixed 2 m, so they span the track exactly only while this is 6.
    /// </summary>
    public const float HalfWidth = 6f;

    /// <summary>
    /// The middle of a barrier 0.4 m thick, so it fills z = 0.3 to 0.7; the start area's band ends
    /// at its near face, 0.3.
    /// </summary>
    public const float BarrierZ = 0.5f;

    /// <summary>
    /// Each arm turns about its middle and reaches HalfWidth either way, so the first sweeps z = 3
    /// to 15, clear of the barrier, and the second z = 12 to 24.
    /// </summary>
    public static readonly float[] SweeperZ = [9f, 18f];

    /// <summary>
    /// The height of the arm's centre, not its underside: at 0.45 m thick the arm spans y = 0.325
    /// to 0.775, which is what a player has to jump.
    /// </summary>
    public const float SweeperHeight = 0.55f;

    /// <summary>
    /// Pushers are 2.2 m deep, so 6 m between centres leaves 3.8 m of open track between neighbours
    /// where a player can wait.
    /// </summary>
    public static readonly float[] PusherZ = [25f, 31f, 37f];

    /// <summary>How far the pushers slide to either side of the track's middle.</summary>
    public const float PusherTravel = 9f;

    /// <summary>
    /// The near floor ends here and the far one begins at PitEndZ, leaving a gap of 14 m. Moving
    /// either edge means moving the platform's rests and checking which supports Valley leaves out.
    /// </summary>
    public const float PitStartZ = 43f;

    public const float PitEndZ = 57f;

    /// <summary>The moving platform's centre at its near and far rest.</summary>
    public const float PlatformNearZ = 45f;

    /// <summary>
    /// PitEndZ less PlatformHalf, 57 - 2 = 55, so the platform's far edge meets the track; at the
    /// near rest 45 - 2 = 43 meets PitStartZ in the same way. These are plain numbers and must be
    /// kept in step by hand.
    /// </summary>
    public const float PlatformFarZ = 55f;

    /// <summary>
    /// Half the platform's length along Z. Its width is 2 * 2 + 2 = 6 m, half that of the track, so
    /// a player can also miss it sideways.
    /// </summary>
    public const float PlatformHalf = 2f;

    public static readonly float[] HammerZ = [63f, 69f];

    /// <summary>
    /// The shaft's length is fixed while the head's offset follows this height, so a higher pivot
    /// would part the head from the shaft unless the shaft grows too.
    /// </summary>
    public const float HammerPivotHeight = 7f;

    public const float FinishStartZ = 78f;

    public const float FinishEndZ = 88f;

    public const float PlaySeconds = 45f;

    private static readonly Color Danger = new(0.95f, 0.2f, 0.15f);

    private static readonly LevelLook Look = new()
    {
        Sky = new Color(0.72f, 0.85f, 0.97f),
        FogColor = new Color(0.86f, 0.92f, 0.98f),
        FogStart = 55f,
        FogEnd = 170f,
        Ambient = 0.85f,
        SunAngles = new Vector3(40f, -35f, 0f),
        SunIntensity = 1f,
    };

    /// <summary>
    /// Throws on null timings before anything is added to the world. The music, boards and barrier
    /// collider have to exist before the mode, whose setup callback stores them.
    /// </summary>
    public static void Build(World world, MatchSceneTimings timings)
    {
        ArgumentNullException.ThrowIfNull(timings);
        // The movers and the round timer must share this value, or the obstacles would follow a
        // different play length from the one being counted.
        float play = timings.PlayOf(SceneName, PlaySeconds);
        LevelKit.MainCamera(world, new Vector3(0f, 14f, -20f), new Vector3(0f, 0f, 25f));
        LevelKit.PlayerCamera(world, sensitivity: 2f);
        LevelKit.Lighting(world, Look);
        Track(world);
        Obstacles(world, play);
        Valley(world);

        var modeObject = LevelKit.ModeObject(world, "Mode_Run");
        var music = SetPieces.Music(modeObject, Music());
        var boards = new[]
        {
            SetPieces.Board(world, "TimerBoardStart", new Vector3(-HalfWidth - 3f, 4.5f, 3f), 0f, 4.5f, 1.8f, 120f, new Color(0.3f, 0.85f, 1f)),
            SetPieces.Board(world, "TimerBoardFinish", new Vector3(HalfWidth + 3f, 4.5f, FinishStartZ), 0f, 4.5f, 1.8f, 120f, new Color(0.3f, 0.85f, 1f)),
        };
        var barrier = new GameObject(world, "BorderArea");
        barrier.Transform.Position = new Vector3(0f, 1.25f, BarrierZ);
        // The collider stands 2.5 m high, from the track up, though the posts and rail drawn below
        // reach only about 1.1 m, so the fence cannot be hopped. The mode receives this collider
        // as BorderArea.
        var border = barrier.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f * HalfWidth, 2.5f, 0.4f));
        for (int i = 0; i <= 6; i++) LevelKit.Shape(barrier, "Post" + i, Mesh.Box, new Vector3(-HalfWidth + i * 2f, -0.7f, 0f), new Vector3(0.15f, 1.1f, 0.15f), Color.White);
        LevelKit.Shape(barrier, "Rail", Mesh.Box, new Vector3(0f, -0.2f, 0f), new Vector3(2f * HalfWidth, 0.12f, 0.12f), new Color(1f, 0.8f, 0.2f));
        var mode = modeObject.AddComponent<Mode_Run>(m =>
        {
            m.m_BackGroundMusic = music;
            m.BorderArea = border;
            m.worldTextTimer = boards;
        });
        // Covers the green finish zone exactly, z = 78 to 88 over the full width, and 3 m up from
        // the track, so a player who jumps across the line is still inside it.
        LevelKit.FinishVolume(world, mode, new Vector3(0f, 1.5f, (FinishStartZ + FinishEndZ) / 2f), new Vector3(2f * HalfWidth, 3f, FinishEndZ - FinishStartZ),
            type: OnTriggerWon.TypeMode.Update);
        // Reaches from y = -14 to -10 and far past the track on every side, so a player thrown
        // wide by a pusher or hammer still falls into it.
        LevelKit.KillVolume(world, new Vector3(0f, -12f, 40f), new Vector3(200f, 4f, 260f), "Valley");
        LevelKit.Managers(world, MatchScenes.TimerLevelOf(SceneName), mode, RoundTimes.Level(timings, play),
            SpawnLayout.Rows(new Vector3(0f, 0.1f, -3f), spacing: 2.2f, rowSpacing: -3f));
    }

    private static void Track(World world)
    {
        var ice = new Color(0.8f, 0.9f, 0.98f);
        // Runs from z = -10 to PitStartZ: the centre is (-10 + 43) / 2 = 16.5 and the length 53.
        // The -10 appears here twice and again in the start band, and all three must agree.
        LevelKit.Floor(world, new Vector3(0f, 0f, (-10f + PitStartZ) / 2f), 2f * HalfWidth, PitStartZ + 10f, ice, "TrackNear");
        // Runs 2 m past FinishEndZ, to z = 90, so that the finish wall stands on it.
        LevelKit.Floor(world, new Vector3(0f, 0f, (PitEndZ + FinishEndZ + 2f) / 2f), 2f * HalfWidth, FinishEndZ + 2f - PitEndZ, ice, "TrackFar");
        Band(world, "StartArea", -10f, BarrierZ - 0.2f, new Color(0.6f, 0.8f, 0.95f));
        Band(world, "FinishZone", FinishStartZ, FinishEndZ, new Color(0.35f, 0.85f, 0.45f));
        // Raised to 0.03 because it overlaps the finish zone's band from z = 78 to 78.2; at the
        // same height the two surfaces would flicker.
        Band(world, "FinishLine", FinishStartZ - 0.2f, FinishStartZ + 0.2f, Color.White, 0.03f);
        // Warning stripes at the edges of the pit.
        Band(world, "PitEdgeNear", PitStartZ - 0.5f, PitStartZ, Danger, 0.02f);
        Band(world, "PitEdgeFar", PitEndZ, PitEndZ + 0.5f, Danger, 0.02f);
        LevelKit.Walls(world, new Vector3(0f, 0f, -10.5f), 2f * HalfWidth, 1f, 1.5f, 0.5f, new Color(0.9f, 0.95f, 1f), north: "StartBackNorth", south: "StartBack", east: "StartEast", west: "StartWest");
        LevelKit.Block(world, "FinishWall", new Vector3(0f, 1.5f, FinishEndZ + 1.75f), new Vector3(2f * HalfWidth + 1f, 3f, 0.5f), new Color(0.9f, 0.95f, 1f));
        // The side walls are 4 m longer than the zone, z = 76 to 90, so they begin 2 m before the
        // line and close up against the finish wall.
        LevelKit.Block(world, "FinishSideEast", new Vector3(HalfWidth + 0.25f, 0.75f, (FinishStartZ + FinishEndZ) / 2f), new Vector3(0.5f, 1.5f, FinishEndZ - FinishStartZ + 4f), new Color(0.9f, 0.95f, 1f));
        LevelKit.Block(world, "FinishSideWest", new Vector3(-HalfWidth - 0.25f, 0.75f, (FinishStartZ + FinishEndZ) / 2f), new Vector3(0.5f, 1.5f, FinishEndZ - FinishStartZ + 4f), new Color(0.9f, 0.95f, 1f));
        // The finish arch.
        var arch = new Color(0.2f, 0.75f, 0.35f);
        LevelKit.Shape(world, "ArchEast", Mesh.Box, new Vector3(HalfWidth + 0.6f, 3f, FinishStartZ), new Vector3(0.6f, 6f, 0.6f), arch);
        LevelKit.Shape(world, "ArchWest", Mesh.Box, new Vector3(-HalfWidth - 0.6f, 3f, FinishStartZ), new Vector3(0.6f, 6f, 0.6f), arch);
        LevelKit.Shape(world, "ArchTop", Mesh.Box, new Vector3(0f, 6.2f, FinishStartZ), new Vector3(2f * HalfWidth + 1.8f, 0.8f, 0.6f), arch);
        SetPieces.Pennants(world, "ArchPennants", new Vector3(-HalfWidth, 5.6f, FinishStartZ), new Vector3(HalfWidth, 5.6f, FinishStartZ), 10, Color.White, Danger, arch);
    }

    /// <summary>
    /// Takes the two Z edges and turns them into a centre and a length, so toZ must be greater than
    /// fromZ. The strip is 0.02 thick, so the default y lays its underside on the track's surface
    /// at 0.
    /// </summary>
    private static void Band(World world, string name, float fromZ, float toZ, Color color, float y = 0.01f) =>
        LevelKit.Shape(world, name, Mesh.Box, new Vector3(0f, y, (fromZ + toZ) / 2f), new Vector3(2f * HalfWidth, 0.02f, toZ - fromZ), color);

    private static void Obstacles(World world, float play)
    {
        for (int i = 0; i < SweeperZ.Length; i++)
        {
            var hub = new Vector3(0f, SweeperHeight, SweeperZ[i]);
            var arm = LevelKit.Block(world, "Sweeper" + i, hub, new Vector3(2f * HalfWidth, 0.45f, 0.45f), Danger);
            // The arm turns about the same hub point it was built on. The opposite signs turn the
            // two sweepers opposite ways, and the differing sizes keep them out of step.
            MoverKit.Drive(arm, Passes.Circle, play, rotate: true, MoverKit.Turning(hub, i == 0 ? 5f : -6f));
            LevelKit.Shape(world, "SweeperHub" + i, Mesh.Cylinder, new Vector3(0f, 0.45f, SweeperZ[i]), new Vector3(1f, 0.45f, 1f), new Color(0.95f, 0.95f, 0.95f));
        }
        // One entry for each pusher, read by the same index as PusherZ; a fourth pusher without a
        // fourth period would throw. The unequal values keep the gaps from lining up in a fixed
        // pattern.
        float[] periods = [3.2f, 2.8f, 3.6f];
        for (int i = 0; i < PusherZ.Length; i++)
        {
            var pusher = LevelKit.Block(world, "Pusher" + i, new Vector3(-PusherTravel, 1.3f, PusherZ[i]), new Vector3(3f, 2.6f, 2.2f), new Color(1f, 0.5f, 0.1f));
            LevelKit.Shape(pusher, "Face", Mesh.Box, new Vector3(0f, 0f, -1.12f), new Vector3(2.4f, 0.5f, 0.02f), Color.White);
            // Even pushers start at the left and odd ones at the right. At either end the 3 m
            // block spans 7.5 to 10.5 m from the middle, wholly off the track.
            float side = i % 2 == 0 ? -1f : 1f;
            MoverKit.Drive(pusher, Passes.PingPong, play, rotate: false,
                new MoverKit.Stop(new Vector3(side * PusherTravel, 1.3f, PusherZ[i]), Vector3.Zero, periods[i] / 2f),
                new MoverKit.Stop(new Vector3(-side * PusherTravel, 1.3f, PusherZ[i]), Vector3.Zero, periods[i] / 2f));
        }
        var platform = LevelKit.Block(world, "Platform", new Vector3(0f, -0.15f, PlatformNearZ), new Vector3(2f * PlatformHalf + 2f, 0.3f, 2f * PlatformHalf), new Color(0.35f, 0.8f, 0.75f));
        // Each end is given as two stops at the same place, so the platform stands still between
        // them for boarding and leaving and crosses only between the second and third.
        MoverKit.Drive(platform, Passes.PingPong, play, rotate: false,
            new MoverKit.Stop(new Vector3(0f, -0.15f, PlatformNearZ), Vector3.Zero, 2f, false),
            new MoverKit.Stop(new Vector3(0f, -0.15f, PlatformNearZ), Vector3.Zero, 4f),
            new MoverKit.Stop(new Vector3(0f, -0.15f, PlatformFarZ), Vector3.Zero, 2f, false),
            new MoverKit.Stop(new Vector3(0f, -0.15f, PlatformFarZ), Vector3.Zero, 0.5f, false));
        for (int i = 0; i < HammerZ.Length; i++)
        {
            var pivot = new Vector3(0f, HammerPivotHeight, HammerZ[i]);
            LevelKit.Shape(world, "HammerBeam" + i, Mesh.Box, pivot + new Vector3(0f, 0.4f, 0f), new Vector3(2f * HalfWidth + 3f, 0.5f, 0.5f), new Color(0.4f, 0.35f, 0.45f));
            LevelKit.Shape(world, "HammerPostE" + i, Mesh.Box, new Vector3(HalfWidth + 1.5f, HammerPivotHeight / 2f, HammerZ[i]), new Vector3(0.5f, HammerPivotHeight + 0.8f, 0.5f), new Color(0.4f, 0.35f, 0.45f));
            LevelKit.Shape(world, "HammerPostW" + i, Mesh.Box, new Vector3(-HalfWidth - 1.5f, HammerPivotHeight / 2f, HammerZ[i]), new Vector3(0.5f, HammerPivotHeight + 0.8f, 0.5f), new Color(0.4f, 0.35f, 0.45f));
            // No position is set here, as the pivot comes from the stops below; the children hang
            // from it by local offsets, so turning this object about Z swings them across the
            // track.
            var hammer = new GameObject(world, "Hammer" + i);
            var shaft = hammer.CreateChild("Shaft", new Vector3(0f, -3f, 0f));
            shaft.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f, 5.2f, 0.3f));
            LevelKit.Shape(shaft, "Look", Mesh.Box, Vector3.Zero, new Vector3(0.3f, 5.2f, 0.3f), new Color(0.3f, 0.25f, 0.2f));
            // The head's centre hangs 5.9 m below the pivot, 1.1 m above the track, so at the
            // bottom of the swing it spans y = 0.3 to 1.9, at body height.
            var head = hammer.CreateChild("Head", new Vector3(0f, -HammerPivotHeight + 1.1f, 0f));
            head.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.6f, 1.6f, 2.4f));
            LevelKit.Shape(head, "Look", Mesh.Box, Vector3.Zero, new Vector3(1.6f, 1.6f, 2.4f), Danger);
            LevelKit.Shape(head, "Band", Mesh.Box, Vector3.Zero, new Vector3(1.65f, 0.4f, 2.45f), Color.White);
            // Opposite starting angles send the two hammers across from opposite sides. At 55
            // degrees the head's centre is 5.9 * sin 55 = 4.8 m from the middle and about 3.6 m
            // up, which opens the way beneath.
            float swing = i == 0 ? 55f : -55f;
            MoverKit.Drive(hammer, Passes.PingPong, play, rotate: true,
                new MoverKit.Stop(pivot, new Vector3(0f, 0f, swing), 1.8f),
                new MoverKit.Stop(pivot, new Vector3(0f, 0f, -swing), 1.8f));
        }
    }

    private static void Valley(World world)
    {
        var snow = new Color(0.95f, 0.97f, 1f);
        LevelKit.Shape(world, "ValleyFloor", Mesh.Box, new Vector3(0f, -10f, 40f), new Vector3(240f, 1f, 300f), new Color(0.85f, 0.9f, 0.96f));
        // Pines along the valley, their upper tier laden with snow; kept few, as every shape is a draw of its own.
        for (int i = 0; i < 10; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            // Trees alternate sides and stand 14, 19 or 24 m out, beyond the pushers' reach of
            // 10.5 m. Rooted at y = -10, their tops end at about -0.9, below the track.
            var at = new Vector3(side * (14f + (i % 3) * 5f), -10f, -5f + i * 9.5f);
            LevelKit.Shape(world, "PineTrunk" + i, Mesh.Cylinder, at + new Vector3(0f, 1.5f, 0f), new Vector3(0.6f, 1.5f, 0.6f), new Color(0.4f, 0.28f, 0.18f));
            LevelKit.Shape(world, "PineLow" + i, Mesh.Cylinder, at + new Vector3(0f, 4.5f, 0f), new Vector3(4f, 2f, 4f), new Color(0.12f, 0.4f, 0.28f));
            LevelKit.Shape(world, "PineHigh" + i, Mesh.Cylinder, at + new Vector3(0f, 7.5f, 0f), new Vector3(2.5f, 1.6f, 2.5f), snow);
        }
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector3(-70f + i * 70f, 0f, 170f);
            LevelKit.Shape(world, "Mountain" + i, Mesh.Sphere, at, new Vector3(80f, 60f + (i % 2) * 25f, 45f), i % 2 == 0 ? snow : new Color(0.75f, 0.8f, 0.9f));
        }
        // Supports under the track, so it reads as a bridge over the valley.
        for (int i = 0; i < 8; i++)
        {
            float z = -6f + i * 12.5f;
            // Leaves out supports under the pit, with 1 m to spare at each edge: of the eight,
            // those at z = 44 and 56.5 are skipped, and the numbering in the names skips with
            // them.
            if (z > PitStartZ - 1f && z < PitEndZ + 1f) continue;
            LevelKit.Shape(world, "Support" + i, Mesh.Box, new Vector3(0f, -5.5f, z), new Vector3(3f, 10f, 1.5f), new Color(0.6f, 0.65f, 0.75f));
        }
    }

    /// <summary>A bright, hurried tune in D (about 3.2 s, looping).</summary>
    public static AudioClip Music() => SoundSynth.Song("RunSong", 160f,
        [
            new("D5", 0.5f), new("F#5", 0.5f), new("A5", 0.5f), new("F#5", 0.5f), new("B5", 1f), new("A5", 1f),
            new("G5", 0.5f), new("F#5", 0.5f), new("E5", 0.5f), new("C#5", 0.5f), new("D5", 2f),
        ],
        [new("D2", 2f), new("G2", 2f), new("A2", 2f), new("D2", 2f)],
        drums: true, volume: 0.55f);
}
