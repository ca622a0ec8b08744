/*
 * Looks up live objects and components by scanning the world's object list from the start, so each
 * call costs time in proportion to the number of objects. Inactive objects are skipped unless a
 * type search asks for them. Unregister fills gaps with the last object, so when several match,
 * which one comes first is not tied to creation order.
 */
namespace Brindle.Engine.Core;

public sealed partial class World
{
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
        // The array is a copy, so a caller may create or destroy objects while looping over it.
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in _objects)
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            // The includeInactive flag also lets disabled behaviours through; components that are
            // not behaviours have no Enabled test to pass.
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
}
