namespace Brindle.Engine.Audio;

/// <summary>
/// Loudness over a note: rises for <see cref="Attack"/> seconds, falls to <see cref="Sustain"/> (0 to 1)
/// over <see cref="Decay"/> seconds, holds, and fades to silence over the last <see cref="Release"/> seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A plain note with a soft start and end.</summary>
    public static Envelope Default => new(0.01f, 0.05f, 0.8f, 0.05f);

    /// <summary>A plucked note that dies away.</summary>
    public static Envelope Pluck => new(0.004f, 0.15f, 0.25f, 0.08f);

    /// <summary>A hit: instant start, fast decay to silence.</summary>
    public static Envelope Hit => new(0.001f, 0.12f, 0f, 0.02f);

    /// <summary>A slow swell.</summary>
    public static Envelope Pad => new(0.15f, 0.2f, 0.8f, 0.25f);

    /// <summary>The amplitude at <paramref name="t"/> seconds of a note lasting <paramref name="duration"/> seconds.</summary>
    public float At(float t, float duration)
    {
        if (t < 0f || t > duration) return 0f;
        float a;
        if (Attack > 0f && t < Attack) a = t / Attack;
        else if (Decay > 0f && t < Attack + Decay) a = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else a = Sustain;
        float left = duration - t;
        if (Release > 0f && left < Release) a *= left / Release;
        return Math.Clamp(a, 0f, 1f);
    }
}
