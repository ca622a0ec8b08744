using System.Diagnostics;
using Brindle.Desktop.Rendering;
using Brindle.Engine.Core;
using Brindle.Engine.Diagnostics;
using Brindle.Engine.Rendering;
using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>
/// Runs a World in a resizable Raylib window, paced at the World's <see cref="FrameRate"/> (or the cap of
/// the options). Each frame: the window's events are polled, <see cref="FrameStarting"/> runs (input
/// feeds), the World steps on its clock, then the frame is drawn: the 3D scene from the World's
/// <see cref="RenderScene"/>, then every <see cref="IDesktopLayer"/> in the order added. A window that lost
/// the focus or is minimised keeps stepping every frame but draws only the frame rate's background share of
/// them. Focus changes reach the World as application focus, minimising as application pause. F11 toggles
/// fullscreen; F12 saves a screenshot PNG into "&lt;DataFolder&gt;/screenshots/". Closing the window ends
/// <see cref="Run"/>. Every frame is recorded in the World's <see cref="FrameStats"/>: its work from the
/// poll to the buffer swap (the wait for the frame cap excluded) and, as its step, the poll, the input
/// feeds and the World's step.
/// Construct, run and dispose on one thread (the window's); this is the only place that loads Raylib,
/// so headless runs never construct it. One window per process.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly World _world;
    private readonly List<IDesktopLayer> _layers = new();
    private readonly HashSet<IDesktopLayer> _failedLayers = new(ReferenceEqualityComparer.Instance);
    private readonly RenderFrame _frame = new();
    private readonly RaylibSceneRenderer _renderer;
    private readonly MouseButtons _buttons;
    private readonly KeyPresses _keys = new();
    private readonly FramePacer _pacer = new();
    private readonly string _screenshotFolder;
    private bool _hadFocus;
    private bool _focused;
    private bool _minimized;
    private bool _background;
    private bool _disposed;

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> when no window can be opened (no display).</summary>
    public DesktopHost(World world, DesktopOptions? options = null)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        Options = options ?? new DesktopOptions();
        _screenshotFolder = Path.Combine(world.DataFolder, "screenshots");

        using var probe = DisplayProbe.Open(out var problem);
        if (problem is not null) throw new InvalidOperationException($"The window could not be opened: {problem}; use --headless to run without a window");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        if (Options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, Options.Width), Math.Max(64, Options.Height), Options.Title);
        if (!Raylib.IsWindowReady())
        {
            // Nothing was opened, so there is nothing to close (closing would touch a missing window).
            throw new InvalidOperationException("The window could not be opened (is a display with OpenGL 3.3 available?)");
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        _buttons = new MouseButtons(world.Log);
        _renderer = new RaylibSceneRenderer(world.Log);
        world.Log.Info($"Window opened: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
    }

    public DesktopOptions Options { get; }

    public World World => _world;

    /// <summary>The window's mouse buttons as this frame sees them, short clicks included (for the input feeds).</summary>
    public MouseButtons MouseButtons => _buttons;

    /// <summary>The keys pressed since the last frame, taps included (for the input feeds).</summary>
    public KeyPresses KeyPresses => _keys;

    /// <summary>Runs after input is polled and before the World steps, every frame (input feeds).</summary>
    public event Action<World>? FrameStarting;

    /// <summary>Frames run (stepped) so far.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Adds something drawn after the 3D scene each frame, over the previously added ones.</summary>
    public void AddLayer(IDesktopLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        _layers.Add(layer);
    }

    /// <summary>
    /// Runs frames until the window is closed, <paramref name="cancel"/> is set, or <paramref name="maxFrames"/>
    /// frames were run (0 or less: no limit); the last of them is always drawn. With
    /// <paramref name="finalScreenshot"/>, that last frame is saved there as a PNG. Returns false when that
    /// screenshot could not be saved.
    /// </summary>
    public bool Run(int maxFrames = 0, string? finalScreenshot = null, CancellationToken cancel = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        bool saved = finalScreenshot is null;
        var stats = FrameStats.Of(_world);
        var rate = FrameRate.Of(_world);
        double lastDrawn = double.NegativeInfinity;
        _pacer.Reset();
        while (!cancel.IsCancellationRequested)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.PollInputEvents();
            if (Raylib.WindowShouldClose()) break;
            _buttons.BeginFrame();
            _keys.BeginFrame();
            if (_keys.WasPressed(KeyboardKey.F11)) ToggleFullscreen();
            bool userShot = _keys.WasPressed(KeyboardKey.F12);
            int cap = Options.FrameCap ?? rate.Target;
            TrackWindowState(cap > 0 ? rate.Background : 0);
            try { FrameStarting?.Invoke(_world); }
            catch (Exception ex) { _world.Log.Error("Exception in a frame-start handler of the window", ex); }

            _world.Step();
            long stepped = Stopwatch.GetTimestamp();
            FramesRun++;

            bool last = maxFrames > 0 && FramesRun >= maxFrames;
            double now = Seconds(stepped);
            // In the background a frame is drawn once its share of time has come, within half a frame.
            bool draw = last || userShot || !_background || cap <= 0
                || now - lastDrawn >= 1.0 / rate.Background - 0.5 / cap;
            if (draw)
            {
                lastDrawn = now;
                Raylib.BeginDrawing();
                DrawFrame();
                if (userShot) SaveUserScreenshot();
                if (last && finalScreenshot is not null) saved = SaveScreenshot(finalScreenshot);
                Rlgl.DrawRenderBatchActive();
                Raylib.SwapScreenBuffer();
                FramesDrawn++;
            }
            long end = Stopwatch.GetTimestamp();
            stats.Record(Stopwatch.GetElapsedTime(start, end).TotalSeconds, Stopwatch.GetElapsedTime(start, stepped).TotalSeconds, draw);
            if (last) break;
            FramePacer.Sleep(_pacer.NextWait(Seconds(end), cap), cancel);
        }
        return saved;
    }

    private static double Seconds(long timestamp) => timestamp / (double)Stopwatch.Frequency;

    /// <summary>
    /// Tells the World when the window loses or regains the focus, and pauses it while minimised. A window
    /// that never had the focus (a virtual display without a window manager) reports nothing and is not
    /// in the background. Logs when drawing slows to <paramref name="backgroundRate"/> (0: it does not).
    /// </summary>
    private void TrackWindowState(int backgroundRate)
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused && !_hadFocus)
        {
            _hadFocus = true;
            _focused = true;
        }
        else if (_hadFocus && focused != _focused)
        {
            _focused = focused;
            _world.Log.Info(focused ? "Window focus gained" : "Window focus lost");
            _world.SetApplicationFocus(focused);
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            _world.SetApplicationPaused(minimized);
        }
        bool background = backgroundRate > 0 && (_minimized || (_hadFocus && !_focused));
        if (background != _background)
        {
            _background = background;
            _world.Log.Info(background ? $"Window in the background: drawing {backgroundRate} frames a second" : "Window in front: drawing every frame");
        }
    }

    private void DrawFrame()
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        var scene = RenderScene.Of(_world);
        using (_world.Enter())
        {
            scene.Collect(_frame, width, height);
            scene.CurrentCamera = _frame.Camera;
            try
            {
                _renderer.Draw(_frame);
            }
            catch (Exception ex)
            {
                _world.Log.Error("Exception drawing the scene", ex);
            }
            finally
            {
                scene.CurrentCamera = null;
            }
            foreach (var layer in _layers)
            {
                try
                {
                    layer.Draw(_world, width, height);
                }
                catch (Exception ex)
                {
                    if (_failedLayers.Add(layer)) _world.Log.Error($"Exception drawing the layer {layer.GetType().Name}", ex);
                }
            }
        }
    }

    private void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        _world.Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Fullscreen on" : "Fullscreen off");
    }

    private void SaveUserScreenshot()
    {
        var name = $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
        var path = Path.Combine(_screenshotFolder, name);
        if (SaveScreenshot(path)) _world.Log.Info($"Screenshot saved to {path}");
    }

    /// <summary>Saves what was drawn so far this frame as a PNG; logs and returns false on failure.</summary>
    private bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, full))
                {
                    _world.Log.Error($"Screenshot could not be written to {full}");
                    return false;
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _world.Log.Error($"Screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _renderer.Dispose();
        _buttons.Dispose();
        Raylib.CloseWindow();
    }
}
