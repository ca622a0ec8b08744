using System.Numerics;

namespace Brindle.Engine.Animation;

/// <summary>
/// A procedural clip: a length in seconds, a loop flag, events at normalised times, and the pose at any
/// time given by key curves (rotation and position per bone, interpolated linearly, clamped at the ends)
/// and/or a sampler function that writes into the pose after the curves. Times are in seconds of the clip.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<AnimationEvent> _events = new();
    private readonly List<RotationCurve> _rotationCurves = new();
    private readonly List<PositionCurve> _positionCurves = new();
    private readonly Action<float, Pose>? _sampler;

    /// <param name="name">The clip's name (for diagnostics).</param>
    /// <param name="length">Seconds of one pass; must be positive.</param>
    /// <param name="loop">Whether the clip wraps around at its end (else it holds its last pose).</param>
    /// <param name="sampler">Writes the pose at a time (seconds) into the given pose; may be null when curves are used.</param>
    public AnimationClip(string name, float length, bool loop, Action<float, Pose>? sampler = null)
        : base(name)
    {
        if (!float.IsFinite(length) || length <= 0f) throw new ArgumentOutOfRangeException(nameof(length), "A clip's length must be a positive number of seconds.");
        Length = length;
        Loop = loop;
        _sampler = sampler;
    }

    public float Length { get; }

    public bool Loop { get; }

    /// <summary>The events, ordered by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        ThrowIfFrozen();
        int i = _events.Count;
        while (i > 0 && _events[i - 1].NormalizedTime > animationEvent.NormalizedTime) i--;
        _events.Insert(i, animationEvent);
        return this;
    }

    /// <summary>Rotation keys (seconds, local rotation) for a bone.</summary>
    public AnimationClip AddRotationKeys(string bone, params (float Time, Quaternion Rotation)[] keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(bone);
        ThrowIfFrozen();
        _rotationCurves.Add(new RotationCurve(bone, Sorted(keys)));
        return this;
    }

    /// <summary>Position keys (seconds, local position) for a bone.</summary>
    public AnimationClip AddPositionKeys(string bone, params (float Time, Vector3 Position)[] keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(bone);
        ThrowIfFrozen();
        _positionCurves.Add(new PositionCurve(bone, Sorted(keys)));
        return this;
    }

    /// <summary>Writes the pose at <paramref name="time"/> seconds into <paramref name="pose"/> (without clearing it).</summary>
    public void Sample(float time, Pose pose)
    {
        foreach (var c in _rotationCurves) pose.SetRotation(c.Bone, c.Evaluate(time));
        foreach (var c in _positionCurves) pose.SetPosition(c.Bone, c.Evaluate(time));
        _sampler?.Invoke(time, pose);
    }

    /// <summary>The clip time in seconds for a normalised playback time (wrapped when looping, else clamped).</summary>
    public float ClipTime(double normalizedTime)
    {
        double n = Loop ? normalizedTime - Math.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0.0, 1.0);
        return (float)(n * Length);
    }

    internal override float GetLength(Animator animator) => Length;

    internal override bool IsLooping => Loop;

    internal override void Accumulate(Animator animator, double normalizedTime, float weight)
    {
        var pose = animator.SamplePose;
        pose.Clear();
        try
        {
            Sample(ClipTime(normalizedTime), pose);
        }
        catch (Exception ex)
        {
            animator.ReportSamplerFault(this, ex);
            return;
        }
        animator.AccumulatePose(pose, weight);
    }

    internal override void CollectEvents(Animator animator, double from, double to, bool includeStart)
    {
        if (_events.Count == 0 || to < from) return;
        if (!Loop)
        {
            foreach (var e in _events)
            {
                double t = e.NormalizedTime;
                if ((t > from || (includeStart && t >= from)) && t <= to) animator.QueueEvent(e);
            }
            return;
        }
        long first = (long)Math.Floor(from);
        long last = (long)Math.Floor(to);
        // A frame far longer than the clip still fires each pass, up to a bound that keeps a stalled frame cheap.
        if (last - first > Animator.MaxEventPassesPerFrame) first = last - Animator.MaxEventPassesPerFrame;
        for (long k = first; k <= last; k++)
        {
            foreach (var e in _events)
            {
                double t = k + (double)e.NormalizedTime;
                if ((t > from || (includeStart && t >= from)) && t <= to) animator.QueueEvent(e);
            }
        }
    }

    private static (float, T)[] Sorted<T>((float Time, T Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        var copy = new (float, T)[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            if (!float.IsFinite(keys[i].Time)) throw new ArgumentException("Key times must be finite.", nameof(keys));
            copy[i] = (keys[i].Time, keys[i].Value);
        }
        Array.Sort(copy, static (a, b) => a.Item1.CompareTo(b.Item1));
        return copy;
    }

    private static int Segment<T>((float Time, T Value)[] keys, float time, out float u)
    {
        u = 0f;
        if (keys.Length == 1 || time <= keys[0].Time) return -1;
        if (time >= keys[^1].Time) return -2;
        int i = 0;
        while (keys[i + 1].Time < time) i++;
        float span = keys[i + 1].Time - keys[i].Time;
        u = span > 0f ? (time - keys[i].Time) / span : 1f;
        return i;
    }

    private sealed class RotationCurve(string bone, (float Time, Quaternion Value)[] keys)
    {
        public string Bone => bone;

        public Quaternion Evaluate(float time)
        {
            int i = Segment(keys, time, out float u);
            if (i == -1) return keys[0].Value;
            if (i == -2) return keys[^1].Value;
            return Quaternion.Slerp(keys[i].Value, keys[i + 1].Value, u);
        }
    }

    private sealed class PositionCurve(string bone, (float Time, Vector3 Value)[] keys)
    {
        public string Bone => bone;

        public Vector3 Evaluate(float time)
        {
            int i = Segment(keys, time, out float u);
            if (i == -1) return keys[0].Value;
            if (i == -2) return keys[^1].Value;
            return Vector3.Lerp(keys[i].Value, keys[i + 1].Value, u);
        }
    }
}
