using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Rendering;

/// <summary>
/// A simple emitter. While playing it emits <see cref="RateOverTime"/> particles a second plus its
/// <see cref="Bursts"/>, in cycles of <see cref="Duration"/> seconds (repeated when <see cref="Loop"/>).
/// Particles start at the object's position (within <see cref="ShapeRadius"/>), fly inside a cone of
/// <see cref="ShapeAngle"/> degrees around the object's up at <see cref="StartSpeed"/>, fall with
/// <see cref="GravityModifier"/> × 9.81, fade from <see cref="StartColor"/> to <see cref="EndColor"/>,
/// scale by <see cref="EndSizeFactor"/> and die after <see cref="StartLifetime"/>. The World simulates
/// them after LateUpdate each frame in scaled time (headless too, so timings hold); the window draws them.
/// Random draws come from the emitter's own generator seeded from the World's seed.
/// Main-thread only.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public const float Gravity = 9.81f;

    private Particle[] _particles = new Particle[16];
    private Random? _random;
    private float _emitDebt;
    private bool _cycleEnded;
    private bool _atCycleStart;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Length of one cycle in seconds (taken as at least 0.01).</summary>
    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    public float StartLifetime { get; set; } = 1f;

    /// <summary>Units per second.</summary>
    public float StartSpeed { get; set; } = 2f;

    public float StartSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>The colour at the end of a particle's life; null keeps <see cref="StartColor"/>.</summary>
    public Color? EndColor { get; set; }

    /// <summary>The size at the end of a particle's life as a factor of its start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Multiple of 9.81 units/s² pulling down.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Burst times in seconds into the cycle.</summary>
    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>Half-angle in degrees of the emission cone around the object's up (0 = straight up, 180 = all around).</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Particles start within this distance of the object's position.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Live particles at the most; further emission is dropped.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a cycle without loop ends and its particles died.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playing and still emitting (not past the end of a cycle without loop, not stopped).</summary>
    public bool IsEmitting => IsPlaying && !_cycleEnded;

    /// <summary>Playing or with live particles.</summary>
    public bool IsBusy => IsPlaying || ParticleCount > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; private set; }

    /// <summary>How long one play of a cycle shows something: the duration plus the lifetime of its last particles.</summary>
    public float TotalDuration => MathF.Max(0f, Duration) + MathF.Max(0f, StartLifetime);

    public int ParticleCount { get; private set; }

    /// <summary>The live particles; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    public override void Awake()
    {
        if (PlayOnAwake) Play(false);
    }

    public override void OnDisable()
    {
        ParticleCount = 0;
    }

    /// <summary>Starts (or restarts after a stop) emitting from the start of a cycle; also the child emitters.</summary>
    public void Play(bool withChildren = true)
    {
        if (!IsPlaying || _cycleEnded)
        {
            Time = 0f;
            _emitDebt = 0f;
        }
        IsPlaying = true;
        _cycleEnded = false;
        _atCycleStart = true;
        if (withChildren) ForChildren(static p => p.Play(false));
    }

    /// <summary>Stops emitting; the live particles fly on unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        IsPlaying = false;
        _cycleEnded = false;
        if (clear) ParticleCount = 0;
        if (withChildren) ForChildren(p => p.Stop(false, clear));
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        ParticleCount = 0;
        if (withChildren) ForChildren(static p => p.Clear(false));
    }

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        count = Math.Min(count, MaxParticles - ParticleCount);
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Advances the emitter and its particles by <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0f)) dt = 0f;
        var gravity = new Vector3(0f, -Gravity * GravityModifier * dt, 0f);
        for (int i = 0; i < ParticleCount; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[ParticleCount - 1];
                ParticleCount--;
                i--;
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            float t = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
            p.Size = p.StartSize * (1f + (EndSizeFactor - 1f) * t);
            p.Color = EndColor is { } end ? Color.Lerp(StartColor, end, t) : StartColor;
        }

        if (IsPlaying && !_cycleEnded) EmitFor(dt);
        if (IsPlaying && _cycleEnded && ParticleCount == 0) IsPlaying = false;
    }

    private void EmitFor(float dt)
    {
        float duration = MathF.Max(Duration, 0.01f);
        float from = Time;
        float remaining = dt;
        // Split the step at cycle ends so bursts and rate hold with long frames. A burst is due when the
        // cycle time passes it; one at the very start of a cycle is due at that start.
        while (true)
        {
            float to = MathF.Min(from + remaining, duration);
            foreach (var b in Bursts)
            {
                if (b.Time >= duration) continue;
                if ((b.Time > from || (_atCycleStart && b.Time >= from)) && b.Time <= to) Emit(b.Count);
            }
            _atCycleStart = false;
            _emitDebt += MathF.Max(0f, RateOverTime) * (to - from);
            // Whatever the cap drops is dropped for good, so a huge rate cannot pile up a debt.
            int n = (int)MathF.Min(_emitDebt, MaxParticles);
            _emitDebt = MathF.Min(_emitDebt - n, 1f);
            Emit(n);
            remaining -= to - from;
            if (to < duration)
            {
                Time = to;
                return;
            }
            if (!Loop)
            {
                Time = duration;
                _cycleEnded = true;
                if (ParticleCount == 0) IsPlaying = false;
                return;
            }
            from = 0f;
            Time = 0f;
            _atCycleStart = true;
            if (remaining <= 0f) return;
        }
    }

    private void Spawn()
    {
        if (ParticleCount >= MaxParticles) return;
        if (ParticleCount == _particles.Length) Array.Resize(ref _particles, Math.Min(_particles.Length * 2, Math.Max(16, MaxParticles)));
        var random = _random ??= RenderScene.Of(World).NextRandom();
        float cosMax = MathF.Cos(Math.Clamp(ShapeAngle, 0f, 180f) * Rotations.Deg2Rad);
        float cosTheta = 1f - (float)random.NextDouble() * (1f - cosMax);
        float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
        float phi = (float)random.NextDouble() * MathF.PI * 2f;
        var local = new Vector3(sinTheta * MathF.Cos(phi), cosTheta, sinTheta * MathF.Sin(phi));
        var rotation = Transform.Rotation;
        var direction = Vector3.Transform(local, rotation);
        var position = Transform.Position;
        if (ShapeRadius > 0f)
        {
            float r = ShapeRadius * MathF.Cbrt((float)random.NextDouble());
            position += direction * r;
        }
        _particles[ParticleCount++] = new Particle
        {
            Position = position,
            Velocity = direction * StartSpeed,
            Age = 0f,
            Lifetime = MathF.Max(0f, StartLifetime),
            StartSize = StartSize,
            Size = StartSize,
            Color = StartColor,
        };
    }

    private void ForChildren(Action<ParticleSystem> action)
    {
        foreach (var child in GetComponentsInChildren<ParticleSystem>(true))
            if (!ReferenceEquals(child, this)) action(child);
    }

    internal override void OnAttached() => RenderScene.Of(World).Add(this);

    internal override void OnDetached() => RenderScene.Of(World).Remove(this);
}
