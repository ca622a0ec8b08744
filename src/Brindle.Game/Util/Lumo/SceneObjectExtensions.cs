using Brindle.Engine.Core;

namespace Brindle.Game.Util.Lumo;

/// <summary>Scene-object helpers. The interface lookups fail with "Specified type is not an interface!" when asked for a type that is not an interface.</summary>
public static class SceneObjectExtensions
{
    public const string NotAnInterface = "Specified type is not an interface!";

    /// <summary>Collects the objects of all direct children first, then destroys each (at the end of the frame).</summary>
    public static void ClearChildren(this Transform? transform)
    {
        if (transform is null || transform.IsDestroyed) return;
        var children = new List<GameObject>(transform.ChildCount);
        foreach (var child in transform.Children) children.Add(child.GameObject);
        foreach (var go in children) go.World.Destroy(go);
    }

    /// <summary>The components of the object that implement the interface <typeparamref name="T"/>.</summary>
    public static T[] GetInterfaces<T>(this GameObject? obj) where T : class
    {
        RequireInterface<T>();
        return obj is null || obj.IsDestroyed ? Array.Empty<T>() : obj.GetComponents<T>();
    }

    /// <summary>The components of the object and its (active) children that implement <typeparamref name="T"/>.</summary>
    public static T[] GetInterfacesInChildren<T>(this GameObject? obj) where T : class
    {
        RequireInterface<T>();
        return obj is null || obj.IsDestroyed ? Array.Empty<T>() : obj.GetComponentsInChildren<T>();
    }

    public static T? GetInterface<T>(this GameObject? obj) where T : class
    {
        RequireInterface<T>();
        return obj is null || obj.IsDestroyed ? null : obj.GetComponent<T>();
    }

    public static T? GetInterfaceInChildren<T>(this GameObject? obj) where T : class
    {
        RequireInterface<T>();
        return obj is null || obj.IsDestroyed ? null : obj.GetComponentInChildren<T>();
    }

    private static void RequireInterface<T>()
    {
        if (!typeof(T).IsInterface) throw new ArgumentException(NotAnInterface);
    }
}
