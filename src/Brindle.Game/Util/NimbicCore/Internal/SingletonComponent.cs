using Brindle.Engine.Core;

namespace Brindle.Game.Util.NimbicCore.Internal;

/// <summary>
/// A component created on first use: <see cref="instance"/> finds the current World's T, or makes an
/// object named after T with a T on it, caches it and initialises it once (<see cref="Initialize"/>). The
/// instance survives scene loads for the rest of the World's life; a later T destroys its own object at
/// once when it wakes. Derived classes that override Awake call the base first.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>, new()
{
    /// <summary>Set once <see cref="Initialize"/> has run on this object.</summary>
    public bool initialized;

    /// <summary>The instance of the current World, made on first use. Needs a current World.</summary>
    public static T instance
    {
        get
        {
            CreateInstance();
            return World.Current.Services.Get<Slot>()!.Value!;
        }
    }

    /// <summary>Makes (or finds) and initialises the instance of the current World if that has not happened yet.</summary>
    public static void CreateInstance()
    {
        var world = World.Current;
        var slot = world.Services.GetOrAdd(() => new Slot());
        if (slot.Value is null || slot.Value.IsDestroyed)
        {
            var found = world.FindObjectOfType<T>();
            if (found is null)
            {
                var go = new GameObject(world, typeof(T).Name);
                found = go.AddComponent<T>();
            }
            slot.Value = found;
        }
        var inst = slot.Value;
        if (!inst.initialized)
        {
            inst.Initialize();
            inst.initialized = true;
        }
    }

    public override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        var cached = World.Services.Get<Slot>()?.Value;
        if (cached is not null && !cached.IsDestroyed && !ReferenceEquals(cached, this)) World.DestroyImmediate(GameObject);
    }

    /// <summary>Runs once, the first time the instance is asked for.</summary>
    protected virtual void Initialize()
    {
    }

    private sealed class Slot
    {
        public T? Value;
    }
}
