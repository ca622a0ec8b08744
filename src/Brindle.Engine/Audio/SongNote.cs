namespace Brindle.Engine.Audio;

/// <summary>A note of a song: a pitch name ("C4", "F#3", "Bb2"; "R" or "-" for a rest) and its length in beats.</summary>
public readonly record struct SongNote(string Pitch, float Beats);
