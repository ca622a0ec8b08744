using System.Collections;
using Brindle.Engine.Physics;

namespace Brindle.Engine.Core;

/// <summary>
/// A component with an enabled flag and the life-cycle callbacks. Order and guarantees:
/// Awake once when its object is first active (after the whole template or scene is built);
/// OnEnable each time it becomes enabled and active; Start once, before its first FixedUpdate or Update;
/// FixedUpdate every physics step; Update every frame; LateUpdate after every Update of the frame;
/// OnDisable when disabled, deactivated or destroyed; OnDestroy once when destroyed.
/// Per-frame callbacks run only when the subclass overrides them. Timed routines end when the
/// object is deactivated or the behaviour destroyed; delayed calls end when the behaviour is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartPending;
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;
    internal int StartSlot = -1;
    internal BehaviourHooks Hooks = BehaviourHooks.None;
    internal List<Routine>? RoutineList;
    internal int InvokeCount;

    /// <summary>An enabled behaviour on an active object gets its per-frame callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public virtual void Awake() { }

    public virtual void OnEnable() { }

    public virtual void Start() { }

    public virtual void FixedUpdate() { }

    public virtual void Update() { }

    public virtual void LateUpdate() { }

    public virtual void OnDisable() { }

    public virtual void OnDestroy() { }

    public virtual void OnTriggerEnter(Collider other) { }

    public virtual void OnTriggerStay(Collider other) { }

    public virtual void OnTriggerExit(Collider other) { }

    public virtual void OnCollisionEnter(Collision collision) { }

    public virtual void OnApplicationPause(bool paused) { }

    public virtual void OnApplicationFocus(bool focused) { }

    // Timed routines.

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine, null);

    /// <summary>Starts the routine method of this name (returning IEnumerator, with no or one argument).</summary>
    public Routine? StartCoroutine(string methodName, object? argument = null) => World.Routines.StartByName(this, methodName, argument);

    /// <summary>Stops every routine started by this method name on this behaviour.</summary>
    public void StopCoroutine(string methodName) => World.Routines.StopByName(this, methodName);

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null) World.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => World.Routines.StopAll(this);

    // Delayed calls by method name (parameterless methods, public or not).

    /// <summary>Calls the method of this name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => World.Invokes.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the method after a delay, then every <paramref name="repeatRate"/> scaled seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => World.Invokes.Schedule(this, methodName, delay, repeatRate);

    public void CancelInvoke() => World.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => World.Invokes.Cancel(this, methodName);

    public bool IsInvoking() => World.Invokes.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => World.Invokes.IsInvoking(this, methodName);
}
