using Brindle.Engine.Core;

namespace Brindle.Engine.Audio;

/// <summary>Where the World hears from (usually on the camera). The one enabled last counts; with none, nothing is attenuated by distance.</summary>
public sealed class AudioListener : Behaviour
{
    public override void OnEnable() => AudioSystem.Of(World).AddListener(this);

    public override void OnDisable() => AudioSystem.Of(World).RemoveListener(this);
}
