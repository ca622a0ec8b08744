namespace Brindle.Game.Economy;

/// <summary>The level reached and the money shown, handed to the finish-panel routine.</summary>
public struct FinishStruct
{
    public int level;
    public int money;
}
