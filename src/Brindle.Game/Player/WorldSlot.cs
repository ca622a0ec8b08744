using Brindle.Engine.Core;

namespace Brindle.Game.Player;

/// <summary>A per-World holder for a single-instance accessor; a destroyed value reads as null.</summary>
internal sealed class WorldSlot<T> where T : EngineObject
{
    private T? _value;

    public static T? Get()
    {
        if (World.CurrentOrNull is not { } w) return null;
        var v = w.Services.Get<WorldSlot<T>>()?._value;
        return v is null || v.IsDestroyed ? null : v;
    }

    public static void Set(World world, T? value) => world.Services.GetOrAdd(() => new WorldSlot<T>())._value = value;
}
