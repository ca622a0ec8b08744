/*
 * Times two ways of drawing one scene and prints how they compare. Each round, Main first runs the
 * bare raylib loop and then the engine's host; each opens its own window, draws 60 frames
 * unmeasured and returns the mean time of the frames after them. Both paths take their layout,
 * colours and viewpoint from the same tables and helpers, so a change to the scene reaches both.
 * The bare path also repeats by hand how mesh scales turn into sizes, and that part must be kept
 * in step with the engine's meshes.
 */
using System.Diagnostics;
using System.Numerics;
using Brindle.Desktop;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;
using Raylib_cs;
using EngineColor = Brindle.Engine.Mathematics.Color;
using Material = Brindle.Engine.Rendering.Material;
using Mesh = Brindle.Engine.Rendering.Mesh;

namespace Brindle.Render.Bench;

/// <summary>
/// Frame time of the window drawing a level-like scene (32 characters of 10 primitives and 200 boxes)
/// through the engine, as a ratio to a bare raylib loop drawing the same primitives in immediate mode,
/// both measured in this run in the same window size. Needs a display (Xvfb works).
/// Usage: Brindle.Render.Bench [frames per round, default 300] [rounds, default 3]
/// </summary>
internal static class Program
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Characters = 32;
    private const int Boxes = 200;

    private static int Main(string[] args)
    {
        // Checked before any window is opened, so a missing display ends in a readable message and
        // exit code 1.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The render benchmark needs a display: set DISPLAY (for example run Xvfb :99 and DISPLAY=:99).");
            return 1;
        }
        // Missing, unparsable, zero or negative arguments fall back to the default, so there is at
        // least one frame to divide by and one round to take a median of.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 300;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 3;
        var engine = new List<double>();
        var bare = new List<double>();
        // Alternating the two paths within a round spreads slow drift of the machine, such as heat
        // or other load, over both.
        for (int round = 0; round < rounds; round++)
        {
            bare.Add(BareFrameMilliseconds(frames));
            engine.Add(EngineFrameMilliseconds(frames));
            Console.WriteLine($"round {round + 1}: bare immediate mode {bare[^1]:F3} ms/frame, engine {engine[^1]:F3} ms/frame");
        }
        double e = Median(engine), b = Median(bare);
        // A ratio below 1 means the engine was faster. It is only printed: missing the target does
        // not change the exit code.
        Console.WriteLine($"median: bare {b:F3} ms/frame, engine {e:F3} ms/frame, ratio engine/bare {e / b:F2} (target: at most 1.00)");
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        // With an even count this is the upper of the two middle values: for 4 rounds, index 2,
        // the third smallest.
        return sorted[sorted.Length / 2];
    }

    /// <summary>The primitives of one character, relative to its feet: mesh, local position, scale.</summary>
    private static readonly (Mesh Mesh, Vector3 Position, Vector3 Scale, EngineColor Color)[] Character =
    [
        (Mesh.Capsule, new(0f, 1.0f, 0f), new(0.6f, 0.35f, 0.6f), new(0.9f, 0.3f, 0.4f)),
        (Mesh.Sphere, new(0f, 1.65f, 0f), new(0.5f), new(1f, 0.85f, 0.7f)),
        (Mesh.Sphere, new(-0.1f, 1.7f, -0.22f), new(0.08f), EngineColor.Black),
        (Mesh.Sphere, new(0.1f, 1.7f, -0.22f), new(0.08f), EngineColor.Black),
        (Mesh.Capsule, new(-0.4f, 1.05f, 0f), new(0.15f, 0.25f, 0.15f), new(0.9f, 0.3f, 0.4f)),
        (Mesh.Capsule, new(0.4f, 1.05f, 0f), new(0.15f, 0.25f, 0.15f), new(0.9f, 0.3f, 0.4f)),
        (Mesh.Capsule, new(-0.15f, 0.35f, 0f), new(0.18f, 0.2f, 0.18f), new(0.2f, 0.2f, 0.5f)),
        (Mesh.Capsule, new(0.15f, 0.35f, 0f), new(0.18f, 0.2f, 0.18f), new(0.2f, 0.2f, 0.5f)),
        (Mesh.Cylinder, new(0f, 2.0f, 0f), new(0.35f, 0.08f, 0.35f), new(0.2f, 0.7f, 0.3f)),
        (Mesh.Box, new(0f, 1.1f, 0.25f), new(0.4f, 0.5f, 0.2f), new(0.6f, 0.4f, 0.2f)),
    ];

    /// <summary>
    /// Rows of 8, centred on x = 0: character 0 stands at (-8.75, 0, 4) and character 31 at (8.75,
    /// 0, 11.5). The integer division i / 8 gives the row.
    /// </summary>
    private static Vector3 CharacterOrigin(int i) => new((i % 8 - 3.5f) * 2.5f, 0f, (i / 8) * 2.5f + 4f);

    /// <summary>
    /// A floor of 10 rows of 20, from (-15.2, -0.5, 0) to (15.2, -0.5, 14.4). Boxes are 1 high, so
    /// a centre at -0.5 puts their tops at y = 0, level with the character origins; 1.5 wide at a
    /// pitch of 1.6, they leave gaps of 0.1.
    /// </summary>
    private static Vector3 BoxPosition(int i) => new((i % 20 - 9.5f) * 1.6f, -0.5f, (i / 20) * 1.6f);

    private static EngineColor BoxColor(int i) => (i % 3) switch { 0 => new(0.8f, 0.8f, 0.75f), 1 => new(0.6f, 0.7f, 0.8f), _ => new(0.75f, 0.6f, 0.6f) };

    private static readonly Vector3 Eye = new(0f, 12f, -12f);
    private static readonly Vector3 Target = new(0f, 0f, 8f);

    private static double EngineFrameMilliseconds(int frames)
    {
        var folder = Directory.CreateTempSubdirectory("brindle-render-bench-").FullName;
        try
        {
            // The world and the host are disposed when the try block ends, the host first, and so
            // before the finally block deletes the data folder.
            using var world = new World(new WorldOptions { Name = "bench", DataFolder = folder, Headless = false });
            var cam = new GameObject(world, "cam") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = Eye;
            cam.Transform.LookAt(Target);
            cam.AddComponent<Camera>();
            new GameObject(world, "sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50f, -30f, 0f);
            for (int c = 0; c < Characters; c++)
            {
                var root = new GameObject(world, $"character{c}");
                root.Transform.Position = CharacterOrigin(c);
                foreach (var (mesh, pos, scale, color) in Character)
                {
                    var part = root.CreateChild(mesh.Name, pos);
                    part.Transform.LocalScale = scale;
                    // Each part gets a material of its own, as each box does below, so the engine
                    // is handed 520 separate materials for 520 primitives.
                    part.AddComponent<MeshRenderer>(x => { x.Mesh = mesh; x.SharedMaterial = new Material(color); });
                }
            }
            for (int i = 0; i < Boxes; i++)
            {
                var box = new GameObject(world, $"box{i}");
                box.Transform.Position = BoxPosition(i);
                box.Transform.LocalScale = new Vector3(1.5f, 1f, 1.5f);
                box.AddComponent<MeshRenderer>(x => { x.Mesh = Mesh.Box; x.SharedMaterial = new Material(BoxColor(i)); });
            }
            // VSync is off so that waiting for the display does not count as frame time. Size and
            // antialiasing match the bare window, which asks for no multisampling.
            using var host = new DesktopHost(world, new DesktopOptions { Width = Width, Height = Height, VSync = false, FrameCap = 0, Antialiasing = false });
            // Warm-up: JIT compilation and first-use loading happen here, before the watch starts.
            // The bare path draws the same 60 frames.
            host.Run(60);
            var watch = Stopwatch.StartNew();
            host.Run(frames);
            return watch.Elapsed.TotalMilliseconds / frames;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static double BareFrameMilliseconds(int frames)
    {
        // Set before InitWindow, which would otherwise log its start-up details among the results.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "bare");
        var camera = new Camera3D(Eye, Target, Vector3.UnitY, 60f, CameraProjection.Perspective);
        try
        {
            for (int i = 0; i < 60; i++) BareFrame(camera);
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) BareFrame(camera);
            return watch.Elapsed.TotalMilliseconds / frames;
        }
        finally
        {
            // Closed even after a failure, and before the engine opens its own window in this
            // process.
            Raylib.CloseWindow();
        }
    }

    private static void BareFrame(Camera3D camera)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(135, 178, 224, 255));
        Raylib.BeginMode3D(camera);
        for (int c = 0; c < Characters; c++)
        {
            var origin = CharacterOrigin(c);
            foreach (var (mesh, pos, scale, color) in Character)
            {
                var p = origin + pos;
                // The cast drops the fraction: 0.3 * 255 = 76.5 becomes 76.
                var col = new Raylib_cs.Color((byte)(color.R * 255), (byte)(color.G * 255), (byte)(color.B * 255), (byte)255);
                if (mesh == Mesh.Sphere)
                {
                    // Scale is a diameter here: 0.5 gives a radius of 0.25.
                    Raylib.DrawSphere(p, scale.X * 0.5f, col);
                }
                else if (mesh == Mesh.Box)
                {
                    Raylib.DrawCube(p, scale.X, scale.Y, scale.Z, col);
                }
                else if (mesh == Mesh.Cylinder)
                {
                    // DrawCylinder takes the centre of the base, not of the body, so the position
                    // moves down by half the height. Scale.Y is that half: 0.08 draws a hat 0.16
                    // high.
                    Raylib.DrawCylinder(p - new Vector3(0, scale.Y, 0), scale.X * 0.5f, scale.X * 0.5f, scale.Y * 2f, 24, col);
                }
                else
                {
                    float radius = scale.X * 0.5f;
                    // DrawCapsule wants the centres of the two end spheres, so the radius comes
                    // off the half height. The torso, scale (0.6, 0.35, 0.6), has radius 0.3 and
                    // half 0.05, which makes 0.7 in total, twice scale.Y. Max stops the ends from
                    // crossing when scale.Y is below the radius, leaving a sphere.
                    float half = MathF.Max(0f, scale.Y - radius);
                    Raylib.DrawCapsule(p - new Vector3(0, half, 0), p + new Vector3(0, half, 0), radius, 24, 8, col);
                }
            }
        }
        for (int i = 0; i < Boxes; i++)
        {
            var col = BoxColor(i);
            Raylib.DrawCube(BoxPosition(i), 1.5f, 1f, 1.5f, new Raylib_cs.Color((byte)(col.R * 255), (byte)(col.G * 255), (byte)(col.B * 255), (byte)255));
        }
        // Flushes the batched 3D primitives while the camera's matrices are still set; EndDrawing
        // then swaps the buffers.
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }
}
