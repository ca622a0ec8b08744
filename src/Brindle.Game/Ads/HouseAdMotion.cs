using Brindle.Engine.Core;

namespace Brindle.Game.Ads;

/// <summary>Moves a house ad: calls <see cref="Step"/> every frame with the seconds of real time since the ad appeared.</summary>
public sealed class HouseAdMotion : Behaviour
{
    public Action<float>? Step;
    private float _elapsed;

    public override void Update()
    {
        _elapsed += World.Time.UnscaledDeltaTime;
        Step?.Invoke(_elapsed);
    }
}
