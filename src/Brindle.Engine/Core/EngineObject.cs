using System.Runtime.CompilerServices;

namespace Brindle.Engine.Core;

/// <summary>
/// Base of objects and components. A destroyed object compares equal to null with == and converts to
/// false, so game code can treat a missing and a destroyed object alike ("if (target == null) return;").
/// Use <c>is null</c> for a plain reference test.
/// </summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    /// <summary>The name; for a component, the name of its object.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once destroyed (at the end of the frame of the destroy call, or at once for immediate destruction).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the object exists and is not destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
