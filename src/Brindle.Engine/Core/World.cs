using Brindle.Engine.Input;
using Brindle.Engine.Logging;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Preferences;
using Brindle.Engine.Tweening;

namespace Brindle.Engine.Core;

/// <summary>
/// One running game client: its objects and scenes, clock, log, preferences, systems and services.
/// Several Worlds may live in one process; each is driven by one thread at a time through
/// <see cref="Step(float)"/>, during which <see cref="Current"/> is that World. Not thread-safe otherwise.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? t_current;

    private readonly IClock _clock;
    private readonly List<GameObject> _objects = new();
    private readonly Dictionary<GameObject, int> _objectIndex = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<GameObject> _roots = new(ReferenceEqualityComparer.Instance);
    private readonly SlotList _update = new(static b => b.UpdateSlot, static (b, i) => b.UpdateSlot = i);
    private readonly SlotList _fixed = new(static b => b.FixedSlot, static (b, i) => b.FixedSlot = i);
    private readonly SlotList _late = new(static b => b.LateSlot, static (b, i) => b.LateSlot = i);
    private readonly SlotList _pendingStart = new(static b => b.StartSlot, static (b, i) => b.StartSlot = i);
    private readonly List<WorldSystem> _systems = new();
    private WorldSystem[] _systemOrder = [];
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Target, double Due)> _delayedDestroy = new();
    private readonly List<GameObject> _constructed = new();
    private readonly List<Action> _mainThreadQueue = new();
    private readonly object _queueGate = new();
    private int _constructionDepth;
    private int _sceneHandles;
    private string? _pendingScene;
    private Scene _buildingScene;
    private bool _disposed;
    private double _lastRealNow;

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        _clock = Options.Clock ?? new RealClock();
        _lastRealNow = _clock.Now;
        Name = Options.Name;
        DataFolder = Options.DataFolder ?? WorldOptions.DefaultDataFolder();
        Time = new WorldTime { FixedDeltaTime = Options.FixedDeltaTime };
        double startReal = _clock.Now;
        Time.RealNow = () => _clock.Now - startReal;
        Log = new WorldLog(Name, () => (Time.FrameCount, Time.RealTimeDouble));
        if (Options.LogToConsole) Log.AddConsoleSink();
        SceneRegistry = Options.Scenes ?? new SceneRegistry();
        TemplateRegistry = Options.Templates ?? new TemplateRegistry();
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Messages = new MessageDispatcher(this);
        Seed = Options.Seed ?? Environment.TickCount;
        Rng = new Rng(Seed);
        Input = new InputSystem(text => Log.Error(text));
        Tweens = new TweenRunner(ex => Log.Error("Exception in a tween", ex), new Rng(Seed ^ 0x5eed));
        Preferences = new PreferenceStore(Path.Combine(DataFolder, "preferences.json"), Log);
        LocalPreferences = new PreferenceStore(Path.Combine(DataFolder, "local-preferences.json"), Log);
        DontDestroyOnLoadScene = new Scene(this, "DontDestroyOnLoad", ++_sceneHandles);
        ActiveScene = new Scene(this, "Untitled", ++_sceneHandles);
        _buildingScene = ActiveScene;
    }

    /// <summary>The World being stepped (or entered) on this thread.</summary>
    public static World Current => t_current ?? throw new InvalidOperationException("No World is current on this thread; step a World or enter it with World.Enter().");

    /// <summary>The current World on this thread, or null.</summary>
    public static World? CurrentOrNull => t_current;

    public WorldOptions Options { get; }

    public string Name { get; }

    public string DataFolder { get; }

    public bool Headless => Options.Headless;

    public WorldTime Time { get; }

    public WorldLog Log { get; }

    public int Seed { get; }

    /// <summary>The World's seeded random draws.</summary>
    public Rng Rng { get; }

    /// <summary>The World's input devices and actions, updated at the start of every frame.</summary>
    public InputSystem Input { get; }

    /// <summary>The World's tweens, advanced once per frame after Update (and its routines and delayed calls).</summary>
    public TweenRunner Tweens { get; }

    /// <summary>Plain preferences (integers, floats, strings).</summary>
    public PreferenceStore Preferences { get; }

    /// <summary>The local preferences store (with bools).</summary>
    public PreferenceStore LocalPreferences { get; }

    public SceneRegistry SceneRegistry { get; }

    public TemplateRegistry TemplateRegistry { get; }

    public RoutineScheduler Routines { get; }

    public InvokeScheduler Invokes { get; }

    public MessageDispatcher Messages { get; }

    public ServiceRegistry Services { get; } = new();

    /// <summary>The scene loaded last; new objects go here.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Where objects kept across scene loads live.</summary>
    public Scene DontDestroyOnLoadScene { get; }

    /// <summary>Raised after a scene is loaded and its objects are awake.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a World is disposed.</summary>
    public event Action<World>? Disposing;

    public bool IsPaused { get; private set; }

    /// <summary>Every live object, in no particular order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Makes this World current on this thread until the returned scope is disposed.</summary>
    public IDisposable Enter()
    {
        var previous = t_current;
        t_current = this;
        return new Scope(previous);
    }

    public void AddSystem(WorldSystem system)
    {
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _systemOrder = _systems.ToArray();
    }

    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Queues an action to run on the main thread at the start of the next frame. Thread-safe.</summary>
    public void Post(Action action)
    {
        lock (_queueGate) _mainThreadQueue.Add(action);
    }

    public void Dispose()
    {
        if (_disposed) return;
        var previous = t_current;
        t_current = this;
        try
        {
            try { Disposing?.Invoke(this); }
            catch (Exception ex) { Log.Error("Exception in a World disposing handler", ex); }
            foreach (var root in _roots.ToArray()) DestroyObject(root);
            RunSystems(SystemHook.Dispose);
            Preferences.Save();
            LocalPreferences.Save();
            _disposed = true;
        }
        finally
        {
            t_current = previous;
        }
    }

    private sealed class Scope(World? previous) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            t_current = previous;
        }
    }
}
