namespace Brindle.Engine.Audio;

/// <summary>
/// Plays a World's audio model on a device. <see cref="Update"/> runs once per frame at the end of the
/// frame on the main thread: a voice it has not seen before is new (start it from <see cref="AudioVoice.Time"/>);
/// the list of ended voices holds the voices stopped or finished since the last call (release them).
/// Volume, pitch, loop, pan and pause are read from the voices every call. The backend must not throw for a
/// failing device; it logs and goes silent instead.
/// </summary>
public interface IAudioBackend : IDisposable
{
    void Update(AudioSystem system, IReadOnlyList<AudioVoice> voices, IReadOnlyList<AudioVoice> ended);
}
