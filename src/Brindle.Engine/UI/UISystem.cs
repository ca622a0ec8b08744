using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.UI;

/// <summary>
/// The interface of one World: its root canvases, layout, pointer hit tests and event dispatch, and
/// keyboard text for the focused input field. The host feeds pointer states (<see cref="SetPointer"/>),
/// wheel turns, text and keys at any time between frames; they are processed in order at the start of
/// the next frame, before the components' updates. Screen coordinates are pixels, y up, origin lower
/// left. Main thread only.
/// </summary>
public sealed partial class UISystem : WorldSystem
{
    /// <summary>The pointer id of the mouse; touches use their own ids (0 and up).</summary>
    public const int MousePointerId = -1;

    /// <summary>Input events kept between two frames at the most; older ones are dropped.</summary>
    public const int MaxPendingInputs = 4096;

    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    private readonly List<Node> _nodes = new();
    private readonly List<Input> _pending = new();
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<Component> _scratch = new();
    private long _sequence;
    private bool _droppedWarned;
    private Vector2 _screenSize = new(1280f, 720f);
    private float _dragThreshold = 10f;

    private UISystem(World world)
    {
        _world = world;
    }

    /// <summary>The World's interface system, created and added on first use.</summary>
    public static UISystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var s = world.GetSystem<UISystem>();
        if (s is not null) return s;
        s = new UISystem(world);
        world.AddSystem(s);
        return s;
    }

    /// <summary>Runs before other systems so pointer events reach the components before their updates.</summary>
    public override int Order => -1000;

    public World World => _world;

    /// <summary>The screen size in pixels; headless Worlds keep 1280 × 720 unless told otherwise.</summary>
    public Vector2 ScreenSize => _screenSize;

    /// <summary>
    /// Gives the camera's view-projection matrix (System.Numerics row-vector convention: clip = v × M)
    /// for world-space canvases, or null when there is no camera. Without it world-space canvases are
    /// neither drawn nor hit.
    /// </summary>
    public Func<Matrix4x4?>? ViewProjection { get; set; }

    /// <summary>Text measuring for layout and carets; the desktop sets its font's, headless runs approximate.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Pixels a pressed pointer moves before a drag begins (handlers may waive it).</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = float.IsFinite(value) ? Math.Max(0f, value) : _dragThreshold;
    }

    /// <summary>The input field that takes keyboard text, or null.</summary>
    public InputField? FocusedInputField { get; private set; }

    /// <summary>The enabled root canvases, bottom first (world space, then screen space by sorting order).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            OrderCanvases();
            return _ordered;
        }
    }

    public void SetScreenSize(int width, int height) => _screenSize = new Vector2(Math.Max(1, width), Math.Max(1, height));

    public override void OnDispose(World world)
    {
        _pending.Clear();
        _pointers.Clear();
        _canvases.Clear();
        FocusedInputField = null;
    }
}
