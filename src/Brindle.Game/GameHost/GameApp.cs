/*
 * Takes the game from its command line to an exit code. Run checks the options, scene and data
 * folder before it makes the World, then sets up logging, frame rate, stats and services, loads
 * the scene and starts the bots. RunHeadless or RunWindow then holds control until the run ends,
 * and WriteStats saves the figures gathered in the World's FrameStats. The order matters: services
 * are configured before the scene loads, and the using declarations dispose in reverse, so bots
 * and services go before the World.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Brindle.Desktop;
using Brindle.Desktop.Audio;
using Brindle.Desktop.UI;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Diagnostics;
using Brindle.Engine.Logging;
using Brindle.Engine.Rendering;
using Brindle.Game.Bots;
using Brindle.Game.Scenes;

namespace Brindle.Game.GameHost;

/// <summary>
/// Starts the game from its command line: one World on the real clock, in a window or headless.
/// Exit codes: 0 done, 1 the run failed (no window, screenshot not saved), 2 a mistake in the command line
/// (unknown option or scene, bad value or path). Messages go to <c>stderr</c>, log lines too.
/// </summary>
public static class GameApp
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(args);
        // The log sink added below shares stderr with the messages written here; the wrapper lets
        // one thread's write finish before another's begins.
        stdout = TextWriter.Synchronized(stdout);
        stderr = TextWriter.Synchronized(stderr);
        if (!GameOptions.TryParse(args, out var options, out var error))
        {
            stderr.WriteLine($"Brindle: {error}");
            stderr.WriteLine(GameOptions.Usage);
            return ExitUsage;
        }
        if (options.ShowHelp)
        {
            stdout.WriteLine(GameOptions.Usage);
            return ExitOk;
        }

        var scenes = new SceneRegistry();
        var templates = new TemplateRegistry();
        // Registration comes before the next two checks because both the scene list and the name
        // test read this registry.
        GameScenes.RegisterAll(scenes, templates, new MatchSceneTimings().Scaled(options.PhaseScale), options.StandInLevels);
        if (options.ListScenes)
        {
            foreach (var name in scenes.Names) stdout.WriteLine(name);
            return ExitOk;
        }
        // Tested before the data folder is created, so a mistyped scene name leaves nothing on
        // disk.
        if (!scenes.Contains(options.Scene))
        {
            stderr.WriteLine($"Brindle: unknown scene \"{options.Scene}\"; the scenes are: {string.Join(", ", scenes.Names)}");
            return ExitUsage;
        }

        string dataFolder;
        try
        {
            // Made absolute so that later uses do not depend on the current directory.
            // CreateDirectory accepts a folder that already exists.
            dataFolder = Path.GetFullPath(options.DataFolder ?? WorldOptions.DefaultDataFolder());
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception ex) when (IsPathProblem(ex))
        {
            stderr.WriteLine($"Brindle: the data folder \"{options.DataFolder}\" cannot be used: {ex.Message}");
            return ExitUsage;
        }

        using var world = new World(new WorldOptions
        {
            Name = "game",
            DataFolder = dataFolder,
            Scenes = scenes,
            Templates = templates,
            Headless = options.Headless,
        });
        world.Log.AddSink(e => stderr.WriteLine($"[{WorldLog.LevelName(e.Level)}] {e.Text}"));
        if (options.LogFile is not null)
        {
            try
            {
                // A path that cannot be opened ends the run as a usage error instead of going on
                // without the log; the World is disposed on the way out.
                world.Log.AddFileSink(options.LogFile);
            }
            catch (Exception ex) when (IsPathProblem(ex))
            {
                stderr.WriteLine($"Brindle: the log file \"{options.LogFile}\" cannot be written: {ex.Message}");
                return ExitUsage;
            }
        }

        world.Log.Info($"Brindle starting {(options.Headless ? "headless" : "in a window")}; data folder {dataFolder}");
        var frameRate = FrameRate.Of(world);
        // Three cases: 30 sets the target to 30, no option applies the saved preference, and 0
        // matches neither branch. For 0 the target stays as it was, and the code below tests
        // options.FrameRate == 0 itself to run uncapped.
        if (options.FrameRate is > 0 and var fps) frameRate.Target = fps;
        else if (options.FrameRate is null) frameRate.ApplyPreference(world.LocalPreferences);
        // Must be registered before the run: RunHeadless and WriteStats fetch it from the World.
        world.Services.Set(new FrameStats(options.StatsWindowSeconds));
        using var services = GameServices.Start(options, dataFolder, world.Log);
        // The same Configure is handed to the bots below, so their setup goes through the same
        // services as this World.
        services.Configure(world);
        Match.PlayManager2.Create(world);
        if (services.Keys is { } keys) PlatformSetup.Install(world, options, keys);
        world.LoadSceneImmediate(options.Scene);
        if (GameBots.Refusal(world, options.Bots) is { } refusal)
        {
            stderr.WriteLine($"Brindle: {refusal}");
            return ExitUsage;
        }
        // Null when no bots are asked for, which using accepts.
        using var bots = StartBots(options, dataFolder, scenes, templates, services, world);
        // Made even with no bots on the command line, so code in the World can find an IBotHost.
        // It gets brains of its own, apart from those StartBots creates.
        using var botHost = new BotHost(dataFolder, scenes, templates, GameBots.CreateBrains(), services.Configure, world.Log, options.Bots + 1);
        world.Services.Set<IBotHost>(botHost);
        int code = options.Headless ? RunHeadless(world, options, cancel) : RunWindow(world, options, stderr, cancel);
        // Stats are written even after a failed run. A failed write turns 0 into 1 but leaves any
        // other code alone, so the first failure is the one reported.
        if (options.StatsFile is not null && !WriteStats(world, options, stderr) && code == ExitOk) code = ExitFailure;
        return code;
    }

    /// <summary>
    /// Steps the World at its frame rate in real time (60 a second unless asked otherwise; --fps 0 as fast as
    /// it goes), for the given frames or until cancelled. A frame's time in the stats is its step.
    /// </summary>
    private static int RunHeadless(World world, GameOptions options, CancellationToken cancel)
    {
        var stats = FrameStats.Of(world);
        var rate = FrameRate.Of(world);
        var pacer = new FramePacer();
        long count = 0;
        // With Frames 3 the World steps at counts 0, 1 and 2; with Frames 0 it never steps; with
        // null only cancelling ends the loop.
        while (!cancel.IsCancellationRequested && (options.Frames is null || count < options.Frames))
        {
            long start = Stopwatch.GetTimestamp();
            world.Step();
            long end = Stopwatch.GetTimestamp();
            count++;
            double seconds = Stopwatch.GetElapsedTime(start, end).TotalSeconds;
            // Nothing is drawn here, so frame time and step time are the same figure.
            stats.Record(seconds, seconds, drawn: false);
            // Ticks over frequency give seconds: 25,000,000 ticks at 10,000,000 a second are 2.5
            // s. The target is read anew each frame, so a change made during play takes effect,
            // and the token is passed on so that cancelling need not wait out the sleep.
            FramePacer.Sleep(pacer.NextWait(end / (double)Stopwatch.Frequency, options.FrameRate == 0 ? 0 : rate.Target), cancel);
        }
        world.Log.Info($"Stopped after {count} frames");
        // Being cancelled is a normal end, not a failure.
        return ExitOk;
    }

    /// <summary>Writes the frame statistics as JSON (through a temporary file, so a reader never sees half of it); false when it cannot.</summary>
    private static bool WriteStats(World world, GameOptions options, TextWriter stderr)
    {
        var path = options.StatsFile!;
        // Declared outside the try so the catch can tell whether a temporary file may exist; it is
        // still null when the path itself was bad.
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Kept in the target's own folder, so the move below is a rename within one volume:
            // stats.json is first written as stats.json.tmp.
            temp = full + ".tmp";
            // The block ends before the move: disposing the writer flushes the JSON, and disposing
            // the stream releases the file, which could not be renamed on Windows while open.
            using (var file = File.Create(temp))
            using (var json = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteString("mode", options.Headless ? "headless" : "window");
                json.WriteString("scene", options.Scene);
                json.WriteNumber("bots", options.Bots);
                // 0 means uncapped; otherwise this is the target in force at the end of the run,
                // whether it came from the option or the preference.
                json.WriteNumber("frameRateCap", options.FrameRate == 0 ? 0 : FrameRate.Of(world).Target);
                json.WriteString("frameTime", options.Headless
                    ? "the step of the World; the wait for the frame cap is not counted"
                    : "event poll, input feeds, step of the World, drawing and buffer swap; the wait for the frame cap is not counted");
                json.WriteString("stepTime", options.Headless ? "the step of the World" : "event poll, input feeds and step of the World");
                FrameStats.Of(world).WriteProperties(json);
                json.WriteEndObject();
            }
            File.Move(temp, full, overwrite: true);
            world.Log.Info($"Frame stats written to {full}");
            return true;
        }
        catch (Exception ex) when (IsPathProblem(ex))
        {
            // A failed clean-up is swallowed so that the first error still gets reported. Delete
            // does not mind a file that was never created.
            try
            {
                if (temp is not null) File.Delete(temp);
            }
            catch (Exception cleanup) when (IsPathProblem(cleanup))
            {
                // The message below says what failed; a stray temporary file is all that is left.
            }
            world.Log.Error($"The frame stats could not be written to {path}: {ex.Message}");
            stderr.WriteLine($"Brindle: the frame stats could not be written to \"{path}\"");
            return false;
        }
    }

    // Kept apart so that headless runs never load the window's native library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(World world, GameOptions options, TextWriter stderr, CancellationToken cancel)
    {
        // Declared outside the try so that only failures to open the window are caught; an
        // exception thrown during the run is not mistaken for one.
        DesktopHost host;
        try
        {
            host = new DesktopHost(world, new DesktopOptions
            {
                Antialiasing = Menu.GraphicsQuality.Of(world).Antialiasing,
                FrameCap = options.FrameRate == 0 ? 0 : null,
            });
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException or BadImageFormatException)
        {
            stderr.WriteLine($"Brindle: {ex.Message}");
            return ExitFailure;
        }
        using (host)
        {
            var input = new DesktopInput(world.Input, host.MouseButtons, host.KeyPresses);
            // The camera is looked up at each call, not once, so the UI follows a change of scene
            // or camera; with no drawing camera the result is null.
            using var ui = new UILayer(() => RenderScene.Of(world).DrawingCamera?.ViewProjectionMatrix);
            ui.Input.Buttons = host.MouseButtons;
            ui.Input.KeyPresses = host.KeyPresses;
            host.AddLayer(ui);
            // Input is fed at the start of a frame, the World's first and then the UI's, both from
            // the host's same button and key sources.
            host.FrameStarting += w =>
            {
                input.Feed();
                ui.Input.Feed(w);
            };
            // A null backend is allowed: using skips it and the audio system simply has none.
            using var audio = RaylibAudioBackend.TryCreate(world.Log);
            AudioSystem.Of(world).Backend = audio;
            bool saved = host.Run(options.Frames ?? 0, options.ScreenshotFile, cancel);
            // Detached before the backend is disposed at the end of this block, as the World
            // outlives it and would otherwise hold a disposed backend.
            AudioSystem.Of(world).Backend = null;
            world.Log.Info($"Stopped after {host.FramesRun} frames; {host.FramesDrawn} drawn");
            if (!saved)
            {
                stderr.WriteLine($"Brindle: the screenshot could not be saved to \"{options.ScreenshotFile}\"");
                return ExitFailure;
            }
            if (options.ScreenshotFile is not null) world.Log.Info($"Screenshot saved to {Path.GetFullPath(options.ScreenshotFile)}");
        }
        return ExitOk;
    }

    /// <summary>
    /// Makes the bots and starts them beside the World, which must already have its scene loaded
    /// and have passed GameBots.Refusal. The caller owns the runner and disposes it.
    /// </summary>
    private static BotRunner? StartBots(GameOptions options, string dataFolder, SceneRegistry scenes, TemplateRegistry templates,
        GameServices services, World world)
    {
        if (options.Bots <= 0) return null;
        var brains = GameBots.CreateBrains();
        var clients = BotFactory.Create(options.Bots, options.Scene, dataFolder, scenes, templates, brains, services.Configure, Environment.TickCount);
        var runner = new BotRunner(clients);
        GameBots.StartBeside(world, runner);
        world.Log.Info($"{options.Bots} bots made for {options.Scene}");
        return runner;
    }

    /// <summary>
    /// The exceptions a bad or unusable path can raise, such as ArgumentException for an empty one
    /// or an IOException for a missing drive. Others pass through the filters, so a programming
    /// error is not reported as a path mistake.
    /// </summary>
    private static bool IsPathProblem(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;
}
