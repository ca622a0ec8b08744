namespace Brindle.Game.Minigames;

/// <summary>The shapes of the figure platforms; one unsigned byte on the wire. The names are shown to the players as they stand.</summary>
public enum Figures : byte
{
    Circle = 0,
    Triangle = 1,
    Star = 2,
    Cube = 3,
}
