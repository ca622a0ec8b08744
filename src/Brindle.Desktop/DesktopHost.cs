using System.Runtime.InteropServices;
using Brindle.Desktop.Rendering;
using Brindle.Engine.Core;
using Brindle.Engine.Rendering;
using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>
/// Runs a World in a resizable Raylib window. Each frame: the window's input is polled (by the end of
/// the previous frame), <see cref="FrameStarting"/> runs (input feeds), the World steps on its clock,
/// the 3D scene is drawn from the World's <see cref="RenderScene"/>, then every <see cref="IDesktopLayer"/>
/// in the order added. Focus changes reach the World as application focus, minimising as application
/// pause. F11 toggles fullscreen; F12 saves a screenshot PNG into "&lt;DataFolder&gt;/screenshots/".
/// Closing the window ends <see cref="Run"/>.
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
    private readonly string _screenshotFolder;
    private int _screenshotCount;
    private bool _hadFocus;
    private bool _focused;
    private bool _minimized;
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
        if (Options.FrameCap > 0) Raylib.SetTargetFPS(Options.FrameCap);
        RedirectBuiltInCapture();
        _renderer = new RaylibSceneRenderer(world.Log);
        world.Log.Info($"Window opened: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
    }

    public DesktopOptions Options { get; }

    public World World => _world;

    /// <summary>Runs after input is polled and before the World steps, every frame (input feeds).</summary>
    public event Action<World>? FrameStarting;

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
    /// frames were drawn (0 or less: no limit). With <paramref name="finalScreenshot"/>, the last frame drawn
    /// is saved there as a PNG. Returns false when that screenshot could not be saved.
    /// </summary>
    public bool Run(int maxFrames = 0, string? finalScreenshot = null, CancellationToken cancel = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        bool saved = finalScreenshot is null;
        while (!Raylib.WindowShouldClose() && !cancel.IsCancellationRequested)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            bool userShot = Raylib.IsKeyPressed(KeyboardKey.F12);
            TrackWindowState();
            try { FrameStarting?.Invoke(_world); }
            catch (Exception ex) { _world.Log.Error("Exception in a frame-start handler of the window", ex); }

            _world.Step();

            bool last = maxFrames > 0 && FramesDrawn + 1 >= maxFrames;
            Raylib.BeginDrawing();
            DrawFrame();
            if (userShot) SaveUserScreenshot();
            if (last && finalScreenshot is not null) saved = SaveScreenshot(finalScreenshot);
            Raylib.EndDrawing();
            FramesDrawn++;
            if (last) break;
        }
        return saved;
    }

    /// <summary>
    /// Tells the World when the window loses or regains the focus, and pauses it while minimised. A window
    /// that never had the focus (a virtual display without a window manager) reports nothing.
    /// </summary>
    private void TrackWindowState()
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
        // raylib's own F12 capture lands beside ours under a counter name; keep only ours.
        var builtIn = Path.Combine(_screenshotFolder, $"screenshot{_screenshotCount:000}.png");
        _screenshotCount++;
        _world.Post(() => TryDelete(builtIn));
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

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// raylib saves its built-in F12 capture into the folder it saw as the working directory when the
    /// window opened. Point that at our screenshot folder so nothing is written where the game was started.
    /// </summary>
    private unsafe void RedirectBuiltInCapture()
    {
        try
        {
            Directory.CreateDirectory(_screenshotFolder);
            var original = Directory.GetCurrentDirectory();
            ChangeDirectory(_screenshotFolder);
            Raylib.GetWorkingDirectory();
            ChangeDirectory(original);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"The screenshot folder {_screenshotFolder} could not be made: {ex.Message}");
        }
    }

    private static unsafe void ChangeDirectory(string path)
    {
        var utf8 = Marshal.StringToCoTaskMemUTF8(path);
        try { Raylib.ChangeDirectory((sbyte*)utf8); }
        finally { Marshal.FreeCoTaskMem(utf8); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
