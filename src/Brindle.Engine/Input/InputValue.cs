using System.Numerics;

namespace Brindle.Engine.Input;

/// <summary>The kinds of value a control or an action carries.</summary>
internal enum InputValueKind
{
    Float,
    Vector2,
    Vector3,
    Quaternion,
}

/// <summary>
/// One control or action value of any supported kind. Quaternions are stored as (x, y, z, w).
/// </summary>
internal readonly struct InputValue : IEquatable<InputValue>
{
    public readonly InputValueKind Kind;
    public readonly Vector4 Data;

    private InputValue(InputValueKind kind, Vector4 data)
    {
        Kind = kind;
        Data = data;
    }

    public static InputValue Float(float value) => new(InputValueKind.Float, new Vector4(value, 0, 0, 0));
    public static InputValue Vec2(Vector2 value) => new(InputValueKind.Vector2, new Vector4(value, 0, 0));
    public static InputValue Vec3(Vector3 value) => new(InputValueKind.Vector3, new Vector4(value, 0));
    public static InputValue Quat(Quaternion value) =>
        new(InputValueKind.Quaternion, new Vector4(value.X, value.Y, value.Z, value.W));

    public static InputValue Zero(InputValueKind kind) =>
        kind == InputValueKind.Quaternion ? Quat(Quaternion.Identity) : new InputValue(kind, Vector4.Zero);

    public float AsFloat => Kind == InputValueKind.Float ? Data.X : Magnitude;
    public Vector2 AsVector2 => new(Data.X, Data.Y);
    public Vector3 AsVector3 => new(Data.X, Data.Y, Data.Z);
    public Quaternion AsQuaternion =>
        Kind == InputValueKind.Quaternion ? new Quaternion(Data.X, Data.Y, Data.Z, Data.W) : Quaternion.Identity;

    /// <summary>
    /// How far the value is from rest: |x| for floats, the length for vectors, and for rotations
    /// 0 at identity and 1 otherwise.
    /// </summary>
    public float Magnitude => Kind switch
    {
        InputValueKind.Float => MathF.Abs(Data.X),
        InputValueKind.Vector2 => AsVector2.Length(),
        InputValueKind.Vector3 => AsVector3.Length(),
        _ => AsQuaternion.IsIdentity ? 0f : 1f,
    };

    public bool IsFinite =>
        float.IsFinite(Data.X) && float.IsFinite(Data.Y) && float.IsFinite(Data.Z) && float.IsFinite(Data.W);

    /// <summary>This value converted to <paramref name="kind"/> (extra components dropped, missing ones zero).</summary>
    public InputValue ConvertTo(InputValueKind kind)
    {
        if (kind == Kind) return this;
        return kind switch
        {
            InputValueKind.Float => Float(AsFloat),
            InputValueKind.Vector2 => Vec2(AsVector2),
            InputValueKind.Vector3 => Vec3(AsVector3),
            _ => Quat(Quaternion.Identity),
        };
    }

    public bool Equals(InputValue other) => Kind == other.Kind && Data.Equals(other.Data);
    public override bool Equals(object? obj) => obj is InputValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Kind, Data);
    public override string ToString() => Kind switch
    {
        InputValueKind.Float => Data.X.ToString(System.Globalization.CultureInfo.InvariantCulture),
        InputValueKind.Vector2 => AsVector2.ToString(),
        InputValueKind.Vector3 => AsVector3.ToString(),
        _ => AsQuaternion.ToString(),
    };

    /// <summary>Reads the value as <typeparamref name="T"/> (float, bool, Vector2, Vector3 or Quaternion).</summary>
    /// <exception cref="InvalidOperationException">for any other type.</exception>
    public T Read<T>(float pressPoint) where T : struct
    {
        if (typeof(T) == typeof(float)) return (T)(object)AsFloat;
        if (typeof(T) == typeof(bool)) return (T)(object)(Magnitude >= pressPoint);
        if (typeof(T) == typeof(Vector2)) return (T)(object)(Kind == InputValueKind.Float ? new Vector2(Data.X, 0) : AsVector2);
        if (typeof(T) == typeof(Vector3)) return (T)(object)(Kind == InputValueKind.Float ? new Vector3(Data.X, 0, 0) : AsVector3);
        if (typeof(T) == typeof(Quaternion)) return (T)(object)AsQuaternion;
        throw new InvalidOperationException(
            $"input values cannot be read as {typeof(T).Name}; use float, bool, Vector2, Vector3 or Quaternion");
    }
}
