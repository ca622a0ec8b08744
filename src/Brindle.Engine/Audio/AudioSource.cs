using Brindle.Engine.Core;

namespace Brindle.Engine.Audio;

/// <summary>
/// Plays clips at its object's position: one main clip (<see cref="Play"/>, optionally looping) and any
/// number of overlapping one-shots. Volume 0 to 1, pitch 0 to 3 (1 = normal; it also scales the speed),
/// spatial blend 0 (2D) to 1 (3D, attenuated from <see cref="MinDistance"/> to <see cref="MaxDistance"/>).
/// With <see cref="PlayOnAwake"/> (on by default) the main clip starts whenever the source is enabled.
/// Disabling or destroying the source stops everything it plays. Audio runs on unscaled time.
/// Main thread only; every play and stop is recorded by the World's <see cref="AudioSystem"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private AudioVoice? _main;
    private readonly List<AudioVoice> _oneShots = new();

    /// <summary>The main clip. Changing it while it plays stops it.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_main is not null) StopMain(true);
            _clip = value;
        }
    }

    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume; }

    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : _pitch; }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _spatialBlend; }

    /// <summary>Metres within which a 3D source plays at full volume.</summary>
    public float MinDistance { get => _minDistance; set => _minDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : _minDistance; }

    /// <summary>Metres beyond which a 3D source gets no quieter.</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : _maxDistance; }

    /// <summary>The main clip or a one-shot plays (and is not paused).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_main is { IsPaused: false }) return true;
            foreach (var v in _oneShots) if (!v.IsPaused) return true;
            return false;
        }
    }

    public bool IsPaused => _main is { IsPaused: true };

    /// <summary>Seconds into the main clip; setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get => _main is null ? 0f : (float)_main.Time;
        set
        {
            if (_main is null || !float.IsFinite(value)) return;
            _main.Time = Math.Clamp(value, 0f, _main.Clip.Length);
            _main.Sought = true;
        }
    }

    internal IReadOnlyList<AudioVoice> OneShots => _oneShots;

    internal AudioVoice? MainVoice => _main;

    public override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null) Play();
    }

    public override void OnDisable() => StopAll(true);

    /// <summary>Plays the main clip from the start (restarting it if it plays).</summary>
    public void Play()
    {
        if (!CanPlay(_clip, "Play")) return;
        var system = AudioSystem.Of(World);
        if (_main is not null) system.EndVoice(_main);
        _main = system.StartVoice(this, _clip!, false, 1f);
        system.Record(AudioEventKind.Play, _clip!.Name, this);
    }

    /// <summary>Plays a clip over whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, "PlayOneShot")) return;
        float scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f;
        var system = AudioSystem.Of(World);
        _oneShots.Add(system.StartVoice(this, clip!, true, scale));
        system.Record(AudioEventKind.PlayOneShot, clip!.Name, this);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop() => StopAll(true);

    public void Pause()
    {
        if (!IsPlaying) return;
        SetPaused(true);
        AudioSystem.Of(World).Record(AudioEventKind.Pause, _main?.Clip.Name ?? _clip?.Name ?? string.Empty, this);
    }

    public void UnPause()
    {
        bool any = _main is { IsPaused: true };
        foreach (var v in _oneShots) any |= v.IsPaused;
        if (!any) return;
        SetPaused(false);
        AudioSystem.Of(World).Record(AudioEventKind.UnPause, _main?.Clip.Name ?? _clip?.Name ?? string.Empty, this);
    }

    private void SetPaused(bool paused)
    {
        if (_main is not null) _main.IsPaused = paused;
        foreach (var v in _oneShots) v.IsPaused = paused;
    }

    private bool CanPlay(AudioClip? clip, string what)
    {
        if (IsDestroyed) return false;
        if (!IsActiveAndEnabled)
        {
            World.Log.Warning($"Can not play a disabled audio source (\"{Name}\", {what})");
            return false;
        }
        if (clip is null)
        {
            World.Log.Warning($"{what} on the audio source \"{Name}\" has no clip");
            return false;
        }
        return true;
    }

    private void StopAll(bool record)
    {
        if (_main is null && _oneShots.Count == 0) return;
        string clip = _main?.Clip.Name ?? _oneShots[^1].Clip.Name;
        var system = AudioSystem.Of(World);
        if (_main is not null) system.EndVoice(_main);
        _main = null;
        foreach (var v in _oneShots) system.EndVoice(v);
        _oneShots.Clear();
        if (record) system.Record(AudioEventKind.Stop, clip, this);
    }

    private void StopMain(bool record)
    {
        var main = _main!;
        var system = AudioSystem.Of(World);
        system.EndVoice(main);
        _main = null;
        if (record) system.Record(AudioEventKind.Stop, main.Clip.Name, this);
    }

    /// <summary>Called by the system when a voice of this source reached its end.</summary>
    internal void OnVoiceEnded(AudioVoice voice)
    {
        if (ReferenceEquals(voice, _main)) _main = null;
        else _oneShots.Remove(voice);
    }
}
