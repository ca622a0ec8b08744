namespace Brindle.Game.Minigames;

/// <summary>The light the next phase of the red-light cycle shows; one unsigned byte on the stream.</summary>
public enum LightState
{
    Green = 0,
    Red = 1,
}
