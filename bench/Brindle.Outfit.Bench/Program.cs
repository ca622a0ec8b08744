/*
 * Compares plain and dressed character models by drawing each kind in a world and window of its
 * own. Main alternates the two in every round and reports the ratio of their medians.
 * FrameMilliseconds creates the world, has Build fill it with the stage and the models, and times
 * the host drawing it; nothing is carried from one measurement to the next but the numbers.
 */
using System.Diagnostics;
using System.Numerics;
using Brindle.Desktop;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Appearance;
using Brindle.Game.Match;
using Brindle.Game.Scenes;

namespace Brindle.Outfit.Bench;

/// <summary>
/// Frame time of the room level's stage (its floor, walls, light and overview camera) with 10 character models
/// wearing a hat, a mask, a beard and a backpack, against the same stage with 10 plain models, both drawn in a
/// window in this run, rounds alternating. Needs a display (Xvfb works).
/// Usage: Brindle.Outfit.Bench [frames per round, default 300] [rounds, default 5]
/// </summary>
internal static class Program
{
    private const int Bodies = 10;

    private static int Main(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The outfit benchmark needs a display: set DISPLAY (for example run Xvfb :99 and DISPLAY=:99).");
            return 1;
        }
        // A missing, unreadable or non-positive value falls back to the default, so "0" gives 300
        // frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 300;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 5;
        var plain = new List<double>();
        var dressed = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            // Plain and dressed runs sit next to each other in time, so slow changes in the
            // machine's load weigh on both.
            plain.Add(FrameMilliseconds(frames, false));
            dressed.Add(FrameMilliseconds(frames, true));
            Console.WriteLine($"round {round + 1}: plain {plain[^1]:F3} ms/frame, dressed {dressed[^1]:F3} ms/frame");
        }
        double p = Median(plain), d = Median(dressed);
        Console.WriteLine($"median: plain {p:F3} ms/frame, dressed {d:F3} ms/frame, ratio dressed/plain {d / p:F2} (target: at most 1.20)");
        return 0;
    }

    /// <summary>
    /// With an even count this takes the upper of the two middle values: of four, the third
    /// smallest. The list must not be empty, which holds because rounds is at least 1.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static double FrameMilliseconds(int frames, bool dress)
    {
        var folder = Directory.CreateTempSubdirectory("brindle-outfit-bench-").FullName;
        try
        {
            using var world = new World(new WorldOptions { Name = "bench", DataFolder = folder, Headless = false });
            using (world.Enter()) Build(world, dress);
            // VSync and the frame cap are off so that the time reflects the work of a frame and
            // not the display's refresh. The host is declared after the world and so is disposed
            // before it; the folder goes last.
            using var host = new DesktopHost(world, new DesktopOptions { Width = 1280, Height = 720, VSync = false, FrameCap = 0, Antialiasing = false });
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

    /// <summary>
    /// The stage and the positions are the same either way; only the outfit depends on the flag, so
    /// the difference in frame time comes from the wearables.
    /// </summary>
    private static void Build(World world, bool dress)
    {
        const float size = 16f;
        LevelKit.MainCamera(world, new Vector3(0f, size * 0.6f, -size * 0.9f), Vector3.Zero);
        LevelKit.Lighting(world, new LevelLook { Sky = new Color(0.52f, 0.68f, 0.88f), FogColor = new Color(0.52f, 0.68f, 0.88f), FogStart = 30f, FogEnd = 80f, Ambient = 0.6f });
        LevelKit.Floor(world, Vector3.Zero, size, size, new Color(0.62f, 0.55f, 0.48f));
        LevelKit.Walls(world, Vector3.Zero, size - 0.5f, size - 0.5f, 3f, 0.5f, new Color(0.85f, 0.8f, 0.75f), "WallN", "WallS", "WallE", "WallW");
        // One controller is shared by all the models.
        var controller = CharacterModels.CreateController();
        var items = Wearables.Of(world);
        for (int i = 0; i < Bodies; i++)
        {
            // Genders alternate, and the skins cycle from 1 to SkinCount.
            var gender = i % 2 == 0 ? GameConstants.Gender.Man : GameConstants.Gender.Woman;
            var model = CharacterModels.Build(world, (byte)(i % CharacterModels.SkinCount + 1), controller, gender);
            // Two rows of five: body 0 stands at x -4.4, z -1, and body 7 at x 0, z 1.5. The
            // division i / 5 is a whole-number one and picks the row.
            model.Transform.Position = new Vector3((i % 5 - 2) * 2.2f, 0f, (i / 5) * 2.5f - 1f);
            // Item numbers cycle from 1 up to each count, because 0 is what the plain outfit uses
            // for every slot.
            var outfit = dress
                ? new Brindle.Game.Appearance.Outfit(1, gender, (byte)(i % Wearables.HairCount + 1), (byte)(i % Wearables.MaskCount + 1), (byte)(i % Wearables.BeardCount + 1), (byte)(i % Wearables.BackPackCount + 1))
                : new Brindle.Game.Appearance.Outfit(1, gender, 0, 0, 0, 0);
            // Plain models go through Dress as well, so both kinds are set up along the same path.
            model.GetComponent<WearableSlots>()!.Dress(items, outfit, (n, list, renderer, disable) => WearableSlots.SetPart(n, list, renderer, disable));
        }
    }
}
