using System.Numerics;

namespace Brindle.Engine.Animation;

/// <summary>
/// Local rotations and positions by bone name, as a clip gives them at one moment. A bone may carry a
/// rotation, a position or both; bones a pose leaves out keep what the layers below (or the rest pose) say.
/// Reusable: <see cref="Clear"/> forgets the values but keeps the names, so sampling allocates nothing
/// after the first frame. Not thread-safe.
/// </summary>
public sealed class Pose
{
    internal const byte HasRotation = 1;
    internal const byte HasPosition = 2;

    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    private string[] _names = new string[8];
    private Quaternion[] _rotations = new Quaternion[8];
    private Vector3[] _positions = new Vector3[8];
    private byte[] _flags = new byte[8];
    private int[] _set = new int[8];
    private int _slotCount;
    private int _setCount;

    /// <summary>How many bones carry a value.</summary>
    public int Count => _setCount;

    public void SetRotation(string bone, Quaternion rotation)
    {
        int s = Touch(bone);
        _rotations[s] = rotation;
        _flags[s] |= HasRotation;
    }

    public void SetPosition(string bone, Vector3 position)
    {
        int s = Touch(bone);
        _positions[s] = position;
        _flags[s] |= HasPosition;
    }

    public void Set(string bone, Vector3 position, Quaternion rotation)
    {
        int s = Touch(bone);
        _positions[s] = position;
        _rotations[s] = rotation;
        _flags[s] |= HasRotation | HasPosition;
    }

    public bool TryGetRotation(string bone, out Quaternion rotation)
    {
        if (_slots.TryGetValue(bone, out int s) && (_flags[s] & HasRotation) != 0)
        {
            rotation = _rotations[s];
            return true;
        }
        rotation = Quaternion.Identity;
        return false;
    }

    public bool TryGetPosition(string bone, out Vector3 position)
    {
        if (_slots.TryGetValue(bone, out int s) && (_flags[s] & HasPosition) != 0)
        {
            position = _positions[s];
            return true;
        }
        position = Vector3.Zero;
        return false;
    }

    /// <summary>Forgets every value (the bone names stay known).</summary>
    public void Clear()
    {
        for (int i = 0; i < _setCount; i++) _flags[_set[i]] = 0;
        _setCount = 0;
    }

    // Slot access for the animator: slots are stable for the life of the pose.
    internal int SlotCount => _slotCount;

    internal int SetSlot(int i) => _set[i];

    internal string SlotName(int slot) => _names[slot];

    internal byte SlotFlags(int slot) => _flags[slot];

    internal Quaternion SlotRotation(int slot) => _rotations[slot];

    internal Vector3 SlotPosition(int slot) => _positions[slot];

    private int Touch(string bone)
    {
        ArgumentNullException.ThrowIfNull(bone);
        if (!_slots.TryGetValue(bone, out int s))
        {
            s = _slotCount++;
            if (s == _names.Length)
            {
                int n = s * 2;
                Array.Resize(ref _names, n);
                Array.Resize(ref _rotations, n);
                Array.Resize(ref _positions, n);
                Array.Resize(ref _flags, n);
                Array.Resize(ref _set, n);
            }
            _names[s] = bone;
            _slots.Add(bone, s);
        }
        if (_flags[s] == 0) _set[_setCount++] = s;
        return s;
    }
}
