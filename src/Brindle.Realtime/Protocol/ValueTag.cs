namespace Brindle.Realtime.Protocol;

/// <summary>The type byte in front of every property value, remote-call argument and instantiation datum.</summary>
public enum ValueTag : byte
{
    Null = 0,
    Byte = 1,
    Bool = 2,
    Int = 3,
    Float = 4,
    String = 5,
    ByteArray = 6,
    BoolArray = 7,
    Vector2 = 8,
    Vector3 = 9,
    Quaternion = 10,
    Player = 11,
}
