/*
 * Loosely typed values are turned into a tag byte plus a payload, and back. Write and Read handle
 * one value and mirror each other case by case, while the list and map methods put a count in
 * front and call them per element. Limits are checked on both sides: writing breaks them with
 * ArgumentException, reading with ProtocolException. A changed tag or payload layout must be
 * changed in both directions together.
 */
using System.Numerics;

namespace Brindle.Realtime.Protocol;

/// <summary>
/// The small, explicit value type system of properties, remote-call arguments and instantiation data:
/// null, byte, bool, int, float, string, byte[], bool[], Vector2, Vector3, Quaternion and a player.
/// </summary>
public static class ValueCodec
{
    /// <summary>True when <paramref name="value"/> has a wire type.</summary>
    public static bool IsSupported(object? value) => value is null or byte or bool or int or float or string
        or byte[] or bool[] or Vector2 or Vector3 or Quaternion or NetPlayer or ActorRef;

    /// <summary>
    /// Appends the tag and then the payload. A refused value throws before its own tag is written,
    /// but earlier elements of a list or map, and their count, are already in the writer by then.
    /// </summary>
    public static void Write(PacketWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteByte((byte)ValueTag.Null);
                break;
            case byte b:
                w.WriteByte((byte)ValueTag.Byte);
                w.WriteByte(b);
                break;
            case bool b:
                w.WriteByte((byte)ValueTag.Bool);
                w.WriteBool(b);
                break;
            case int i:
                w.WriteByte((byte)ValueTag.Int);
                w.WriteInt(i);
                break;
            case float f:
                w.WriteByte((byte)ValueTag.Float);
                w.WriteFloat(f);
                break;
            case string s:
                // IsSupported looks only at the type, so an overlong string is first caught here;
                // RpcCore catches the exception and refuses the call. The limit counts UTF-16
                // units, so 4096 of them can take up to 12288 bytes.
                if (s.Length > WireLimits.MaxStringChars)
                {
                    throw new ArgumentException($"string value longer than {WireLimits.MaxStringChars} characters");
                }

                w.WriteByte((byte)ValueTag.String);
                w.WriteString(s);
                break;
            case byte[] bytes:
                CheckArray(bytes.Length);
                w.WriteByte((byte)ValueTag.ByteArray);
                w.WriteVarInt(bytes.Length);
                w.WriteBytes(bytes);
                break;
            case bool[] bools:
                CheckArray(bools.Length);
                w.WriteByte((byte)ValueTag.BoolArray);
                w.WriteVarInt(bools.Length);
                // Eight flags share a byte, lowest bit first. Ten flags take two bytes, the second
                // using only bits 0 and 1 and leaving the rest zero, which Read insists on.
                for (var i = 0; i < bools.Length; i += 8)
                {
                    byte bits = 0;
                    for (var j = 0; j < 8 && i + j < bools.Length; j++)
                    {
                        if (bools[i + j])
                        {
                            bits |= (byte)(1 << j);
                        }
                    }

                    w.WriteByte(bits);
                }

                break;
            case Vector2 v:
                w.WriteByte((byte)ValueTag.Vector2);
                w.WriteVector2(v);
                break;
            case Vector3 v:
                w.WriteByte((byte)ValueTag.Vector3);
                w.WriteVector3(v);
                break;
            case Quaternion q:
                w.WriteByte((byte)ValueTag.Quaternion);
                w.WriteQuaternion(q);
                break;
            case NetPlayer p:
                w.WriteByte((byte)ValueTag.Player);
                // WriteVarInt throws on negative numbers, so a negative actor number goes out as
                // 0.
                w.WriteVarInt(Math.Max(0, p.ActorNumber));
                break;
            // Shares the tag and layout of NetPlayer, so the receiver cannot tell which of the two
            // was sent.
            case ActorRef a:
                w.WriteByte((byte)ValueTag.Player);
                w.WriteVarInt(Math.Max(0, a.ActorNumber));
                break;
            default:
                throw new ArgumentException($"type {value.GetType().Name} has no wire form");
        }
    }

    /// <summary>
    /// Reads the tag, then the payload that Write puts behind it. Tags outside the known set throw,
    /// because without a known layout the start of the next value cannot be found.
    /// </summary>
    public static object? Read(ref PacketReader r)
    {
        var tag = (ValueTag)r.ReadByte();
        switch (tag)
        {
            case ValueTag.Null:
                return null;
            case ValueTag.Byte:
                return r.ReadByte();
            case ValueTag.Bool:
                return r.ReadBool();
            case ValueTag.Int:
                return r.ReadInt();
            case ValueTag.Float:
                return r.ReadFloat();
            case ValueTag.String:
                return r.ReadString(WireLimits.MaxStringChars, "string value");
            case ValueTag.ByteArray:
                // The length is held to the array limit before any bytes are taken, and ToArray
                // gives the result its own storage, apart from the packet.
                return r.ReadSpan(r.ReadVarInt(0, WireLimits.MaxArrayLength, "byte array length")).ToArray();
            case ValueTag.BoolArray:
            {
                var count = r.ReadVarInt(0, WireLimits.MaxArrayLength, "bool array length");
                // Rounds up to whole bytes: 10 flags need (10 + 7) / 8 = 2, and none need 0.
                var bits = r.ReadSpan((count + 7) / 8);
                var result = new bool[count];
                for (var i = 0; i < count; i++)
                {
                    result[i] = (bits[i >> 3] & (1 << (i & 7))) != 0;
                }

                // Unused high bits of the last byte must be zero, so each array has one encoding.
                // With 10 flags the last byte is shifted right by 2 and anything left is a fault.
                // The remainder test also keeps an empty array from indexing a missing byte.
                if (count % 8 != 0 && bits[^1] >> (count % 8) != 0)
                {
                    throw new ProtocolException("bool array padding bits set");
                }

                return result;
            }

            case ValueTag.Vector2:
                return r.ReadVector2();
            case ValueTag.Vector3:
                return r.ReadVector3();
            case ValueTag.Quaternion:
                return r.ReadQuaternion();
            case ValueTag.Player:
                // Only the number travels, so a sent NetPlayer comes back as an ActorRef;
                // OnRemoteCall swaps it for the room's player.
                return new ActorRef(r.ReadVarInt());
            default:
                throw new ProtocolException($"unknown value type {(byte)tag}");
        }
    }

    /// <summary>Reads a value list: count, then each value.</summary>
    public static object?[] ReadList(ref PacketReader r)
    {
        var count = r.ReadVarInt(0, WireLimits.MaxValueListLength, "value count");
        var list = count == 0 ? [] : new object?[count];
        for (var i = 0; i < count; i++)
        {
            list[i] = Read(ref r);
        }

        return list;
    }

    /// <summary>
    /// A null list is written as count 0 and therefore reads back as an empty one. Too many values
    /// throw before the count is written.
    /// </summary>
    public static void WriteList(PacketWriter w, IReadOnlyList<object?>? values)
    {
        var count = values?.Count ?? 0;
        if (count > WireLimits.MaxValueListLength)
        {
            throw new ArgumentException($"more than {WireLimits.MaxValueListLength} values");
        }

        w.WriteVarInt(count);
        for (var i = 0; i < count; i++)
        {
            Write(w, values![i]);
        }
    }

    /// <summary>Reads a property map: count, then key and value pairs. Duplicate keys are a fault.</summary>
    public static Dictionary<string, object?> ReadMap(ref PacketReader r)
    {
        var count = r.ReadVarInt(0, WireLimits.MaxMapEntries, "property count");
        // The count is already capped, so a packet cannot ask for a huge capacity here. Ordinal
        // comparison keeps keys that differ only in case apart.
        var map = new Dictionary<string, object?>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var key = ReadKey(ref r);
            var value = Read(ref r);
            // Players share the value format but are accepted only outside maps, such as in call
            // arguments.
            if (value is ActorRef)
            {
                throw new ProtocolException("a player is not a property value");
            }

            if (!map.TryAdd(key, value))
            {
                throw new ProtocolException($"duplicate property key \"{key}\"");
            }
        }

        return map;
    }

    public static void WriteMap(PacketWriter w, IReadOnlyDictionary<string, object?>? map)
    {
        var count = map?.Count ?? 0;
        if (count > WireLimits.MaxMapEntries)
        {
            throw new ArgumentException($"more than {WireLimits.MaxMapEntries} properties");
        }

        w.WriteVarInt(count);
        // A null map has already been written as count 0, the same bytes as an empty map.
        if (map is null)
        {
            return;
        }

        foreach (var (key, value) in map)
        {
            WriteKey(w, key);
            Write(w, value);
        }
    }

    public static string ReadKey(ref PacketReader r)
    {
        var key = r.ReadString(WireLimits.MaxKeyChars, "property key");
        if (key.Length == 0)
        {
            throw new ProtocolException("empty property key");
        }

        return key;
    }

    /// <summary>
    /// Enforces the rule ReadKey applies on arrival, 1 to 64 characters, so a bad key fails at the
    /// sender.
    /// </summary>
    public static void WriteKey(PacketWriter w, string key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > WireLimits.MaxKeyChars)
        {
            throw new ArgumentException($"property keys are 1 to {WireLimits.MaxKeyChars} characters");
        }

        w.WriteString(key);
    }

    private static void CheckArray(int length)
    {
        if (length > WireLimits.MaxArrayLength)
        {
            throw new ArgumentException($"arrays are limited to {WireLimits.MaxArrayLength} elements");
        }
    }
}
