namespace Brindle.Game.Match;

/// <summary>Position of the active scene in the room's level list "lP".</summary>
public enum MapLevel
{
    Starting = 0,
    level1 = 1,
    level2 = 2,
    level3 = 3,
    level4 = 4,
    level5 = 5,
    Finish = 10,
}
