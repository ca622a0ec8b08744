/*
 * Drives the world forward one frame at a time. Step makes this world current, works out the
 * frame's length and passes it to RunFrame, whose body runs the phases in a fixed order: queued
 * actions and input, physics steps, Update, routines, delayed calls and tweens, LateUpdate, then
 * destruction, scene change and saving. FlushStarts runs between phases so that new behaviours get
 * Start before their next callback. Exceptions from behaviours, systems and queued actions are
 * logged one by one, so a failure does not stop the rest of the frame.
 */
namespace Brindle.Engine.Core;

public sealed partial class World
{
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
                // A negative value means not given; 0 is accepted and runs a frame in which no
                // time passes.
                dt = deltaTime >= 0f ? deltaTime : 1.0 / 60.0;
                manual.Advance(dt);
                _lastRealNow = manual.Now;
            }
            else
            {
                double now = _clock.Now;
                dt = deltaTime >= 0f ? deltaTime : now - _lastRealNow;
                // Updated even when deltaTime was given, so the next measured frame does not count
                // this span again.
                _lastRealNow = now;
            }
            // The upper limit keeps a long stall from causing a long run of physics steps in one
            // frame.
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
        // Rounds up, so 0.5 seconds at 0.2 gives 3 frames; the small subtraction keeps a rounding
        // error just above a whole number from adding a frame.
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
        // Game time is moved back to each step's own time during physics, so FrameGameTime keeps
        // the frame's true value for restoring it.
        t.GameTimeDouble = t.FrameGameTime;

        DrainMainThreadQueue();
        try { Input.Update(); }
        catch (Exception ex) { Log.Error("Exception in the input update", ex); }
        RunSystems(SystemHook.FrameStart);
        FlushStarts();

        // Physics steps up to the frame's game time.
        double fixedDt = t.FixedDeltaTime;
        // Time left over carries to the next frame: with steps of 0.02, fixed time 0 and game time
        // 0.05, steps run to 0.02 and 0.04, and 0.01 remains. The tolerance stops rounding from
        // delaying a step that is due.
        while (t.FixedTimeDouble + fixedDt <= t.FrameGameTime + 1e-7)
        {
            t.FixedTimeDouble += fixedDt;
            t.InFixedStep = true;
            t.GameTimeDouble = t.FixedTimeDouble;
            // Code that reads DeltaTime inside a physics step sees the step length, not the frame
            // length.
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

        // Comes after the end-of-frame routines, so objects queued during the frame stay usable in
        // all its earlier phases.
        ProcessDestroys();
        if (_pendingScene is not null)
        {
            var name = _pendingScene;
            // Cleared before loading, so a LoadScene call made while the scene builds is kept for
            // the next frame.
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
        // The count is fixed up front, so entries added beyond it during this pass wait for the
        // next one.
        int count = list.Count;
        var items = list.Items;
        for (int i = 0; i < count; i++)
        {
            var b = items[i];
            // A null slot belongs to a behaviour removed since the last Compact.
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
            // A callback may add behaviours and make the list replace its array, so it is read
            // again.
            items = list.Items;
        }
        // Compacting waits until the loop is over, because moving entries earlier would upset the
        // index.
        list.Compact();
    }

    private void FlushStarts()
    {
        // Loops until empty, because a Start may wake behaviours that need their own Start.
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
                // An earlier Start in the batch may have disabled or destroyed this one. If only
                // disabled, it is queued again by WakeBehaviour when re-enabled, since Started is
                // still false.
                if (b.Started || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
                // Set before the call, so a Start that throws is not tried again.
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
            // Copied under the lock and run outside it, so other threads can post meanwhile; an
            // action posted by one of these runs next frame.
            actions = _mainThreadQueue.ToArray();
            _mainThreadQueue.Clear();
        }
        foreach (var a in actions)
        {
            try { a(); }
            catch (Exception ex) { Log.Error("Exception in a queued main-thread action", ex); }
        }
    }

    /// <summary>Calls one hook of every system, in order, on the systems there were when it began.</summary>
    private void RunSystems(SystemHook hook, float dt = 0f)
    {
        // AddSystem replaces this array instead of changing it, so the loop is unaffected by
        // systems added from a hook.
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

    /// <summary>
    /// The member names also form the logged method name, as in OnFixedStep, so they should match
    /// the WorldSystem methods.
    /// </summary>
    private enum SystemHook
    {
        FrameStart,
        FixedStep,
        AfterUpdate,
        LateUpdate,
        FrameEnd,
        Dispose,
    }
}
