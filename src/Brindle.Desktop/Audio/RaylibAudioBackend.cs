using Brindle.Engine.Audio;
using Brindle.Engine.Logging;
using Raylib_cs;

namespace Brindle.Desktop.Audio;

/// <summary>
/// Plays a World's audio model through Raylib. Each clip is loaded once (as a sound; a looping clip also
/// once more, repeated to about 20 s so the restart at its end is rare); every voice plays on its own alias
/// of that sound, so one-shots overlap freely (up to <see cref="MaxVoices"/> at a time). Volume, pitch, pan
/// and pause follow the voices each frame; the model's gain already holds the distance attenuation.
/// Seeking is applied only as a restart (seek to 0). Pan: Raylib's 0 is the left speaker, 1 the right.
/// Create with <see cref="TryCreate"/>; call from the window's thread only; dispose when the window closes.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    public const int MaxVoices = 64;
    private const float LoopTargetSeconds = 20f;

    private readonly WorldLog _log;
    private readonly bool _ownsDevice;
    private readonly Dictionary<AudioClip, ClipSounds?> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<VoiceState> _live = new();
    private bool _warnedFull;
    private bool _disposed;

    private RaylibAudioBackend(WorldLog log, bool ownsDevice)
    {
        _log = log;
        _ownsDevice = ownsDevice;
    }

    /// <summary>
    /// Opens the audio device (or uses the one already open). Returns null, after one warning in the log,
    /// when there is no device or the native library cannot be loaded: the game then runs silent.
    /// </summary>
    public static RaylibAudioBackend? TryCreate(WorldLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            bool owns = false;
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.InitAudioDevice();
                owns = true;
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Warning("No audio device could be opened; the game runs silent");
                return null;
            }
            return new RaylibAudioBackend(log, owns);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException or InvalidOperationException)
        {
            log.Warning($"Audio is not available ({ex.GetType().Name}: {ex.Message}); the game runs silent");
            return null;
        }
    }

    /// <summary>How many voices play on the device now.</summary>
    public int LiveVoices => _live.Count;

    public void Update(AudioSystem system, IReadOnlyList<AudioVoice> voices, IReadOnlyList<AudioVoice> ended)
    {
        if (_disposed) return;
        foreach (var v in ended) Release(v);
        foreach (var v in voices)
        {
            if (v.BackendState is VoiceState vs)
                Refresh(system, v, vs);
            else if (v.BackendState is null)
                Start(system, v);
        }
    }

    private void Start(AudioSystem system, AudioVoice v)
    {
        if (_live.Count >= MaxVoices)
        {
            if (!_warnedFull)
            {
                _warnedFull = true;
                _log.Warning($"More than {MaxVoices} sounds at once; further ones stay silent while the others play");
            }
            return;
        }
        var sounds = Load(v.Clip);
        if (sounds is null)
        {
            v.BackendState = Failed.Instance;
            return;
        }
        bool loop = v.Loop;
        var alias = Raylib.LoadSoundAlias(loop ? sounds.Loop ?? sounds.Once : sounds.Once);
        var vs = new VoiceState(v, alias, loop);
        v.BackendState = vs;
        _live.Add(vs);
        Apply(vs, v, true);
        if (!(v.IsPaused || system.Paused))
        {
            Raylib.PlaySound(alias);
            vs.Started = true;
        }
        else
        {
            vs.Paused = true;
        }
    }

    private static void Refresh(AudioSystem system, AudioVoice v, VoiceState vs)
    {
        Apply(vs, v, false);
        bool paused = v.IsPaused || system.Paused;
        if (paused != vs.Paused)
        {
            vs.Paused = paused;
            if (paused)
            {
                Raylib.PauseSound(vs.Alias);
            }
            else if (vs.Started)
            {
                Raylib.ResumeSound(vs.Alias);
            }
            else
            {
                Raylib.PlaySound(vs.Alias);
                vs.Started = true;
            }
        }
        if (paused) return;
        if (v.Sought && v.Time <= 0.001)
        {
            Raylib.StopSound(vs.Alias);
            Raylib.PlaySound(vs.Alias);
        }
        else if (v.Loop && !Raylib.IsSoundPlaying(vs.Alias))
        {
            Raylib.PlaySound(vs.Alias);
        }
    }

    private static void Apply(VoiceState vs, AudioVoice v, bool force)
    {
        float gain = v.Gain;
        float pitch = Math.Max(0.05f, v.Pitch);
        float pan = 0.5f + 0.5f * v.Pan;
        if (force || gain != vs.Gain) Raylib.SetSoundVolume(vs.Alias, vs.Gain = gain);
        if (force || pitch != vs.Pitch) Raylib.SetSoundPitch(vs.Alias, vs.Pitch = pitch);
        if (force || pan != vs.Pan) Raylib.SetSoundPan(vs.Alias, vs.Pan = pan);
    }

    private void Release(AudioVoice v)
    {
        if (v.BackendState is not VoiceState vs) return;
        v.BackendState = null;
        Raylib.StopSound(vs.Alias);
        Raylib.UnloadSoundAlias(vs.Alias);
        _live.Remove(vs);
    }

    private ClipSounds? Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known)) return known;
        ClipSounds? sounds = null;
        try
        {
            var once = LoadSound(clip, 1);
            Sound? loop = null;
            if (clip.Length > 0f && clip.Length < LoopTargetSeconds)
            {
                int repeats = (int)MathF.Ceiling(LoopTargetSeconds / clip.Length);
                loop = LoadSound(clip, repeats);
            }
            sounds = new ClipSounds(once, loop);
        }
        catch (InvalidOperationException ex)
        {
            _log.Error($"The sound \"{clip.Name}\" could not be loaded: {ex.Message}");
        }
        _clips[clip] = sounds;
        return sounds;
    }

    private static Sound LoadSound(AudioClip clip, int repeats)
    {
        var wave = Raylib.LoadWaveFromMemory(".wav", WaveEncoder.Encode(clip, repeats));
        if (!Raylib.IsWaveValid(wave)) throw new InvalidOperationException("the wave was refused");
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) throw new InvalidOperationException("the sound was refused");
        return sound;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var vs in _live.ToArray())
        {
            Raylib.StopSound(vs.Alias);
            Raylib.UnloadSoundAlias(vs.Alias);
            vs.Voice.BackendState = null;
        }
        _live.Clear();
        foreach (var s in _clips.Values)
        {
            if (s is null) continue;
            Raylib.UnloadSound(s.Once);
            if (s.Loop is { } loop) Raylib.UnloadSound(loop);
        }
        _clips.Clear();
        if (_ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    private sealed record ClipSounds(Sound Once, Sound? Loop);

    private sealed class VoiceState(AudioVoice voice, Sound alias, bool looping)
    {
        public AudioVoice Voice { get; } = voice;

        public Sound Alias { get; } = alias;

        public bool Looping { get; } = looping;

        public bool Paused;

        public bool Started;

        public float Gain = -1f;

        public float Pitch = -1f;

        public float Pan = -1f;
    }

    private sealed class Failed
    {
        public static readonly Failed Instance = new();
    }
}
