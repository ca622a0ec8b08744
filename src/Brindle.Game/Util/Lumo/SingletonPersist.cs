using Brindle.Engine.Core;

namespace Brindle.Game.Util.Lumo;

/// <summary>
/// Like <see cref="Singleton{T}"/>, and the instance found first survives scene loads: when another T
/// wakes (say in a newly loaded scene) while that one lives on another object, the newcomer destroys its object.
/// Derived classes that override <see cref="OnAwake"/> call the base first.
/// </summary>
public abstract class SingletonPersist<T> : LumoBehaviour where T : SingletonPersist<T>
{
    /// <summary>Made when the class is set up; not used further.</summary>
    protected static readonly object _lock = new();

    public static T? Instance => World.CurrentOrNull is { } w ? Resolve(w) : null;

    protected override void OnAwake()
    {
        base.OnAwake();
        var existing = Resolve(World);
        if (existing is not null && !ReferenceEquals(existing.GameObject, GameObject))
        {
            Destroy(GameObject);
            return;
        }
        DontDestroyOnLoad(GameObject);
    }

    private static T? Resolve(World world)
    {
        var slot = world.Services.GetOrAdd(() => new Slot());
        if (slot.Value is null || slot.Value.IsDestroyed) slot.Value = world.FindObjectOfType<T>();
        return slot.Value;
    }

    private sealed class Slot
    {
        public T? Value;
    }
}
