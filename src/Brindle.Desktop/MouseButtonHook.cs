using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Brindle.Engine.Input;
using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>
/// Catches every mouse button press and release of the window as the windowing library reports it,
/// before raylib folds it into its once-a-frame button state, where a press and release within one frame
/// cancel out. raylib links the windowing library in with hidden symbols, so its "set the mouse button
/// callback" function is looked up in raylib's own ELF symbol table on disk and located in memory from the
/// load address of raylib's exported functions (two of them must agree). Our callback passes every event
/// on to raylib's first, so raylib's own state is unchanged, then queues it. Linux only.
/// </summary>
/// <remarks>
/// The windowing library calls back on the window's thread while raylib polls events, so the queue is
/// only touched there. The callback is a static function with no user data, hence the one hooked queue
/// per process: there is one window per process.
/// </remarks>
internal static unsafe class MouseButtonHook
{
    private const string SetCallback = "glfwSetMouseButtonCallback";
    private const string RaylibCallback = "MouseButtonCallback";
    private const int Press = 1;
    private const int Release = 0;

    [SuppressMessage("Design", "CA2211", Justification = "Reached from a native callback that carries no user data; one window per process.")]
    private static ButtonChangeQueue? s_queue;
    private static delegate* unmanaged<nint, int, int, int, void> s_chained;
    private static delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>> s_set;
    private static nint s_window;

    /// <summary>Hooks the open window's mouse buttons into <paramref name="queue"/>; false with the reason when it cannot.</summary>
    public static bool TryInstall(ButtonChangeQueue queue, [NotNullWhen(false)] out string? problem)
    {
        ArgumentNullException.ThrowIfNull(queue);
        if (s_queue is not null)
        {
            problem = "the mouse buttons of another window are caught already";
            return false;
        }
        if (!OperatingSystem.IsLinux())
        {
            problem = "catching mouse buttons between frames is done on Linux only";
            return false;
        }
        if (!Locate(out var set, out var raylibCallback, out problem)) return false;

        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            problem = "the window has no handle";
            return false;
        }
        var setCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)set;
        var previous = setCallback(window, &OnMouseButton);
        if ((nint)previous != raylibCallback)
        {
            // Not raylib's callback: someone else's, or the lookup went wrong. Put it back and stay out.
            setCallback(window, previous);
            problem = "the window's mouse button callback is not raylib's";
            return false;
        }
        s_set = setCallback;
        s_chained = previous;
        s_window = window;
        s_queue = queue;
        return true;
    }

    /// <summary>Gives the window its own callback back; call before the window closes.</summary>
    public static void Uninstall()
    {
        if (s_queue is null) return;
        s_set(s_window, s_chained);
        s_queue = null;
        s_chained = null;
        s_set = null;
        s_window = 0;
    }

    private static bool Locate(out nint setCallback, out nint raylibCallback, [NotNullWhen(false)] out string? problem)
    {
        setCallback = raylibCallback = 0;
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var raylib)
            || !NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow)
            || !NativeLibrary.TryGetExport(raylib, "GetWindowHandle", out var getWindowHandle))
        {
            problem = "raylib's exported functions cannot be found";
            return false;
        }
        NativeLibrary.Free(raylib);
        var path = LibraryPath(initWindow);
        if (path is null)
        {
            problem = "the file raylib was loaded from is unknown";
            return false;
        }
        var symbols = ElfSymbols.ReadFunctions(path, ["InitWindow", "GetWindowHandle", SetCallback, RaylibCallback]);
        if (!symbols.TryGetValue("InitWindow", out var initAt) || !symbols.TryGetValue("GetWindowHandle", out var handleAt)
            || !symbols.TryGetValue(SetCallback, out var setAt) || !symbols.TryGetValue(RaylibCallback, out var callbackAt))
        {
            problem = $"{Path.GetFileName(path)} has no symbol table with its windowing functions";
            return false;
        }
        nint loadBase = initWindow - (nint)initAt;
        if (getWindowHandle - (nint)handleAt != loadBase)
        {
            problem = $"the symbol table of {Path.GetFileName(path)} does not match the library in memory";
            return false;
        }
        setCallback = loadBase + (nint)setAt;
        raylibCallback = loadBase + (nint)callbackAt;
        problem = null;
        return true;
    }

    /// <summary>The file of the loaded library that holds <paramref name="address"/>, from the dynamic loader.</summary>
    private static string? LibraryPath(nint address)
    {
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr)) return null;
            // Dl_info: the file name, its load base, the nearest symbol's name and address.
            var info = stackalloc nint[4];
            if (((delegate* unmanaged<nint, nint*, int>)dladdr)(address, info) == 0 || info[0] == 0) return null;
            var path = Marshal.PtrToStringUTF8(info[0]);
            return string.IsNullOrEmpty(path) || !File.Exists(path) ? null : path;
        }
        finally
        {
            NativeLibrary.Free(libc);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        var chained = s_chained;
        if (chained is not null) chained(window, button, action, mods);
        try
        {
            if (action is Press or Release) s_queue?.Add(button, action == Press, Raylib.GetMousePosition());
        }
        catch (Exception)
        {
            // Nothing may unwind into the windowing library; a lost event only costs that click.
        }
    }
}
