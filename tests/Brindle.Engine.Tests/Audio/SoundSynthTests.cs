/*
 * Checks the clips SoundSynth generates from plain arguments: their length, sample rate and peak,
 * their repeatability and the parsing of note names. The tests call the static methods directly
 * and look at the samples, with no world or audio system.
 */
using Brindle.Engine.Audio;

namespace Brindle.Engine.Tests.Audio;

public sealed class SoundSynthTests
{
    public static TheoryData<string, AudioClip, float> Clips => new()
    {
        { "tone", SoundSynth.Tone("tone", 440f, 0.5f, Waveform.Square, Envelope.Pluck), 0.5f },
        { "sweep", SoundSynth.Sweep("sweep", 200f, 800f, 0.25f, Waveform.Saw), 0.25f },
        { "chord", SoundSynth.Chord("chord", new[] { 261.63f, 329.63f, 392f }, 1f, Waveform.Triangle, Envelope.Pad, volume: 1f), 1f },
        { "noise", SoundSynth.Noise("noise", 0.3f, brightness: -0.5f), 0.3f },
        { "kick", SoundSynth.Kick(), 0.35f },
        { "snare", SoundSynth.Snare(), 0.25f },
        { "hat", SoundSynth.HiHat(), 0.08f },
        // 6 beats of melody at 120 bpm: 3 s, drums and a shorter bass line included
        { "song", SoundSynth.Song("song", 120f, new[] { new SongNote("C4", 2), new SongNote("R", 1), new SongNote("Eb4", 1), new SongNote("G#4", 2) }, new[] { new SongNote("C2", 4) }, drums: true), 3f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clips_have_their_length_and_stay_in_range_without_silence(string name, AudioClip clip, float seconds)
    {
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal(SoundSynth.DefaultSampleRate, clip.SampleRate);
        // The lower bound catches a silent clip and the upper one a clip that would overdrive. A
        // NaN sample fails too, because Math.Max passes it on.
        float peak = 0f;
        foreach (var v in clip.Samples) peak = Math.Max(peak, Math.Abs(v));
        Assert.InRange(peak, 0.01f, 1f);
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void The_same_arguments_give_the_same_samples()
    {
        // The two clips differ in name but share a seed, so the name must not influence the noise;
        // the next line changes the seed and expects other samples.
        Assert.True(SoundSynth.Noise("a", 0.1f, seed: 3).Samples.SequenceEqual(SoundSynth.Noise("b", 0.1f, seed: 3).Samples));
        Assert.False(SoundSynth.Noise("a", 0.1f, seed: 3).Samples.SequenceEqual(SoundSynth.Noise("b", 0.1f, seed: 4).Samples));
    }

    /// <summary>
    /// The last argument of Assert.Equal is a tolerance in hertz. A#3 and Bb3 are one pitch, 11
    /// semitones below A4: 440 × 2^(-11/12) = 233.08. The letter may be lower case.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.63f)]
    [InlineData("A#3", 233.08f)]
    [InlineData("Bb3", 233.08f)]
    [InlineData("c5", 523.25f)]
    public void Note_names_give_equal_tempered_frequencies(string note, float hz) => Assert.Equal(hz, SoundSynth.NoteFrequency(note), 0.02f);

    /// <summary>
    /// The rows cover an unknown letter, a missing octave, an octave that is not a number and one
    /// that is out of range.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    [InlineData("C12")]
    public void Bad_note_names_are_refused(string note)
    {
        Assert.False(SoundSynth.TryNoteFrequency(note, out _));
        // Song has to reject a bad note with an exception rather than skip it, while
        // TryNoteFrequency reports it by its return value.
        Assert.Throws<FormatException>(() => SoundSynth.Song("s", 100f, new[] { new SongNote(note, 1) }));
    }
}
