/*
 * Takes objects and components out of the world, either at once or at the end of a frame. Destroy
 * only records its target; RunFrameBody later calls ProcessDestroys, which passes whatever is due
 * to DestroyImmediate. From there DestroyObject handles children before the object's own
 * components, and TearDown ends each component. The IsDestroyed checks turn a repeated request
 * into a no-op, so a target may sit in both the queue and the delayed list.
 */
namespace Brindle.Engine.Core;

public sealed partial class World
{
    /// <summary>Destroys an object (with its children) or a component at the end of the frame, or after a delay.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        // Due is in scaled game time: a delay of 0.5 asked for at 2.0 falls due in the first frame
        // to reach 2.5, and waits while the time scale is 0.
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
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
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
        // Repeats because OnDestroy or OnDisable may queue further targets; these still go in the
        // same frame.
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
            // The transform outlives the other components, so their OnDisable and OnDestroy can
            // still use it.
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
            // A behaviour that never woke gets no OnDestroy, which keeps it paired with Awake.
            if (b.Awoken) Call(b, "OnDestroy", static x => x.OnDestroy());
        }
        c.IsDestroyed = true;
        try { c.OnDetached(); }
        catch (Exception ex) { Log.Error($"Exception detaching {c.GetType().Name}", ex); }
    }
}
