using Brindle.Engine.Audio;

namespace Brindle.Game.Match;

/// <summary>The match's sound set: the registry plays the first four clips, the player's actions and footsteps the rest.</summary>
public sealed class SoundScriptable
{
    public AudioClip? clipEndGame;
    public AudioClip? clipStartGame;
    public AudioClip? clip5sec;
    public AudioClip? clipEndStart;
    public AudioClip? clip_KnifeAttack;
    public AudioClip? clip_ThrowItem;
    public AudioClip? clip_RecoilAttack;
    public AudioClip? clip_Jump;
    public AudioClip? clip_Laugh;
    public AudioClip[] Sand = Array.Empty<AudioClip>();
    public AudioClip[] Grass = Array.Empty<AudioClip>();
    public AudioClip[] Water = Array.Empty<AudioClip>();
    public AudioClip[] Metal = Array.Empty<AudioClip>();
    public AudioClip[] Snow = Array.Empty<AudioClip>();
    public AudioClip[] Concrete = Array.Empty<AudioClip>();
    public AudioClip[] Wood = Array.Empty<AudioClip>();
}
