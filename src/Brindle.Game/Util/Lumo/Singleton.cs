using Brindle.Engine.Core;

namespace Brindle.Game.Util.Lumo;

/// <summary>
/// A component found on demand: <see cref="Instance"/> searches the current World's loaded scenes for a T
/// when nothing (alive) is cached, caches what it finds and returns it (null when there is none; the next
/// call searches again).
/// </summary>
public abstract class Singleton<T> : LumoBehaviour where T : Singleton<T>
{
    public static T? Instance => World.CurrentOrNull is { } w ? Resolve(w) : null;

    internal static T? Resolve(World world)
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
