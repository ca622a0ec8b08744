/*
 * Synthesises the sound clips in code and keeps one set per World. Of asks the World's services
 * for a Holder, whose construction runs Create, and Create in turn uses Steps and Laugh for the
 * clips that take several parts. Calling Create directly builds a separate set that Of does not
 * return.
 */
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Game.Match;

namespace Brindle.Game.Content;

/// <summary>
/// The match's sound set, synthesised once per World at first use: the round timer's cues (the count-in ticks, the
/// end of the count-in, the start and the end of play) and the player's jump, punch, knife, throw, laugh and
/// footsteps per surface.
/// </summary>
public static class PlayerSounds
{
    /// <summary>
    /// Callers in one World share the same instance, so a clip replaced on it changes for them all.
    /// </summary>
    public static SoundScriptable Of(World world) => world.Services.GetOrAdd(() => new Holder()).Sounds;

    /// <summary>
    /// The seeds given to Steps lie ten apart because each call uses two, the given one and the
    /// next: Grass takes 11 and 12, Sand 21 and 22.
    /// </summary>
    public static SoundScriptable Create() => new()
    {
        clip5sec = SoundSynth.Tone("Tick", 660f, 0.12f, Waveform.Sine, Envelope.Pluck, 0.5f),
        clipEndStart = SoundSynth.Tone("Go", 1320f, 0.35f, Waveform.Sine, Envelope.Pluck, 0.55f),
        clipStartGame = SoundSynth.Chord("StartGame", [523.25f, 659.25f, 783.99f], 0.45f, Waveform.Triangle, Envelope.Pluck, 0.5f),
        clipEndGame = SoundSynth.Sweep("EndGame", 784f, 392f, 0.6f, Waveform.Triangle, Envelope.Pluck, 0.5f),
        clip_Jump = SoundSynth.Sweep("Jump", 280f, 620f, 0.18f, Waveform.Square, Envelope.Pluck, 0.35f),
        clip_KnifeAttack = SoundSynth.Noise("Swing", 0.16f, Envelope.Hit, 0.5f, 0.8f, 3),
        clip_RecoilAttack = SoundSynth.Noise("Thud", 0.12f, Envelope.Hit, 0.6f, 0.25f, 5),
        clip_ThrowItem = SoundSynth.Sweep("Throw", 900f, 300f, 0.2f, Waveform.Triangle, Envelope.Pluck, 0.4f),
        clip_Laugh = Laugh(),
        Grass = Steps("Grass", 0.35f, 11),
        Sand = Steps("Sand", 0.2f, 21),
        Water = Steps("Water", 0.6f, 31),
        Metal = [SoundSynth.Tone("Metal1", 880f, 0.09f, Waveform.Square, Envelope.Hit, 0.25f), SoundSynth.Tone("Metal2", 990f, 0.09f, Waveform.Square, Envelope.Hit, 0.25f)],
        Snow = Steps("Snow", 0.15f, 41),
        Concrete = Steps("Concrete", 0.9f, 51),
        Wood = [SoundSynth.Tone("Wood1", 220f, 0.08f, Waveform.Triangle, Envelope.Hit, 0.5f), SoundSynth.Tone("Wood2", 196f, 0.08f, Waveform.Triangle, Envelope.Hit, 0.5f)],
    };

    private static AudioClip[] Steps(string name, float brightness, int seed) =>
    [
        SoundSynth.Noise(name + "1", 0.09f, Envelope.Hit, 0.5f, brightness, seed),
        SoundSynth.Noise(name + "2", 0.1f, Envelope.Hit, 0.5f, brightness, seed + 1),
    ];

    /// <summary>
    /// Joins four falling syllables, each starting lower than the last.
    /// </summary>
    private static AudioClip Laugh()
    {
        // One rate serves the sweeps, the gaps and the final clip; mixing rates would shift pitch
        // and length.
        int rate = SoundSynth.DefaultSampleRate;
        var parts = new[] { 520f, 470f, 430f, 390f };
        var samples = new List<float>();
        foreach (var f in parts)
        {
            // Each syllable drops by a fifth of its start, the first from 520 to 416 Hz.
            var syllable = SoundSynth.Sweep("ha", f, f * 0.8f, 0.12f, Waveform.Saw, Envelope.Pluck, 0.35f, rate);
            samples.AddRange(syllable.Samples.ToArray());
            // A new array is all zeros, so this adds a twentieth of the rate in silent samples,
            // after the last syllable too.
            samples.AddRange(new float[rate / 20]);
        }
        return new AudioClip("Laugh", samples.ToArray(), rate);
    }

    private sealed class Holder
    {
        /// <summary>
        /// The initialiser runs once per Holder; an expression body would synthesise the set again
        /// on each read.
        /// </summary>
        public SoundScriptable Sounds { get; } = Create();
    }
}
