using System.Numerics;

namespace Brindle.Realtime.Sync;

/// <summary>
/// Smooths a streamed body on the clients that do not own it. The owner writes position and rotation
/// each tick (<see cref="Write"/>); a receiver adds what arrives (<see cref="Read"/>) and, every frame,
/// asks where the body is (<see cref="Evaluate"/>): a short time behind the newest sample it interpolates
/// between samples, past the newest it extrapolates along the last velocity for a bounded time, then holds.
/// A jump longer than <see cref="TeleportDistance"/> snaps. Times are seconds of any one local clock.
/// Pure: no engine, no network; one instance per observed body, used on one thread.
/// </summary>
public sealed class TransformSmoother
{
    private const int Capacity = 8;
    private const double MinSpacing = 0.001;
    private readonly double[] _time = new double[Capacity];
    private readonly Vector3[] _position = new Vector3[Capacity];
    private readonly Quaternion[] _rotation = new Quaternion[Capacity];
    private int _count;
    private int _head;

    /// <summary>How far behind the newest sample the body is shown, seconds (two 20 Hz ticks by default).</summary>
    public double InterpolationDelay { get; init; } = 0.1;

    /// <summary>Longest time the body keeps moving past its newest sample, seconds.</summary>
    public double MaxExtrapolation { get; init; } = 0.25;

    /// <summary>A move longer than this between two samples is a teleport, metres.</summary>
    public float TeleportDistance { get; init; } = 5f;

    public bool HasSample => _count > 0;

    /// <summary>The owner's side: one tick's transform values, 13 bytes (position to about 1 mm within ±8 km, rotation packed).</summary>
    public static void Write(StateStreamWriter writer, Vector3 position, Quaternion rotation)
    {
        writer.WritePosition(position);
        writer.WriteRotation(rotation);
    }

    /// <summary>A receiver's side: reads what <see cref="Write"/> wrote and adds it as the newest sample at <paramref name="now"/>.</summary>
    public bool Read(StateStreamReader reader, double now)
    {
        var position = reader.ReadPosition();
        var rotation = reader.ReadRotation();
        if (reader.IsFaulted)
        {
            return false;
        }

        AddSample(position, rotation, now);
        return true;
    }

    public void AddSample(Vector3 position, Quaternion rotation, double time)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z))
        {
            return;
        }

        if (_count > 0)
        {
            var last = Index(_count - 1);
            if (Vector3.Distance(_position[last], position) > TeleportDistance)
            {
                _count = 0;
            }
            else if (time < _time[last] + MinSpacing)
            {
                time = _time[last] + MinSpacing;
            }
        }

        if (_count == Capacity)
        {
            _head = (_head + 1) % Capacity;
            _count--;
        }

        var at = Index(_count);
        _time[at] = time;
        _position[at] = position;
        _rotation[at] = rotation;
        _count++;
    }

    /// <summary>Where the body is shown at local time <paramref name="now"/>.</summary>
    public void Evaluate(double now, out Vector3 position, out Quaternion rotation)
    {
        if (_count == 0)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }

        var render = now - InterpolationDelay;
        var first = Index(0);
        if (render <= _time[first])
        {
            position = _position[first];
            rotation = _rotation[first];
            return;
        }

        for (var i = 0; i < _count - 1; i++)
        {
            var a = Index(i);
            var b = Index(i + 1);
            if (render < _time[b])
            {
                var t = (float)((render - _time[a]) / (_time[b] - _time[a]));
                position = Vector3.Lerp(_position[a], _position[b], t);
                rotation = Quaternion.Slerp(_rotation[a], _rotation[b], t);
                return;
            }
        }

        var newest = Index(_count - 1);
        position = _position[newest];
        rotation = _rotation[newest];
        if (_count >= 2)
        {
            var previous = Index(_count - 2);
            var span = _time[newest] - _time[previous];
            var ahead = Math.Min(render - _time[newest], MaxExtrapolation);
            position += (_position[newest] - _position[previous]) * (float)(ahead / span);
        }
    }

    public void Clear() => _count = 0;

    private int Index(int i) => (_head + i) % Capacity;
}
