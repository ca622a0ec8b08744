namespace Brindle.Engine.Audio;

/// <summary>One recorded change of what plays: the kind, the clip and source names, the source, the World's unscaled time and frame, and the source's volume and pitch then.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string ClipName, string SourceName, AudioSource? Source, double Time, long Frame, float Volume, float Pitch);
