using System.Numerics;
using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Tweening;

/// <summary>
/// Shakes a 3-vector around the value it had at start: a path through random offsets, one every
/// 1/vibrato seconds, each turned away from the reverse of the previous one by up to the randomness
/// angle, ending back on the start value exactly.
/// </summary>
internal sealed class ShakeDriver : ITweenDriver
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly float _duration;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _snapping;
    private readonly bool _fadeOut;
    private readonly Rng _rng;
    private Vector3 _origin;
    private Vector3[] _offsets = [Vector3.Zero, Vector3.Zero];

    public ShakeDriver(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato, float randomness, bool snapping, bool fadeOut, Rng rng)
    {
        _getter = getter;
        _setter = setter;
        _duration = duration;
        _strength = strength;
        _vibrato = Math.Max(0, vibrato);
        _randomness = float.IsNaN(randomness) ? 0f : Math.Clamp(randomness, 0f, 180f);
        _snapping = snapping;
        _fadeOut = fadeOut;
        _rng = rng;
    }

    public void Capture()
    {
        _origin = _getter();
        // Whole segments, at least one swing out and one back; capped so a huge vibrato stays cheap.
        int segments = (int)Math.Clamp(MathF.Round(_vibrato * _duration), 2f, 10_000f);
        _offsets = new Vector3[segments + 1];
        Vector3 direction = _rng.OnUnitSphere;
        for (int i = 1; i < segments; i++)
        {
            if (i > 1) direction = Deviate(-direction);
            float scale = _fadeOut ? 1f - (i - 1f) / (segments - 1f) : 1f;
            _offsets[i] = direction * _strength * scale;
        }
    }

    public void Apply(float eased)
    {
        if (eased >= 1f || eased <= 0f)
        {
            _setter(_origin);
            return;
        }
        int segments = _offsets.Length - 1;
        float u = eased * segments;
        int i = Math.Min((int)u, segments - 1);
        Vector3 value = _origin + Vector3.Lerp(_offsets[i], _offsets[i + 1], u - i);
        if (_snapping) value = new Vector3(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
        _setter(value);
    }

    private Vector3 Deviate(Vector3 direction)
    {
        if (_randomness <= 0f) return direction;
        Vector3 axis = MathUtil.ProjectOnPlane(_rng.OnUnitSphere, direction);
        if (axis.LengthSquared() < 1e-6f) return direction;
        float angle = _rng.Range(-_randomness, _randomness);
        return Vector3.Normalize(Vector3.Transform(direction, MathUtil.AngleAxis(angle, axis)));
    }
}
