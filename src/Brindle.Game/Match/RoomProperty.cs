namespace Brindle.Game.Match;

/// <summary>Room property keys.</summary>
public static class RoomProperty
{
    /// <summary>"C0": catalogue id of the free-mode map, one byte; 0 in mini-game rooms. Lobby-visible.</summary>
    public const string Map = "C0";

    /// <summary>"sT": server time (seconds, float) at which the current phase began.</summary>
    public const string StartTime = "sT";

    /// <summary>"cL": catalogue id of the scene every client must be in, one byte; 200 after the last level.</summary>
    public const string CurrentLevel = "cL";

    /// <summary>"lP": the room's level sequence, a byte array of 5 catalogue ids (0 = not filled).</summary>
    public const string AllLevelProperty = "lP";

    /// <summary>"cF": the figure of the figure-waypoint game, one byte.</summary>
    public const string CurrentFigure = "cF";

    /// <summary>"gO": reserved.</summary>
    public const string GameOver = "gO";

    /// <summary>"PS": reserved.</summary>
    public const string Password = "PS";

    /// <summary>"GM": the room's <see cref="GameConstants.GameMode"/>, one byte, set at creation only. Lobby-visible.</summary>
    public const string GameMode = "GM";
}
