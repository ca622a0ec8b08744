using Brindle.Engine.Core;

namespace Brindle.Game.Util;

/// <summary>
/// A component of which a World keeps the first instance to wake: a later duplicate destroys its object.
/// <see cref="Instance"/> resolves through the current World (one instance per World; null without a
/// current World, or once the instance is destroyed). Derived classes that override Awake call the base first.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    /// <summary>Level data: keep this object across scene loads.</summary>
    public bool _dontDestroyOnLoad;

    public static T? Instance
    {
        get => World.CurrentOrNull is { } w ? Get(w) : null;
        set
        {
            if (World.CurrentOrNull is { } w) w.Services.GetOrAdd(() => new Slot()).Value = value;
        }
    }

    public static bool InstanceExists => Instance is not null;

    public override void Awake()
    {
        if (Get(World) is not null)
        {
            Destroy(GameObject);
            return;
        }
        World.Services.GetOrAdd(() => new Slot()).Value = (T)this;
        if (_dontDestroyOnLoad) DontDestroyOnLoad(GameObject);
    }

    private static T? Get(World world)
    {
        var v = world.Services.Get<Slot>()?.Value;
        return v is null || v.IsDestroyed ? null : v;
    }

    private sealed class Slot
    {
        public T? Value;
    }
}
