namespace Brindle.Game.Hud;

/// <summary>One entry of an error board: the text shown for one back-end error code.</summary>
public sealed class InformationalBoardTextComponent
{
    /// <summary>The back-end's code for insufficient funds, the code of a new entry.</summary>
    public const int InsufficientFundsCode = 1059;

    // The name is kept as the game's design spells it (read through Target).
    public string target = "";

    /// <summary>The back-end error code this entry answers.</summary>
    public int Database = InsufficientFundsCode;

    /// <summary>The text shown for <see cref="Database"/>.</summary>
    public string Target => target;
}
