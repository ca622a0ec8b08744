/*
 * Builds audio clips by adding synthesised layers into one float buffer. The public methods size
 * the buffer with Samples, which also validates the duration and rate, then let the private Add
 * helpers sum their sound into it from a start index. Scaling has to come after the last layer:
 * Finish does it for single sounds and Normalize for songs, because the AudioClip constructor
 * clamps samples to -1 to 1 and would flatten louder peaks into distortion. Nothing is kept
 * between calls; the buffer is the only thing the helpers share.
 */
using System.Globalization;

namespace Brindle.Engine.Audio;

/// <summary>
/// Makes clips at start-up, since the game ships no recorded sounds: tones with envelopes, noise bursts,
/// pitch sweeps, chords, drum hits and short looping songs from note lists. Pure functions: the same
/// arguments (and seed) give the same samples. Mixes are scaled down when they would clip.
/// </summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 22050;

    /// <summary>One note of a waveform.</summary>
    public static AudioClip Tone(string name, float frequency, float duration, Waveform wave = Waveform.Sine, Envelope? envelope = null, float volume = 0.8f, int sampleRate = DefaultSampleRate)
    {
        var s = new float[Samples(duration, sampleRate)];
        AddTone(s, 0, s.Length, frequency, frequency, wave, envelope ?? Envelope.Default, volume, sampleRate);
        return Finish(name, s, sampleRate);
    }

    /// <summary>A glide from one frequency to another (exponential in pitch).</summary>
    public static AudioClip Sweep(string name, float fromFrequency, float toFrequency, float duration, Waveform wave = Waveform.Sine, Envelope? envelope = null, float volume = 0.8f, int sampleRate = DefaultSampleRate)
    {
        var s = new float[Samples(duration, sampleRate)];
        AddTone(s, 0, s.Length, fromFrequency, toFrequency, wave, envelope ?? Envelope.Default, volume, sampleRate);
        return Finish(name, s, sampleRate);
    }

    /// <summary>Several tones at once.</summary>
    public static AudioClip Chord(string name, IReadOnlyList<float> frequencies, float duration, Waveform wave = Waveform.Sine, Envelope? envelope = null, float volume = 0.8f, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(frequencies);
        var s = new float[Samples(duration, sampleRate)];
        // Dividing the volume by the note count keeps the sum within the requested volume even
        // when the peaks coincide: three notes at 0.8 get about 0.267 each. An empty list gives
        // silence of the full duration.
        float each = frequencies.Count == 0 ? 0f : volume / frequencies.Count;
        foreach (var f in frequencies) AddTone(s, 0, s.Length, f, f, wave, envelope ?? Envelope.Default, each, sampleRate);
        return Finish(name, s, sampleRate);
    }

    /// <summary>
    /// A burst of noise; <paramref name="brightness"/> 1 is white, lower values are duller (a low-pass),
    /// and a negative value keeps only the hiss above the low-pass (a high-pass of the same strength).
    /// </summary>
    public static AudioClip Noise(string name, float duration, Envelope? envelope = null, float volume = 0.6f, float brightness = 1f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var s = new float[Samples(duration, sampleRate)];
        AddNoise(s, 0, s.Length, envelope ?? Envelope.Hit, volume, brightness, seed, sampleRate);
        return Finish(name, s, sampleRate);
    }

    /// <summary>A bass drum: a falling sine with a click.</summary>
    public static AudioClip Kick(string name = "Kick", float volume = 0.9f, int sampleRate = DefaultSampleRate)
    {
        var s = new float[Samples(0.35f, sampleRate)];
        AddKick(s, 0, volume, sampleRate);
        return Finish(name, s, sampleRate);
    }

    /// <summary>A snare: bright noise over a short tone.</summary>
    public static AudioClip Snare(string name = "Snare", float volume = 0.7f, int seed = 7, int sampleRate = DefaultSampleRate)
    {
        var s = new float[Samples(0.25f, sampleRate)];
        AddSnare(s, 0, volume, seed, sampleRate);
        return Finish(name, s, sampleRate);
    }

    /// <summary>A closed hi-hat: a tick of high hiss.</summary>
    public static AudioClip HiHat(string name = "HiHat", float volume = 0.4f, int seed = 11, int sampleRate = DefaultSampleRate)
    {
        var s = new float[Samples(0.08f, sampleRate)];
        AddHat(s, 0, volume, seed, sampleRate);
        return Finish(name, s, sampleRate);
    }

    /// <summary>
    /// A song that loops seamlessly: a melody (square), an optional bass line (triangle) and optional drums
    /// (kick on every beat, hi-hat between), at <paramref name="bpm"/> beats per minute. Its length is the
    /// longest line, rounded up to a whole beat.
    /// </summary>
    public static AudioClip Song(string name, float bpm, IReadOnlyList<SongNote> melody, IReadOnlyList<SongNote>? bass = null, bool drums = false, float volume = 0.7f, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(melody);
        if (!float.IsFinite(bpm) || bpm <= 0f) throw new ArgumentOutOfRangeException(nameof(bpm), "The tempo must be positive.");
        float beat = 60f / bpm;
        // The small subtraction absorbs float error in the summed beats: 8.00001 stays 8 instead
        // of becoming 9, which would add a silent beat to the loop. A real fraction still rounds
        // up, so 6.5 becomes 7.
        float beats = MathF.Ceiling(Math.Max(TotalBeats(melody), bass is null ? 0f : TotalBeats(bass)) - 1e-4f);
        // Samples rejects a zero duration, so a song without beats becomes one beat long.
        if (beats <= 0f) beats = 1f;
        var s = new float[Samples(beats * beat, sampleRate)];
        AddLine(s, melody, beat, Waveform.Square, Envelope.Pluck, 0.35f, sampleRate);
        if (bass is not null) AddLine(s, bass, beat, Waveform.Triangle, Envelope.Default, 0.45f, sampleRate);
        if (drums)
        {
            for (int b = 0; b < (int)beats; b++)
            {
                // At 120 bpm and 22050 Hz a beat is 0.5 s, so beat 1 has its kick at sample 11025
                // and its hat half a beat later at 16537. Adding b to the seed gives each hat
                // different noise while the song stays repeatable.
                AddKick(s, (int)(b * beat * sampleRate), 0.6f, sampleRate);
                AddHat(s, (int)((b + 0.5f) * beat * sampleRate), 0.2f, 11 + b, sampleRate);
            }
        }
        Normalize(s, volume);
        return new AudioClip(name, s, sampleRate);
    }

    /// <summary>The frequency of a note name: "A4" = 440 Hz, "C4" middle C, sharps with '#', flats with 'b'.</summary>
    public static float NoteFrequency(string note)
    {
        if (!TryNoteFrequency(note, out float f)) throw new FormatException($"\"{note}\" is not a note name (like C4, F#3 or Bb2).");
        return f;
    }

    /// <summary>Parses a note name; false for anything else (a rest included).</summary>
    public static bool TryNoteFrequency(string? note, out float frequency)
    {
        frequency = 0f;
        if (string.IsNullOrEmpty(note) || note.Length < 2) return false;
        // Only the letter ignores case. The -100 marks an unknown letter and must be tested before
        // the accidental is applied, since a flat can validly take C down to -1.
        int semitone = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -100,
        };
        if (semitone < 0) return false;
        int i = 1;
        if (note[i] == '#') { semitone++; i++; }
        else if (note[i] == 'b') { semitone--; i++; }
        // The length test rejects names such as "C#" that have no octave. The leading sign is
        // allowed for octave -1, as in "C-1".
        if (i >= note.Length || !int.TryParse(note.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave)) return false;
        if (octave < -1 || octave > 9) return false;
        // Semitones count from C-1 = 0, so A4 is 5 * 12 + 9 = 69, the 440 Hz reference, and C4 is
        // 60, about 261.6 Hz. "Cb4" gives 59, the same as B3.
        int midi = (octave + 1) * 12 + semitone;
        frequency = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }

    private static bool IsRest(string pitch) => pitch is "R" or "r" or "-" or "";

    /// <summary>
    /// Negative lengths count as zero here and in AddLine; the two must agree or the buffer would
    /// not match where the notes are placed.
    /// </summary>
    private static float TotalBeats(IReadOnlyList<SongNote> notes)
    {
        float n = 0f;
        foreach (var note in notes) n += Math.Max(0f, note.Beats);
        return n;
    }

    /// <summary>
    /// Places notes one after another. A rest only moves the time on, and a null pitch is treated
    /// as a rest; another unreadable name throws from NoteFrequency.
    /// </summary>
    private static void AddLine(float[] s, IReadOnlyList<SongNote> notes, float beat, Waveform wave, Envelope env, float volume, int rate)
    {
        float t = 0f;
        foreach (var note in notes)
        {
            float len = Math.Max(0f, note.Beats) * beat;
            if (!IsRest(note.Pitch ?? string.Empty))
            {
                float f = NoteFrequency(note.Pitch!);
                // The start comes from the running time in seconds, not from summed sample counts,
                // so truncation to whole samples does not build up from note to note.
                int start = (int)(t * rate);
                // Cuts the note at the end of the buffer; a start at or past the end gives a count
                // of zero or less and is skipped.
                int count = Math.Min(s.Length - start, (int)(len * rate));
                if (count > 0) AddTone(s, start, count, f, f, wave, env, volume, rate);
            }
            t += len;
        }
    }

    private static void AddTone(float[] s, int start, int count, float f0, float f1, Waveform wave, Envelope env, float volume, int rate)
    {
        if (!float.IsFinite(f0) || !float.IsFinite(f1) || f0 <= 0f || f1 <= 0f) throw new ArgumentOutOfRangeException(nameof(f0), "Frequencies must be positive.");
        float duration = (float)count / rate;
        // Phase is counted in cycles and accumulated per sample. Computing it as frequency times
        // time would give wrong pitches, because the frequency changes during a sweep.
        double phase = 0;
        double ratio = f1 / (double)f0;
        for (int i = 0; i < count && start + i < s.Length; i++)
        {
            float t = (float)i / rate;
            // Equal times give equal pitch ratios: 200 to 800 Hz passes 400 Hz halfway. Dividing
            // by count - 1 lands the last sample on f1, and the test avoids 0 / 0 for a single
            // sample.
            double f = f0 * Math.Pow(ratio, count > 1 ? (double)i / (count - 1) : 0);
            phase += f / rate;
            double frac = phase - Math.Floor(phase);
            // Each shape maps the cycle fraction to -1 to 1. The triangle starts at 1, reaches -1
            // at 0.5 and returns; the last arm serves the sine and unlisted values.
            float v = wave switch
            {
                Waveform.Square => frac < 0.5 ? 1f : -1f,
                Waveform.Triangle => (float)(4 * Math.Abs(frac - 0.5) - 1),
                Waveform.Saw => (float)(2 * frac - 1),
                _ => (float)Math.Sin(2 * Math.PI * frac),
            };
            s[start + i] += v * env.At(t, duration) * volume;
        }
    }

    private static void AddNoise(float[] s, int start, int count, Envelope env, float volume, float brightness, int seed, int rate)
    {
        var rnd = new Random(seed);
        float duration = (float)count / rate;
        // The sign of brightness only picks the filter; its size sets the strength. The 0.01 floor
        // matters because at zero the low-pass would never leave 0.
        float a = Math.Clamp(Math.Abs(brightness), 0.01f, 1f);
        bool highPass = brightness < 0f;
        float low = 0f;
        for (int i = 0; i < count && start + i < s.Length; i++)
        {
            float x = (float)(rnd.NextDouble() * 2 - 1);
            // One-pole low-pass: the value moves a fraction a towards each new sample. With a =
            // 0.3 a steady input of 1 gives 0.3, then 0.51; with a = 1 it equals the input, hence
            // white noise.
            low += a * (x - low);
            float v = highPass ? x - low : low;
            s[start + i] += v * env.At((float)i / rate, duration) * volume;
        }
    }

    private static void AddKick(float[] s, int start, float volume, int rate)
    {
        // Limiting the count here is what keeps the loop inside the buffer, so a drum near the end
        // of a song loses its tail.
        int count = Math.Min(s.Length - start, (int)(0.35f * rate));
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / rate;
            // The pitch drops from 155 Hz towards 45 Hz and is about 85 Hz after 0.04 s, so the
            // phase is accumulated as in AddTone.
            double f = 45 + 110 * Math.Exp(-t * 25);
            phase += f / rate;
            float amp = MathF.Exp(-t * 9f);
            // The click is a constant offset over the first 2 ms, 44 samples at 22050 Hz.
            float click = i < rate / 500 ? 0.5f : 0f;
            s[start + i] += ((float)Math.Sin(2 * Math.PI * phase) * amp + click) * volume;
        }
    }

    private static void AddSnare(float[] s, int start, float volume, int seed, int rate)
    {
        int count = Math.Min(s.Length - start, (int)(0.25f * rate));
        var rnd = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / rate;
            float noise = (float)(rnd.NextDouble() * 2 - 1) * MathF.Exp(-t * 18f);
            // The pitch is fixed, so time can be used directly without a phase accumulator. The
            // tone decays faster than the noise: after 0.1 s about 5% of it is left against 17% of
            // the noise.
            float tone = MathF.Sin(2 * MathF.PI * 190f * t) * MathF.Exp(-t * 30f);
            s[start + i] += (noise * 0.7f + tone * 0.5f) * volume;
        }
    }

    private static void AddHat(float[] s, int start, float volume, int seed, int rate)
    {
        int count = Math.Min(s.Length - start, (int)(0.08f * rate));
        var rnd = new Random(seed);
        float low = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / rate;
            float x = (float)(rnd.NextDouble() * 2 - 1);
            low += 0.3f * (x - low);
            // Subtracting the low-passed value leaves the high hiss, and the steep decay brings it
            // below 1% by the 0.08 s cut-off.
            s[start + i] += (x - low) * MathF.Exp(-t * 60f) * volume;
        }
    }

    private static int Samples(float duration, int rate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rate);
        if (!float.IsFinite(duration) || duration <= 0f) throw new ArgumentOutOfRangeException(nameof(duration), "A sound lasts a positive number of seconds.");
        // Even a tiny positive duration yields one sample, so the clip is not empty.
        return Math.Max(1, (int)MathF.Round(duration * rate));
    }

    /// <summary>
    /// Scales a mix down so its peak stays within 0.98 and, when positive, within peakWanted; a
    /// quieter mix is not raised. A peak of 1.6 with 0.7 wanted gives a factor of 0.4375.
    /// </summary>
    private static void Normalize(float[] s, float peakWanted)
    {
        float peak = 0f;
        foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
        // Near silence is left alone, which also avoids dividing by zero.
        if (peak <= 1e-6f) return;
        float k = Math.Min(1f, 0.98f / peak);
        if (peakWanted > 0f && peak * k > peakWanted) k = peakWanted / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    private static AudioClip Finish(string name, float[] s, int rate)
    {
        float peak = 0f;
        foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
        // One factor for the whole buffer keeps the waveform's shape: a peak of 1.2 scales
        // everything by about 0.817. Sounds at or below 0.98 keep their level.
        if (peak > 0.98f)
            for (int i = 0; i < s.Length; i++) s[i] *= 0.98f / peak;
        return new AudioClip(name, s, rate);
    }
}
