using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.Audio;

/// <summary>
/// A World's audio: every voice that plays, the listener, the master volume, the record of every play and
/// stop (clip name, source, time) that tests assert on, and the optional device backend. At the end of each
/// frame (<see cref="WorldSystem.OnFrameEnd"/>) voices advance by the unscaled frame time times their pitch
/// (a voice started this frame does not advance yet), finished ones end, gain and pan are computed and the
/// backend is updated. Main thread only.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    private readonly World _world;
    private readonly List<AudioVoice> _voices = new();
    private readonly List<AudioVoice> _ended = new();
    private readonly List<AudioEvent> _events = new();
    private readonly List<AudioListener> _listeners = new();
    private long _nextVoiceId;
    private float _masterVolume = 1f;
    private bool _backendFailed;

    private AudioSystem(World world) => _world = world;

    public override int Order => 900;

    /// <summary>The World's audio system, added on first use.</summary>
    public static AudioSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var s = world.GetSystem<AudioSystem>();
        if (s is null)
        {
            s = new AudioSystem(world);
            world.AddSystem(s);
        }
        return s;
    }

    /// <summary>Plays the model on a device; null (the default, and headless) keeps it silent. The caller owns and disposes it.</summary>
    public IAudioBackend? Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            _backendFailed = false;
        }
    }

    private IAudioBackend? _backend;

    /// <summary>Scales every voice, 0 to 1.</summary>
    public float MasterVolume { get => _masterVolume; set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _masterVolume; }

    /// <summary>Pauses every voice (they keep their place).</summary>
    public bool Paused { get; set; }

    /// <summary>The listener enabled last, or null.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Recorded plays and stops, oldest first (the oldest are dropped beyond <see cref="EventLimit"/>).</summary>
    public IReadOnlyList<AudioEvent> Events => _events;

    public int EventLimit { get; set; } = 10_000;

    /// <summary>How many times the clip was started (played or as a one-shot).</summary>
    public int PlayCount(string clipName)
    {
        int n = 0;
        foreach (var e in _events)
            if ((e.Kind == AudioEventKind.Play || e.Kind == AudioEventKind.PlayOneShot) && e.ClipName == clipName) n++;
        return n;
    }

    public int Count(AudioEventKind kind, string? clipName = null)
    {
        int n = 0;
        foreach (var e in _events)
            if (e.Kind == kind && (clipName is null || e.ClipName == clipName)) n++;
        return n;
    }

    public void ClearEvents() => _events.Clear();

    /// <summary>
    /// Loudness left after distance for a 3D sound: 1 within <paramref name="minDistance"/>, then
    /// min ÷ distance, held at its value from <paramref name="maxDistance"/> on.
    /// </summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        if (!float.IsFinite(distance)) return 0f;
        float min = Math.Max(0.01f, minDistance);
        float max = Math.Max(min, maxDistance);
        float d = Math.Clamp(distance, min, max);
        return min / d;
    }

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = new AudioVoice(++_nextVoiceId, source, clip, oneShot, volumeScale);
        _voices.Add(v);
        return v;
    }

    internal void EndVoice(AudioVoice voice)
    {
        if (voice.HasEnded) return;
        voice.HasEnded = true;
        _voices.Remove(voice);
        _ended.Add(voice);
    }

    internal void Record(AudioEventKind kind, string clipName, AudioSource source)
    {
        if (_events.Count >= Math.Max(1, EventLimit)) _events.RemoveRange(0, Math.Max(1, _events.Count / 10));
        _events.Add(new AudioEvent(kind, clipName, source.IsDestroyed ? string.Empty : source.Name, source, _world.Time.UnscaledTime, _world.Time.FrameCount, source.Volume, source.Pitch));
    }

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    public override void OnFrameEnd(World world)
    {
        double dt = world.Time.UnscaledDeltaTime;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Fresh)
            {
                v.Fresh = false;
                continue;
            }
            if (v.IsPaused || Paused) continue;
            v.Time += dt * v.Pitch;
            double len = v.Clip.Length;
            if (v.Time < len) continue;
            if (v.Loop && len > 0)
            {
                v.Time %= len;
                continue;
            }
            v.Time = len;
            v.HasEnded = true;
            _voices.RemoveAt(i--);
            _ended.Add(v);
            v.Source.OnVoiceEnded(v);
            Record(AudioEventKind.End, v.Clip.Name, v.Source);
        }
        ComputeMix();
        UpdateBackend();
        foreach (var v in _voices) v.Sought = false;
        _ended.Clear();
    }

    private void ComputeMix()
    {
        var listener = Listener;
        bool hasListener = listener is not null && !listener.IsDestroyed;
        Vector3 lp = hasListener ? listener!.Transform.Position : Vector3.Zero;
        Vector3 right = hasListener ? listener!.Transform.Right : Vector3.UnitX;
        foreach (var v in _voices)
        {
            var s = v.Source;
            if (s.IsDestroyed || s.Mute)
            {
                v.Gain = 0f;
                v.Pan = 0f;
                continue;
            }
            float gain = s.Volume * v.VolumeScale * _masterVolume;
            float pan = 0f;
            float blend = s.SpatialBlend;
            if (blend > 0f && hasListener)
            {
                var offset = s.Transform.Position - lp;
                float distance = offset.Length();
                float att = Attenuation(distance, s.MinDistance, s.MaxDistance);
                gain *= 1f + (att - 1f) * blend;
                if (distance > 1e-4f) pan = Math.Clamp(Vector3.Dot(offset / distance, right), -1f, 1f) * blend;
            }
            v.Gain = Math.Clamp(gain, 0f, 1f);
            v.Pan = pan;
        }
    }

    private void UpdateBackend()
    {
        if (_backend is null || _backendFailed) return;
        try
        {
            _backend.Update(this, _voices, _ended);
        }
        catch (Exception ex)
        {
            _backendFailed = true;
            _world.Log.Error("The audio backend failed; the game runs silent", ex);
        }
    }

    public override void OnDispose(World world)
    {
        foreach (var v in _voices.ToArray()) EndVoice(v);
        UpdateBackend();
        _ended.Clear();
    }
}
