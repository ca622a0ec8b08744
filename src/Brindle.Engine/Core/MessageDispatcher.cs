using System.Reflection;

namespace Brindle.Engine.Core;

/// <summary>Calls methods by name on the behaviours of an object, catching and logging what they throw.</summary>
public sealed class MessageDispatcher
{
    private readonly World _world;

    internal MessageDispatcher(World world) => _world = world;

    /// <summary>
    /// Calls the method of this name on every live behaviour of the object that has one taking the
    /// argument (or no argument when it is null and a parameterless one exists). Returns how many were called.
    /// </summary>
    public int Send(GameObject target, string methodName, object? argument, bool requireReceiver)
    {
        object?[] args = argument is null ? Array.Empty<object?>() : new[] { argument };
        int n = SendArgs(target, methodName, args);
        if (n == 0 && argument is null) n = 0;
        if (n == 0 && requireReceiver) _world.Log.Error($"SendMessage {methodName} has no receiver on \"{target.Name}\"");
        return n;
    }

    /// <summary>Calls the method with exactly these arguments on every live behaviour that has it.</summary>
    public int SendArgs(GameObject target, string methodName, object?[] args)
    {
        if (target.IsDestroyed) return 0;
        int called = 0;
        var list = target.ComponentList.ToArray();
        foreach (var c in list)
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            var m = MethodCache.FindCallable(b.GetType(), methodName, args);
            if (m is null) continue;
            called++;
            Call(b, m, args);
        }
        return called;
    }

    /// <summary>Invokes a method on a behaviour, logging an exception instead of letting it escape.</summary>
    public object? Call(Behaviour target, MethodInfo method, object?[] args)
    {
        try
        {
            return method.Invoke(target, args);
        }
        catch (TargetInvocationException ex)
        {
            _world.Log.Error($"Exception in {target.GetType().Name}.{method.Name}", ex.InnerException ?? ex);
            return null;
        }
        catch (ArgumentException ex)
        {
            _world.Log.Error($"Cannot call {target.GetType().Name}.{method.Name}: {ex.Message}");
            return null;
        }
    }
}
