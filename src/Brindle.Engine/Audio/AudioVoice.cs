namespace Brindle.Engine.Audio;

/// <summary>
/// One sound playing on a source: its main clip, or a one-shot. Times are seconds into the clip. The gain
/// and pan are computed by the <see cref="AudioSystem"/> every frame (volume, mute, master volume and
/// distance attenuation). Main thread only.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice(long id, AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        Id = id;
        Source = source;
        Clip = clip;
        IsOneShot = oneShot;
        VolumeScale = volumeScale;
    }

    public long Id { get; }

    public AudioSource Source { get; }

    public AudioClip Clip { get; }

    public bool IsOneShot { get; }

    public float VolumeScale { get; }

    /// <summary>Seconds into the clip.</summary>
    public double Time { get; internal set; }

    /// <summary>Paused by its source (or the system is paused).</summary>
    public bool IsPaused { get; internal set; }

    public bool Loop => !IsOneShot && Source.Loop;

    public float Pitch => Source.Pitch;

    /// <summary>0 to 1: everything that scales the loudness, including distance.</summary>
    public float Gain { get; internal set; }

    /// <summary>-1 (left) to 1 (right); 0 for a two-dimensional source.</summary>
    public float Pan { get; internal set; }

    /// <summary>Set when the source sought (its Time was set) since the backend's last update.</summary>
    public bool Sought { get; internal set; }

    public bool HasEnded { get; internal set; }

    /// <summary>For the backend's own per-voice data.</summary>
    public object? BackendState { get; set; }

    internal bool Fresh = true;

    public override string ToString() => $"{Clip.Name} on {Source.Name}{(IsOneShot ? " (one-shot)" : string.Empty)}";
}
