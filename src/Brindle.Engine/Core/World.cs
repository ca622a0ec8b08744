using System.Numerics;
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
public sealed class World : IDisposable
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

    // ---------------------------------------------------------------- frame

    /// <summary>
    /// Runs one frame. With a manual clock the frame lasts <paramref name="deltaTime"/> seconds (1/60 when
    /// not given) and the clock advances by it; with a real clock the time since the last frame is used.
    /// </summary>
    public void Step(float deltaTime = -1f)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var previous = t_current;
        t_current = this;
        try
        {
            double dt;
            if (_clock is ManualClock manual)
            {
                dt = deltaTime >= 0f ? deltaTime : 1.0 / 60.0;
                manual.Advance(dt);
                _lastRealNow = manual.Now;
            }
            else
            {
                double now = _clock.Now;
                dt = deltaTime >= 0f ? deltaTime : now - _lastRealNow;
                _lastRealNow = now;
            }
            RunFrame(Math.Clamp(dt, 0.0, Time.MaximumDeltaTime));
        }
        finally
        {
            t_current = previous;
        }
    }

    /// <summary>Runs frames of <paramref name="deltaTime"/> until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunFor(float seconds, float deltaTime = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(seconds / deltaTime - 1e-6);
        for (int i = 0; i < frames; i++) Step(deltaTime);
    }

    private void RunFrame(double dt)
    {
        var t = Time;
        t.InFrame = true;
        try { RunFrameBody(t, dt); }
        finally { t.InFrame = false; }
    }

    private void RunFrameBody(WorldTime t, double dt)
    {
        t.UnscaledDeltaTime = (float)dt;
        double scaled = dt * t.TimeScale;
        t.DeltaTime = (float)scaled;
        t.UnscaledTimeDouble += dt;
        t.FrameGameTime += scaled;
        t.GameTimeDouble = t.FrameGameTime;

        DrainMainThreadQueue();
        try { Input.Update(); }
        catch (Exception ex) { Log.Error("Exception in the input update", ex); }
        RunSystems(SystemHook.FrameStart);
        FlushStarts();

        // Physics steps up to the frame's game time.
        double fixedDt = t.FixedDeltaTime;
        while (t.FixedTimeDouble + fixedDt <= t.FrameGameTime + 1e-7)
        {
            t.FixedTimeDouble += fixedDt;
            t.InFixedStep = true;
            t.GameTimeDouble = t.FixedTimeDouble;
            t.DeltaTime = (float)fixedDt;
            RunList(_fixed, 1);
            RunSystems(SystemHook.FixedStep, (float)fixedDt);
            Routines.RunFixedPhase();
            t.InFixedStep = false;
            FlushStarts();
        }
        t.GameTimeDouble = t.FrameGameTime;
        t.DeltaTime = (float)scaled;

        FlushStarts();
        RunList(_update, 0);
        Routines.RunFramePhase();
        Invokes.Run();
        Tweens.Update(t.DeltaTime, t.UnscaledDeltaTime);
        RunSystems(SystemHook.AfterUpdate);
        FlushStarts();
        RunList(_late, 2);
        RunSystems(SystemHook.LateUpdate);
        Routines.RunEndOfFramePhase();

        ProcessDestroys();
        if (_pendingScene is not null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(name);
        }
        RunSystems(SystemHook.FrameEnd);
        Preferences.Save();
        LocalPreferences.Save();
        t.FrameCount++;
    }

    private void RunList(SlotList list, int which)
    {
        int count = list.Count;
        var items = list.Items;
        for (int i = 0; i < count; i++)
        {
            var b = items[i];
            if (b is null) continue;
            try
            {
                switch (which)
                {
                    case 0: b.Update(); break;
                    case 1: b.FixedUpdate(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"Exception in {b.GetType().Name}.{(which == 0 ? "Update" : which == 1 ? "FixedUpdate" : "LateUpdate")} of \"{SafeName(b)}\"", ex);
            }
            items = list.Items;
        }
        list.Compact();
    }

    private void FlushStarts()
    {
        while (_pendingStart.Count > 0)
        {
            int count = _pendingStart.Count;
            var items = _pendingStart.Items;
            var batch = new Behaviour[count];
            int n = 0;
            for (int i = 0; i < count; i++)
                if (items[i] is { } b) batch[n++] = b;
            for (int i = 0; i < n; i++) _pendingStart.Remove(batch[i]);
            _pendingStart.Compact();
            for (int i = 0; i < n; i++)
            {
                var b = batch[i];
                if (b.Started || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
                b.Started = true;
                b.StartPending = false;
                Call(b, "Start", static x => x.Start());
            }
        }
    }

    private void DrainMainThreadQueue()
    {
        Action[] actions;
        lock (_queueGate)
        {
            if (_mainThreadQueue.Count == 0) return;
            actions = _mainThreadQueue.ToArray();
            _mainThreadQueue.Clear();
        }
        foreach (var a in actions)
        {
            try { a(); }
            catch (Exception ex) { Log.Error("Exception in a queued main-thread action", ex); }
        }
    }

    // ---------------------------------------------------------------- object registry and life cycle

    internal void Register(GameObject go)
    {
        _objectIndex[go] = _objects.Count;
        _objects.Add(go);
        _roots.Add(go);
        go.Scene = _constructionDepth > 0 ? _buildingScene : ActiveScene;
        if (_constructionDepth > 0)
        {
            go.UnderConstruction = true;
            _constructed.Add(go);
        }
        else
        {
            go.Awoken = true;
        }
    }

    private void Unregister(GameObject go)
    {
        if (!_objectIndex.Remove(go, out int idx)) return;
        int last = _objects.Count - 1;
        if (idx != last)
        {
            var moved = _objects[last];
            _objects[idx] = moved;
            _objectIndex[moved] = idx;
        }
        _objects.RemoveAt(last);
        _roots.Remove(go);
    }

    internal int RootIndexOf(GameObject go) => _roots.Contains(go) ? 0 : -1;

    internal GameObject[] RootObjectsOf(Scene scene)
    {
        var list = new List<GameObject>();
        foreach (var r in _roots) if (ReferenceEquals(r.Scene, scene) && !r.IsDestroyed) list.Add(r);
        return list.ToArray();
    }

    internal void OnComponentAdded(GameObject go, Component c)
    {
        if (c is not Behaviour b) return;
        b.Hooks = BehaviourHookCache.For(b.GetType());
        if (go.UnderConstruction || !go.ActiveInHierarchy) return;
        WakeBehaviour(b);
    }

    internal void OnParentChanged(GameObject go, bool wasRoot, bool wasActive)
    {
        bool isRoot = go.Transform.Parent is null;
        if (wasRoot && !isRoot) _roots.Remove(go);
        else if (!wasRoot && isRoot) _roots.Add(go);
        var scene = go.Transform.Parent?.GameObject.Scene ?? go.Scene;
        if (!ReferenceEquals(scene, go.Scene)) SetScene(go, scene);
        if (!go.UnderConstruction) ApplyActiveChange(go, wasActive);
    }

    internal void OnActiveChanged(GameObject go, bool wasActive)
    {
        if (go.UnderConstruction) return;
        ApplyActiveChange(go, wasActive);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        var go = b.GameObject;
        if (go.UnderConstruction || !go.ActiveInHierarchy) return;
        if (b.Enabled) WakeBehaviour(b);
        else DisableBehaviour(b);
    }

    private void ApplyActiveChange(GameObject go, bool wasActive)
    {
        bool now = go.ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) ActivateTree(go);
        else DeactivateTree(go);
    }

    private void ActivateTree(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        go.Awoken = true;
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c is Behaviour b) WakeBehaviour(b);
            if (!go.ActiveInHierarchy) return;
        }
        foreach (var child in go.Transform.Children.ToArray()) ActivateTree(child.GameObject);
    }

    private void DeactivateTree(GameObject go)
    {
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c is Behaviour b)
            {
                DisableBehaviour(b);
                Routines.StopAll(b);
            }
        }

        foreach (var child in go.Transform.Children.ToArray()) DeactivateTree(child.GameObject);
    }

    /// <summary>Awake once, then OnEnable and registration when enabled and active.</summary>
    private void WakeBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        var go = b.GameObject;
        if (!b.Awoken)
        {
            b.Awoken = true;
            Call(b, "Awake", static x => x.Awake());
            if (b.IsDestroyed || !go.ActiveInHierarchy) return;
        }
        if (!b.Enabled || b.EnabledCalled) return;
        b.EnabledCalled = true;
        if ((b.Hooks & BehaviourHooks.Update) != 0) _update.Add(b);
        if ((b.Hooks & BehaviourHooks.FixedUpdate) != 0) _fixed.Add(b);
        if ((b.Hooks & BehaviourHooks.LateUpdate) != 0) _late.Add(b);
        if (!b.Started) { b.StartPending = true; _pendingStart.Add(b); }
        Call(b, "OnEnable", static x => x.OnEnable());
    }

    private void DisableBehaviour(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        _update.Remove(b);
        _fixed.Remove(b);
        _late.Remove(b);
        _pendingStart.Remove(b);
        Call(b, "OnDisable", static x => x.OnDisable());
    }

    private void Call(Behaviour b, string what, Action<Behaviour> action)
    {
        try
        {
            action(b);
        }
        catch (Exception ex)
        {
            Log.Error($"Exception in {b.GetType().Name}.{what} of \"{SafeName(b)}\"", ex);
        }
    }

    /// <summary>Calls one hook of every system, in order, on the systems there were when it began.</summary>
    private void RunSystems(SystemHook hook, float dt = 0f)
    {
        var systems = _systemOrder;
        for (int i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            try
            {
                switch (hook)
                {
                    case SystemHook.FrameStart: s.OnFrameStart(this); break;
                    case SystemHook.FixedStep: s.OnFixedStep(this, dt); break;
                    case SystemHook.AfterUpdate: s.OnAfterUpdate(this); break;
                    case SystemHook.LateUpdate: s.OnLateUpdate(this); break;
                    case SystemHook.FrameEnd: s.OnFrameEnd(this); break;
                    default: s.OnDispose(this); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"Exception in {s.GetType().Name}.On{hook}", ex);
            }
        }
    }

    private static string SafeName(Component c) => c.IsDestroyed ? "(destroyed)" : c.Name;

    // ---------------------------------------------------------------- construction (templates and scenes)

    /// <summary>
    /// Objects created inside the scope wake (Awake, OnEnable) only when the outermost scope ends, in
    /// creation order, so builders can set fields before Awake.
    /// </summary>
    public IDisposable BeginConstruction()
    {
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    private void EndConstruction()
    {
        if (--_constructionDepth > 0) return;
        var built = _constructed.ToArray();
        _constructed.Clear();
        foreach (var go in built) go.UnderConstruction = false;
        foreach (var go in built)
        {
            if (go.IsDestroyed || go.Awoken) continue;
            if (!go.ActiveInHierarchy) continue;
            ActivateTree(go);
        }
        foreach (var go in built)
        {
            // Objects left inactive wake when they are first activated.
            if (!go.IsDestroyed && !go.ActiveInHierarchy) go.Awoken = false;
        }
    }

    /// <summary>Creates the named template at a position and rotation, optionally under a parent.</summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null, Action<GameObject>? beforeWake = null)
    {
        if (!TemplateRegistry.TryGet(template, out var t))
        {
            Log.Error($"Template \"{template}\" is not registered");
            return null;
        }
        return Instantiate(t, position, rotation, parent, beforeWake);
    }

    /// <summary>
    /// Creates the template at a position and rotation, optionally under a parent. <paramref name="beforeWake"/>
    /// runs on the built root before any of its components wake (to hand them identity, such as a network view number).
    /// </summary>
    public GameObject? Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null, Action<GameObject>? beforeWake = null)
    {
        var previous = t_current;
        t_current = this;
        GameObject? root = null;
        try
        {
            using (BeginConstruction())
            {
                try
                {
                    root = template.Build(this);
                }
                catch (Exception ex)
                {
                    Log.Error($"Template \"{template.Name}\" failed to build", ex);
                    return null;
                }
                if (parent is not null) root.Transform.SetParent(parent, false);
                root.Transform.SetPositionAndRotation(position, rotation);
                if (beforeWake is not null)
                {
                    try { beforeWake(root); }
                    catch (Exception ex) { Log.Error($"Exception preparing \"{template.Name}\"", ex); }
                }
            }
            return root;
        }
        finally
        {
            t_current = previous;
        }
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys an object (with its children) or a component at the end of the frame, or after a delay.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        if (delay > 0f) _delayedDestroy.Add((target, Time.FrameGameTime + delay));
        else if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target);
    }

    /// <summary>Destroys at once.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform tr:
                DestroyObject(tr.GameObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = Time.FrameGameTime;
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].Due <= now + 1e-9)
                {
                    var target = _delayedDestroy[i].Target;
                    _delayedDestroy.RemoveAt(i);
                    if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target);
                }
            }
        }
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch) DestroyImmediate(t);
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        bool wasActive = go.ActiveInHierarchy;
        foreach (var child in go.Transform.Children.ToArray()) DestroyObject(child.GameObject);
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c is Transform) continue;
            TearDown(c, wasActive);
        }
        go.IsDestroyed = true;
        go.Transform.IsDestroyed = true;
        go.Transform.DetachFromParentForDestroy();
        Unregister(go);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Transform)
        {
            Log.Error("A transform cannot be destroyed; destroy its object instead");
            return;
        }
        TearDown(c, c.GameObject.ActiveInHierarchy);
        c.GameObject.RemoveComponentEntry(c);
    }

    private void TearDown(Component c, bool active)
    {
        if (c is Behaviour b)
        {
            if (active)
            {
                DisableBehaviour(b);
            }
            else { _update.Remove(b); _fixed.Remove(b); _late.Remove(b); _pendingStart.Remove(b); }
            Routines.StopAll(b);
            Invokes.Cancel(b, null);
            if (b.Awoken) Call(b, "OnDestroy", static x => x.OnDestroy());
        }
        c.IsDestroyed = true;
        try { c.OnDetached(); }
        catch (Exception ex) { Log.Error($"Exception detaching {c.GetType().Name}", ex); }
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>
    /// Asks for the named scene; it replaces every loaded scene at the end of this frame (objects kept by
    /// <see cref="DontDestroyOnLoad"/> survive). Unknown names are logged and ignored (false).
    /// </summary>
    public bool LoadScene(string name)
    {
        if (!SceneRegistry.Contains(name))
        {
            Log.Error($"Scene \"{name}\" is not registered");
            return false;
        }
        _pendingScene = name;
        return true;
    }

    /// <summary>Loads a scene at once (start-up and tests); same rules as <see cref="LoadScene"/>.</summary>
    public bool LoadSceneImmediate(string name)
    {
        if (!SceneRegistry.Contains(name))
        {
            Log.Error($"Scene \"{name}\" is not registered");
            return false;
        }
        _pendingScene = null;
        var previous = t_current;
        t_current = this;
        try { LoadSceneNow(name); }
        finally { t_current = previous; }
        return true;
    }

    private void LoadSceneNow(string name)
    {
        if (!SceneRegistry.TryGet(name, out var builder)) return;
        var old = ActiveScene;
        foreach (var root in _roots.ToArray())
            if (!ReferenceEquals(root.Scene, DontDestroyOnLoadScene)) DestroyObject(root);
        old.IsLoaded = false;
        var scene = new Scene(this, name, ++_sceneHandles);
        ActiveScene = scene;
        _buildingScene = scene;
        using (BeginConstruction())
        {
            try
            {
                builder(this);
            }
            catch (Exception ex)
            {
                Log.Error($"Scene \"{name}\" failed to build", ex);
            }
        }
        Log.Info($"Scene loaded: {name}");
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception ex) { Log.Error("Exception in a scene-loaded handler", ex); }
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go is null || go.IsDestroyed) return;
        var root = go.Transform.Root.GameObject;
        SetScene(root, DontDestroyOnLoadScene);
    }

    private static void SetScene(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var child in go.Transform.Children) SetScene(child.GameObject, scene);
    }

    // ---------------------------------------------------------------- finding

    public GameObject? Find(string name)
    {
        foreach (var go in _objects)
            if (go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (go.CompareTag(tag) && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects)
            if (go.CompareTag(tag) && go.ActiveInHierarchy) list.Add(go);
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in _objects)
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour { Enabled: false })) return t;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in _objects)
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour { Enabled: false })) list.Add(t);
        }
        return list.ToArray();
    }

    // ---------------------------------------------------------------- application events

    /// <summary>Tells every active behaviour that the application was paused or resumed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        IsPaused = paused;
        Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Tells every active behaviour that the application gained or lost the focus.</summary>
    public void SetApplicationFocus(bool focused) => Broadcast(b => b.OnApplicationFocus(focused), "OnApplicationFocus");

    private void Broadcast(Action<Behaviour> call, string what)
    {
        var previous = t_current;
        t_current = this;
        try
        {
            foreach (var go in _objects.ToArray())
            {
                if (!go.ActiveInHierarchy) continue;
                foreach (var c in go.ComponentList.ToArray())
                    if (c is Behaviour { IsActiveAndEnabled: true } b) Call(b, what, call);
            }
        }
        finally { t_current = previous; }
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

    private enum SystemHook
    {
        FrameStart,
        FixedStep,
        AfterUpdate,
        LateUpdate,
        FrameEnd,
        Dispose,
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

    private sealed class ConstructionScope(World world) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            world.EndConstruction();
        }
    }
}
