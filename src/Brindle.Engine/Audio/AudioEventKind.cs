namespace Brindle.Engine.Audio;

public enum AudioEventKind
{
    Play,
    PlayOneShot,
    Stop,
    Pause,
    UnPause,

    /// <summary>A voice reached the end of its clip (not looping).</summary>
    End,
}
