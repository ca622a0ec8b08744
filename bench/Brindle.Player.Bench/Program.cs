/*
 * Compares the cost of player bodies in an observing World, first without a window and then
 * against a plain raylib loop. Main reads the arguments and runs Headless, Window or both, and
 * each of these builds a new Match per round and reports medians. A Match connects an owner World
 * and an observer World through an in-memory server, and its constructor returns once the scene is
 * ready to be timed. StepOwner drives the clock, server and owner, so that the observer's own time
 * can be kept apart. The window part also hands the observer's primitives to BareFrame, which
 * redraws them.
 */
using System.Diagnostics;
using System.Numerics;
using Brindle.Desktop;
using Brindle.Engine.CameraRig;
using Brindle.Engine.Character;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Game.Match;
using Brindle.Game.Player;
using Brindle.Realtime;
using Brindle.Realtime.Server;
using Brindle.Realtime.Transport;
using Raylib_cs;
using EngineColor = Brindle.Engine.Mathematics.Color;
using Material = Brindle.Engine.Rendering.Material;
using Mesh = Brindle.Engine.Rendering.Mesh;
using RealtimeClock = Brindle.Realtime.Time.ManualClock;
using Brindle.Game.Match.Network;

namespace Brindle.Player.Bench;

/// <summary>
/// Frame cost of 32 player bodies in one World: 32 remote copies (owned by a second client that walks them
/// around) being smoothed, and one local player simulating. Headless: the observing World's step against the
/// same World without the bodies. In a window (needs a display; Xvfb works): the observing World's frame
/// through the engine against a bare raylib loop drawing the same primitives in immediate mode, both in
/// this run and the same window size; the second client's step is taken out of the engine's frame time.
/// Usage: Brindle.Player.Bench [headless|window|both, default both] [frames per round, default 300] [rounds, default 3]
/// </summary>
internal static class Program
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Remote = 32;
    /// <summary>
    /// Simulated seconds per step, used for the network clock, both Worlds and the walkers'
    /// turning.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "both";
        // A count that is missing, not a number, zero or negative falls back to the default.
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 300;
        int rounds = args.Length > 2 && int.TryParse(args[2], out var r) && r > 0 ? r : 3;
        if (mode is "headless" or "both") Headless(frames, rounds);
        if (mode is "window" or "both")
        {
            // Checked after the headless part, so with "both" those results are already printed
            // when this returns 1.
            if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Console.Error.WriteLine("The window part needs a display: set DISPLAY (for example run Xvfb :99 and DISPLAY=:99).");
                return 1;
            }
            Window(frames, rounds);
        }
        return 0;
    }

    /// <summary>
    /// Sorts a copy and leaves the list alone, so without[^1] and the like still mean the latest
    /// round. An even count yields the upper of the two middle values: index 2 of 4.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    // ---------------------------------------------------------------- headless

    private static void Headless(int frames, int rounds)
    {
        var with = new List<double>();
        var without = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            // Each Match is disposed before the next is built, so the two cases do not run at the
            // same time.
            using (var empty = new Match(headless: true, bodies: false)) without.Add(empty.TimeObserver(frames));
            using (var full = new Match(headless: true, bodies: true)) with.Add(full.TimeObserver(frames));
            Console.WriteLine($"headless round {round + 1}: level only {without[^1]:F3} ms/frame, with 33 bodies {with[^1]:F3} ms/frame");
        }
        double w = Median(with), b = Median(without);
        // The difference is spread over 33 bodies and turned into microseconds: 2.00 ms against
        // 0.35 ms gives 1.65 / 33 * 1000 = 50 µs per body.
        Console.WriteLine($"headless median: level only {b:F3} ms/frame, 32 remote + 1 local bodies {w:F3} ms/frame, ratio {w / b:F2}, {(w - b) / (Remote + 1) * 1000:F1} µs per body");
    }

    // ---------------------------------------------------------------- window

    private static void Window(int frames, int rounds)
    {
        var engine = new List<double>();
        var bare = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            List<Primitive> drawn;
            using (var match = new Match(headless: false, bodies: true))
            {
                engine.Add(match.TimeWindow(frames));
                // Taken after timing, as a snapshot. The bare loop therefore draws the scene as
                // the engine left it, with no movement and no simulation, and opens its window
                // after the match is disposed.
                drawn = match.Primitives();
            }
            bare.Add(BareFrameMilliseconds(drawn, frames));
            Console.WriteLine($"window round {round + 1}: {drawn.Count} primitives; bare immediate mode {bare[^1]:F3} ms/frame, engine {engine[^1]:F3} ms/frame");
        }
        double e = Median(engine), b = Median(bare);
        Console.WriteLine($"window median: bare {b:F3} ms/frame, engine {e:F3} ms/frame, ratio engine/bare {e / b:F2} (target: at most 1.00)");
    }

    /// <summary>
    /// One shape to draw: its kind, its full object-to-world matrix and an opaque colour.
    /// </summary>
    private readonly record struct Primitive(MeshKind Kind, Matrix4x4 World, Raylib_cs.Color Color);

    /// <summary>
    /// Shared by the observer's camera and the bare loop's camera, so that both look at the scene
    /// from the same place.
    /// </summary>
    private static readonly Vector3 Eye = new(0f, 9f, -14f);
    private static readonly Vector3 Target = new(0f, 0f, 6f);

    private static unsafe double BareFrameMilliseconds(List<Primitive> primitives, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "bare");
        var camera = new Camera3D(Eye, Target, Vector3.UnitY, 60f, CameraProjection.Perspective);
        try
        {
            // Sixty frames go untimed, so that opening the window and the first draws do not
            // count. TimeWindow runs the same number before its own watch starts.
            for (int i = 0; i < 60; i++) BareFrame(camera, primitives);
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) BareFrame(camera, primitives);
            return watch.Elapsed.TotalMilliseconds / frames;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static unsafe void BareFrame(Camera3D camera, List<Primitive> primitives)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(135, 178, 224, 255));
        Raylib.BeginMode3D(camera);
        foreach (var p in primitives)
        {
            var m = p.World;
            Rlgl.PushMatrix();
            // System.Numerics keeps the translation in the last four floats, which is where rlgl
            // expects it in its column-major array, so the matrix goes over without a transpose.
            // The local copy is there to have an address to take.
            Rlgl.MultMatrixf((float*)&m);
            // Shapes are drawn at unit size around the origin and the matrix does the scaling: the
            // floor's scale of 40, 1, 40 turns the unit cube into a slab. The capsule is 2 high,
            // made of a 1 long segment and two caps of 0.5.
            switch (p.Kind)
            {
                case MeshKind.Sphere: Raylib.DrawSphere(Vector3.Zero, 0.5f, p.Color); break;
                case MeshKind.Capsule: Raylib.DrawCapsule(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.5f, 16, 8, p.Color); break;
                case MeshKind.Cylinder: Raylib.DrawCylinder(new Vector3(0, -1f, 0), 0.5f, 0.5f, 2f, 24, p.Color); break;
                default: Raylib.DrawCube(Vector3.Zero, 1f, 1f, 1f, p.Color); break;
            }
            Rlgl.PopMatrix();
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    // ---------------------------------------------------------------- the match

    /// <summary>Walks a remote body in a circle.</summary>
    private sealed class Circle(float phase) : ICharacterInputSource
    {
        private float _t = phase;

        public Vector2 ReadMovement()
        {
            // The angle moves on by call and not by elapsed time. Read once per step it turns 0.7
            // rad a second, a full circle in about 9 s.
            _t += Dt * 0.7f;
            return new Vector2(MathF.Cos(_t), MathF.Sin(_t));
        }

        public bool ReadJump() => false;

        public bool ReadSprint() => false;

        public bool ReadCrouch() => false;
    }

    /// <summary>An in-memory room server, the owner of the 32 remote bodies, and the observing World.</summary>
    private sealed class Match : IDisposable
    {
        private readonly InMemoryNetwork _net = new();
        /// <summary>
        /// The server's clock. It moves just when StepOwner advances it, so network time follows
        /// the number of steps and not real time.
        /// </summary>
        private readonly RealtimeClock _clock = new(1000);
        private readonly RoomServer _server;
        private readonly string _folder = Directory.CreateTempSubdirectory("brindle-player-bench-").FullName;
        private readonly TemplateRegistry _templates = new();
        private readonly World _owner;
        private readonly World _observer;
        private readonly bool _headless;

        public Match(bool headless, bool bodies)
        {
            _headless = headless;
            PlayerTemplates.Register(_templates);
            _server = new RoomServer(_net.Server, null, null, _clock);
            _server.Start();
            _owner = Client("owner", true, 3);
            _observer = Client("observer", headless, 1);
            foreach (var w in new[] { _owner, _observer }) using (w.Enter()) Level(w);
            using (_owner.Enter()) GameNetwork.ConnectUsingSettings();
            using (_observer.Enter()) GameNetwork.ConnectUsingSettings();
            // Both sessions must be connected before a room is made, and the room must exist
            // before the observer can join it; each wait steps both Worlds until the condition
            // holds.
            Until(() => NetworkSession.Of(_owner).IsConnected && NetworkSession.Of(_observer).IsConnected);
            using (_owner.Enter()) GameNetwork.CreateRoom("bench", new RoomOptions { MaxPlayers = 10 });
            Until(() => NetworkSession.Of(_owner).InRoom);
            using (_observer.Enter()) GameNetwork.JoinRoom("bench");
            Until(() => NetworkSession.Of(_observer).InRoom);
            using (_observer.Enter()) Camera(_observer);
            // The baseline leaves here with the same connection, room, floor and camera, so that
            // the bodies account for the difference between the two cases.
            if (!bodies) return;
            using (_owner.Enter())
            {
                for (int i = 0; i < Remote; i++)
                {
                    // Rows of eight, 2.5 m apart and centred on X: body 9 stands at x = (1 - 3.5)
                    // * 2.5 = -6.25 and z = 2.5 + 3 = 5.5.
                    var at = new Vector3((i % 8 - 3.5f) * 2.5f, 0.05f, (i / 8) * 2.5f + 3f);
                    var body = GameNetwork.Instantiate(PlayerTemplates.PlayerNetworkTest, at, Quaternion.Identity)!;
                    var walker = body.GetComponent<PlayerMovementController>()!;
                    // The circle input is in place before the controller is enabled, and the index
                    // as phase makes the bodies walk in different directions.
                    walker.InputSource = new Circle(i);
                    walker.Enabled = true;
                }
            }
            using (_observer.Enter())
            {
                var mine = GameNetwork.Instantiate(PlayerTemplates.PlayerNetworkTest, new Vector3(0f, 0.05f, -4f), Quaternion.Identity)!;
                var own = mine.GetComponent<PlayerMovementController>()!;
                own.InputSource = new Circle(0.5f);
                own.Enabled = true;
            }
            // Waits until the observer knows all 33 bodies, its own included, then runs one more
            // simulated second so that the spawning is not part of the timing.
            Until(() => NetworkSession.Of(_observer).Views.Count(v => v.GetComponent<PlayerSetup>() is not null) == Remote + 1);
            for (int i = 0; i < 60; i++) StepBoth();
        }

        private World Client(string name, bool headless, byte skin)
        {
            var w = new World(new WorldOptions
            {
                Name = name,
                Clock = new ManualClock(),
                DataFolder = Path.Combine(_folder, name),
                Templates = _templates,
                Headless = headless,
            });
            // The settings must be in place before ConnectUsingSettings runs; the factory makes
            // the session use the in-memory network instead of a socket.
            NetworkSession.Of(w).Settings = new NetworkConnectionSettings
            {
                Client = new ClientSettings { AppVersion = "1.0" },
                TransportFactory = _net.CreateClient,
            };
            using (w.Enter()) GameNetwork.LocalPlayer.SetPlayerSkin(skin);
            return w;
        }

        private static void Level(World w)
        {
            var floor = new GameObject(w, "Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 8);
            floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(40, 1, 40));
            // The scale sits on a child, so it stretches the unit box mesh but not the collider,
            // which has its full size already. The top of the floor is at y = -0.5 + 0.5 = 0, just
            // below the bodies' start height of 0.05.
            var look = floor.CreateChild("Look");
            look.Transform.LocalScale = new Vector3(40, 1, 40);
            look.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Box; r.SharedMaterial = new Material(new EngineColor(0.45f, 0.62f, 0.38f)); });
            new GameObject(w, "Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        }

        private static void Camera(World w)
        {
            var cam = new GameObject(w, "MainCamera") { Tag = Brindle.Engine.Rendering.Camera.MainCameraTag };
            cam.Transform.Position = Eye;
            cam.Transform.LookAt(Target);
            cam.AddComponent<Brindle.Engine.Rendering.Camera>();
            var rig = new GameObject(w, "Rig");
            rig.AddComponent<PlayerCameraController>();
        }

        private void Until(Func<bool> condition)
        {
            // At most 2000 steps, about 33 simulated seconds. The check after the loop accepts a
            // condition that came true with the very last step.
            for (int i = 0; i < 2000 && !condition(); i++) StepBoth();
            if (!condition()) throw new TimeoutException("the bench match did not come together");
        }

        private double StepOwner()
        {
            _clock.Advance(Dt);
            // The first pump handles what has reached the server since the last step, and the
            // second passes on what the owner has just sent, before the observer steps. The
            // returned milliseconds cover the owner's step and the second pump.
            _server.Pump();
            var watch = Stopwatch.StartNew();
            _owner.Step(Dt);
            _server.Pump();
            return watch.Elapsed.TotalMilliseconds;
        }

        private void StepBoth()
        {
            StepOwner();
            _observer.Step(Dt);
        }

        /// <summary>Milliseconds per step of the observing World alone.</summary>
        public double TimeObserver(int frames)
        {
            double total = 0;
            for (int i = 0; i < frames; i++)
            {
                StepOwner();
                // The watch is started anew for each frame, after the owner and server have
                // finished, so their work stays out of the sum.
                var watch = Stopwatch.StartNew();
                _observer.Step(Dt);
                total += watch.Elapsed.TotalMilliseconds;
            }
            return total / frames;
        }

        /// <summary>Milliseconds per drawn frame of the observing World, without the owner's share.</summary>
        public double TimeWindow(int frames)
        {
            double ownerTime = 0;
            // Without vertical sync or a frame cap, the frame time shows the work done and not a
            // wait for the display.
            using var host = new DesktopHost(_observer, new DesktopOptions { Width = Width, Height = Height, VSync = false, FrameCap = 0, Antialiasing = false });
            host.FrameStarting += _ => ownerTime += StepOwner();
            host.Run(60);
            // Drops the owner time of the 60 warm-up frames. The sum must cover the same frames as
            // the watch, because it is subtracted from it below.
            ownerTime = 0;
            var watch = Stopwatch.StartNew();
            host.Run(frames);
            return (watch.Elapsed.TotalMilliseconds - ownerTime) / frames;
        }

        /// <summary>The primitives the observer draws now, with their world matrices.</summary>
        public List<Primitive> Primitives()
        {
            var list = new List<Primitive>();
            using (_observer.Enter())
            {
                foreach (var r in _observer.FindObjectsOfType<MeshRenderer>())
                {
                    if (!r.IsVisible || r.Mesh is null || r.SharedMaterial is null) continue;
                    var c = r.SharedMaterial.Color;
                    // Channels are scaled and cut to a byte, so 0.45 becomes 114, and alpha is set
                    // to fully opaque.
                    list.Add(new Primitive(r.Mesh.Kind, r.Transform.LocalToWorldMatrix,
                        new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255)));
                }
            }
            return list;
        }

        public void Dispose()
        {
            // The Worlds close while the server still exists, and the folder goes last because
            // both keep their data folders inside it.
            _observer.Dispose();
            _owner.Dispose();
            _server.Dispose();
            try { Directory.Delete(_folder, true); }
            catch (IOException) { }
        }
    }
}
