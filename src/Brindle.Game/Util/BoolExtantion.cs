namespace Brindle.Game.Util;

// The name is kept as the game's design spells it.
public static class BoolExtantion
{
    /// <summary>1 for true, 0 for false.</summary>
    public static int ToInt(this bool b) => b ? 1 : 0;

    /// <summary>1 for true, −1 for false.</summary>
    public static int ToIntBy11(this bool b) => b ? 1 : -1;
}
