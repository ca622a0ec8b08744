namespace Brindle.Engine.Mathematics;

/// <summary>
/// A curve of keys evaluated by cubic Hermite interpolation between neighbouring keys. Before the
/// first key it gives the first key's value, after the last key the last key's value; an empty curve
/// gives 0. Keys are kept sorted by time, at most one per time. Not thread-safe for writes; evaluation
/// allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    /// <summary>A curve of the given keys; keys with a non-finite time or value are skipped, and of keys at the same time the last wins.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var key in keys) AddKey(key);
    }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Number of keys.</summary>
    public int Length => _keys.Count;

    /// <summary>The key at index (in time order).</summary>
    public Keyframe this[int index] => _keys[index];

    /// <summary>A straight line from (t0, v0) to (t1, v1); with t0 equal to t1 a single key of v1.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeEnd, valueEnd));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A flat curve of value between the two times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>An S-shaped curve from (t0, v0) to (t1, v1) with flat tangents at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>
    /// Adds a key in time order and returns its index. A key at a time that already has one replaces
    /// it. A key with a non-finite time or value is refused and −1 returned.
    /// </summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value)) return -1;
        int index = FindFirstAtOrAfter(key.Time);
        if (index < _keys.Count && _keys[index].Time == key.Time)
            _keys[index] = key;
        else
            _keys.Insert(index, key);
        return index;
    }

    /// <summary>Adds a key with flat tangents; see <see cref="AddKey(Keyframe)"/>.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces the key at index with key (which may move it) and returns its new index, or −1 if refused.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value)) return -1;
        _keys.RemoveAt(index);
        return AddKey(key);
    }

    /// <summary>Removes the key at index.</summary>
    public void RemoveKey(int index) => _keys.RemoveAt(index);

    /// <summary>The curve's value at time; NaN time gives the first key's value.</summary>
    public float Evaluate(float time)
    {
        int count = _keys.Count;
        if (count == 0) return 0f;
        Keyframe first = _keys[0];
        if (float.IsNaN(time) || time <= first.Time) return first.Value;
        Keyframe last = _keys[count - 1];
        if (time >= last.Time) return last.Value;

        int i = FindFirstAtOrAfter(time);
        Keyframe k1 = _keys[i];
        if (k1.Time == time) return k1.Value;
        Keyframe k0 = _keys[i - 1];
        return Hermite(k0, k1, time);
    }

    private static float Hermite(in Keyframe k0, in Keyframe k1, float time)
    {
        if (float.IsInfinity(k0.OutTangent) || float.IsInfinity(k1.InTangent)) return k0.Value;
        float dt = k1.Time - k0.Time;
        float s = (time - k0.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float m0 = k0.OutTangent * dt, m1 = k1.InTangent * dt;
        return (2f * s3 - 3f * s2 + 1f) * k0.Value
             + (s3 - 2f * s2 + s) * m0
             + (-2f * s3 + 3f * s2) * k1.Value
             + (s3 - s2) * m1;
    }

    // Index of the first key whose time is at or after time (Count when none).
    private int FindFirstAtOrAfter(float time)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
