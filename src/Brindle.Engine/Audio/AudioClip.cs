namespace Brindle.Engine.Audio;

/// <summary>
/// A sound: mono 32-bit float samples (-1 to 1) at a sample rate. Immutable (the samples are copied in), so
/// one clip may be shared by every source and World.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name ?? string.Empty;
        _samples = samples.ToArray();
        for (int i = 0; i < _samples.Length; i++)
            _samples[i] = float.IsFinite(_samples[i]) ? Math.Clamp(_samples[i], -1f, 1f) : 0f;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int SampleRate { get; }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A fact of each clip; clips are mono today.")]
    public int Channels => 1;

    public int SampleCount => _samples.Length;

    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Seconds.</summary>
    public float Length => (float)_samples.Length / SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
