namespace Brindle.Game.Match;

/// <summary>Phase of the current level; travels as one byte in "GmsK".</summary>
public enum MatchState
{
    Starting = 0,
    Playing = 1,
    FinishRound = 2,
    Winner = 3,
}
