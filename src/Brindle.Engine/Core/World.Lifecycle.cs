/*
 * Keeps the object lists and the wake state of behaviours in step with changes to objects. Changes
 * of parent, active state or Enabled arrive through the On... methods, which end in WakeBehaviour
 * or DisableBehaviour. Those two add and remove the entries that the frame loop runs over. While
 * an object is under construction these reactions are held back, and EndConstruction activates it
 * later. The Awoken, EnabledCalled and Started flags on a behaviour stop its callbacks from
 * repeating.
 */
namespace Brindle.Engine.Core;

public sealed partial class World
{
    internal void Register(GameObject go)
    {
        _objectIndex[go] = _objects.Count;
        _objects.Add(go);
        // Starts out as a root; OnParentChanged takes it out once it gets a parent.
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
        // Fills the gap with the last object, so removal needs no shifting: taking index 1 out of
        // 5 moves the object at 4 to 1 and drops slot 4.
        if (idx != last)
        {
            var moved = _objects[last];
            _objects[idx] = moved;
            _objectIndex[moved] = idx;
        }
        _objects.RemoveAt(last);
        _roots.Remove(go);
    }

    /// <summary>
    /// Tells only whether the object is a root (0) or not (-1); it gives no position.
    /// </summary>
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
        // Set before the early return, because WakeBehaviour reads it whenever the behaviour wakes
        // later.
        b.Hooks = BehaviourHookCache.For(b.GetType());
        if (go.UnderConstruction || !go.ActiveInHierarchy) return;
        WakeBehaviour(b);
    }

    internal void OnParentChanged(GameObject go, bool wasRoot, bool wasActive)
    {
        bool isRoot = go.Transform.Parent is null;
        if (wasRoot && !isRoot) _roots.Remove(go);
        else if (!wasRoot && isRoot) _roots.Add(go);
        // A child takes its new parent's scene, while an object that becomes a root keeps the one
        // it had.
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
            // A callback may have deactivated the object, in which case its remaining components
            // and children must stay asleep.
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
                // Deactivating the object stops routines; merely setting Enabled to false goes
                // through DisableBehaviour alone and leaves them running.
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
            // Set before the call, so that Awake does not run twice if it triggers another wake of
            // the same behaviour.
            b.Awoken = true;
            Call(b, "Awake", static x => x.Awake());
            if (b.IsDestroyed || !go.ActiveInHierarchy) return;
        }
        // Awake has run even for a disabled behaviour; only OnEnable and registration wait for
        // Enabled.
        if (!b.Enabled || b.EnabledCalled) return;
        // The flag and list entries come before OnEnable, so an OnEnable that disables its own
        // behaviour finds them there to undo.
        b.EnabledCalled = true;
        if ((b.Hooks & BehaviourHooks.Update) != 0) _update.Add(b);
        if ((b.Hooks & BehaviourHooks.FixedUpdate) != 0) _fixed.Add(b);
        if ((b.Hooks & BehaviourHooks.LateUpdate) != 0) _late.Add(b);
        if (!b.Started) { b.StartPending = true; _pendingStart.Add(b); }
        Call(b, "OnEnable", static x => x.OnEnable());
    }

    private void DisableBehaviour(Behaviour b)
    {
        // Without a matching OnEnable there is nothing to undo, so OnDisable is not called.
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

    /// <summary>
    /// Avoids reading the name through a component that is already destroyed.
    /// </summary>
    private static string SafeName(Component c) => c.IsDestroyed ? "(destroyed)" : c.Name;
}
