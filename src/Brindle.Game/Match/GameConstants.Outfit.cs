namespace Brindle.Game.Match;

public static partial class GameConstants
{
    /// <summary>"pg": the body model of the player's character (<see cref="Gender"/>), one byte.</summary>
    public const string PLAYER_GENDER = "pg";

    /// <summary>"op": the back-end's signed proof of the player's worn items for its seat in the room, text.</summary>
    public const string OUTFIT_PROOF = "op";
}
