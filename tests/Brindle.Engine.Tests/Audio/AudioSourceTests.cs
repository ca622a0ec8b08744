/*
 * Drives AudioSource through a stepped world and checks what AudioSystem keeps about it: the event
 * log, the list of live voices and the gain and pan of a voice. Setup creates the world, one
 * source named Speaker and the system; a test then plays, steps by Dt and reads the results. No
 * sound device is needed, and a recording backend stands in where the hand-over of voices is
 * tested.
 */
using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Logging;

namespace Brindle.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so repeated steps add up without rounding: four of
    /// them make exactly 0.5 s, the length of the short clips.
    /// </summary>
    private const float Dt = 0.125f;
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    /// <summary>
    /// At 1000 samples a second the length follows from the array size: 0.5 s is 500 samples. The
    /// samples stay zero because the tests read bookkeeping, not sound.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    private (World World, AudioSource Source, AudioSystem Audio) Setup(Action<AudioSource>? configure = null)
    {
        var w = _worlds.Create();
        // GameObject takes no world as an argument, so it has to be built while this world is
        // entered.
        using (w.Enter())
        {
            var s = new GameObject("Speaker").AddComponent<AudioSource>(src =>
            {
                // Set before configure runs, so that a test hears only the plays it asks for but
                // can still turn the option back on.
                src.PlayOnAwake = false;
                configure?.Invoke(src);
            });
            return (w, s, AudioSystem.Of(w));
        }
    }

    [Fact]
    public void A_play_is_recorded_and_ends_with_its_clip()
    {
        var (w, s, audio) = Setup(src => src.Clip = Clip("beep", 0.5f));
        w.Step(Dt);
        s.Play();
        Assert.True(s.IsPlaying);
        var play = Assert.Single(audio.Events);
        Assert.Equal((AudioEventKind.Play, "beep", "Speaker"), (play.Kind, play.ClipName, play.SourceName));
        Assert.Equal(w.Time.UnscaledTime, play.Time, 5);

        for (int i = 0; i < 4; i++) w.Step(Dt); // the start frame does not advance: 0.375 s played
        Assert.True(s.IsPlaying);
        Assert.Equal(0.375f, s.Time, 5);
        // The fourth advancing frame takes the position from 0.375 to 0.5 s, the full length of
        // the clip, and that ends it.
        w.Step(Dt);
        Assert.False(s.IsPlaying);
        Assert.Equal(AudioEventKind.End, audio.Events[^1].Kind);
        Assert.Equal(1, audio.PlayCount("beep"));
    }

    [Fact]
    public void A_looping_clip_wraps_until_stopped_and_pitch_scales_its_speed()
    {
        var (w, s, audio) = Setup(src =>
        {
            src.Clip = Clip("song", 0.5f);
            src.Loop = true;
            src.Pitch = 2f;
        });
        s.Play();
        for (int i = 0; i < 4; i++) w.Step(Dt); // 3 advancing frames × 0.125 × 2 = 0.75 s → 0.25 into the loop
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 5);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(AudioEventKind.Stop, audio.Events[^1].Kind);
        // The wrap at 0.5 s must not be logged as an end; only Stop closes a looping play.
        Assert.Equal(0, audio.Count(AudioEventKind.End));
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip()
    {
        var (w, s, audio) = Setup(src => src.Clip = Clip("music", 10f));
        s.Play();
        s.PlayOneShot(Clip("step", 0.2f), 0.5f);
        s.PlayOneShot(Clip("step", 0.2f));
        Assert.Equal(3, audio.Voices.Count);
        Assert.Equal(2, audio.PlayCount("step"));
        // Voices are listed in the order they were started: index 0 is the music, index 1 the step
        // played at half scale.
        Assert.Equal(0.5f, audio.Voices[1].VolumeScale);

        // Two of the three steps advance the voices, by 0.25 s, which is past the 0.2 s steps and
        // far short of the 10 s music.
        for (int i = 0; i < 3; i++) w.Step(Dt);
        Assert.Single(audio.Voices); // both steps ended, the music plays on
        Assert.Equal(2, audio.Count(AudioEventKind.End, "step"));
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_disabled_source_plays_nothing_and_disabling_stops_what_plays()
    {
        var (w, s, audio) = Setup(src => src.Clip = Clip("hum", 5f));
        s.Play();
        s.PlayOneShot(Clip("blip", 1f));
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        Assert.Empty(audio.Voices);
        Assert.Equal(AudioEventKind.Stop, audio.Events[^1].Kind);

        // Calls on a disabled source only leave a warning. The count of one hum play at the end
        // shows that this Play recorded nothing, and that enabling the source again did not start
        // the clip, as PlayOnAwake is off.
        s.Play();
        s.PlayOneShot(null);
        Assert.True(w.Log.Contains("Can not play a disabled audio source", LogLevel.Warning));
        s.Enabled = true;
        s.PlayOneShot(null);
        Assert.True(w.Log.Contains("PlayOneShot on the audio source \"Speaker\" has no clip", LogLevel.Warning));
        Assert.Equal(1, audio.PlayCount("hum"));
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_the_source_is_enabled()
    {
        var w = _worlds.Create();
        AudioSource s;
        using (w.Enter()) s = new GameObject("Music").AddComponent<AudioSource>(src => src.Clip = Clip("theme", 3f));
        Assert.True(s.IsPlaying);
        // Enabling counts as an awake each time: the first enable and this second one make the two
        // plays.
        s.Enabled = false;
        s.Enabled = true;
        Assert.Equal(2, AudioSystem.Of(w).PlayCount("theme"));
    }

    [Theory]
    [InlineData(0f, 10f, 0.8f, 0f)]      // 2D: volume only
    [InlineData(1f, 10f, 0.08f, 1f)]     // 3D at 10 m with min 1: a tenth, to the right
    [InlineData(0.5f, 10f, 0.44f, 0.5f)] // half way between
    [InlineData(1f, 0.5f, 0.8f, 1f)]     // inside the minimum distance
    [InlineData(1f, 1000f, 0.0016f, 1f)] // held at the maximum distance (500 m)
    public void Gain_and_pan_follow_volume_spatial_blend_and_distance(float blend, float distance, float gain, float pan)
    {
        var (w, s, audio) = Setup(src =>
        {
            src.Clip = Clip("x", 5f);
            src.Volume = 0.8f;
            src.SpatialBlend = blend;
        });
        using (w.Enter())
        {
            // The listener stays at the origin unrotated, so the source's X is both its distance
            // and its offset to the right.
            new GameObject("Camera").AddComponent<AudioListener>();
            s.Transform.Position = new Vector3(distance, 0f, 0f);
        }
        s.Play();
        w.Step(Dt);
        var v = Assert.Single(audio.Voices);
        // The blend mixes the flat and the distance gain linearly. At 10 m the distance factor is
        // 1/10, so a blend of 0.5 gives 0.8 × (0.5 + 0.5 × 0.1) = 0.44; at 1000 m the factor stops
        // at 1/500, giving 0.0016.
        Assert.Equal(gain, v.Gain, 4);
        Assert.Equal(pan, v.Pan, 4);

        s.Mute = true;
        w.Step(Dt);
        // The voice fetched before the mute is read again, so the system must update that same
        // object and keep it alive while muted.
        Assert.Equal(0f, v.Gain);
    }

    [Fact]
    public void The_backend_sees_new_voices_then_the_ones_that_ended_and_a_failing_backend_is_dropped()
    {
        var (w, s, audio) = Setup(src => src.Clip = Clip("a", 5f));
        var backend = new RecordingBackend();
        audio.Backend = backend;
        s.Play();
        w.Step(Dt);
        s.Stop();
        w.Step(Dt);
        // The step after Stop reports the voice as ended and no longer as live; otherwise a second
        // "live a" would appear.
        Assert.Equal(new[] { "live a", "ended a" }, backend.Seen);

        backend.Fail = true;
        s.Play();
        w.Step(Dt);
        w.Step(Dt);
        // Two steps ran with a throwing backend but only one entry is logged, so the first failure
        // must end the calls, and it must not escape from Step.
        Assert.Equal(1, w.Log.Entries.Count(e => e.Text.Contains("The audio backend failed")));
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        public List<string> Seen { get; } = new();
        public bool Fail;

        public void Update(AudioSystem system, IReadOnlyList<AudioVoice> voices, IReadOnlyList<AudioVoice> ended)
        {
            if (Fail) throw new InvalidOperationException("device lost");
            foreach (var v in voices) Seen.Add("live " + v.Clip.Name);
            foreach (var v in ended) Seen.Add("ended " + v.Clip.Name);
        }

        public void Dispose() { }
    }
}
