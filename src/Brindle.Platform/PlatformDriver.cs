using Brindle.Engine.Core;

namespace Brindle.Platform;

/// <summary>Moves the platform's clocks on every frame, with the World's real time (time scale and pauses do not touch it).</summary>
internal sealed class PlatformDriver : Behaviour
{
    public PlatformServices? Services { get; set; }

    public override void Update() => Services?.Tick(World.Time.RealTimeSeconds);
}
