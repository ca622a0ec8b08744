namespace Brindle.Game.Match;

/// <summary>Room property keys of the match and the values of the test scene's start signal.</summary>
public static class NetConstants
{
    /// <summary>"GmsK": the <see cref="MatchState"/> of the current level, one byte.</summary>
    public const string GameMatchStateKey = "GmsK";

    /// <summary>"stG": the test-scene manager's start signal, one byte.</summary>
    public const string START_GAME_KEY = "stG";

    public const byte GAME_START = 1;
    public const byte GAME_RESTART = 2;
    public const byte GAME_END = 3;

    // Reserved: declared, neither written nor read.
    public const string MAP_KEY = "mp";
    public const string GAME_MODE_KEY = "gm";
    public const string RATING_KEY = "rg";
    public const string CROSSPLAY_KEY = "cp";
    public const string KILLS_KEY = "kl";
    public const string DEATH_KEY = "dh";
    public const string ALIVE_KEY = "alv";
    public const string PARTY_KEY = "Party";
}
