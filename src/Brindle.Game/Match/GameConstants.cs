namespace Brindle.Game.Match;

/// <summary>Player property keys, currency codes, the ban preference key and the shared enumerations.</summary>
public static partial class GameConstants
{
    /// <summary>"ps": skin number of the player's character, one byte.</summary>
    public const string PLAYER_SKIN = "ps";

    /// <summary>"hs": hair item number, one byte.</summary>
    public const string HAIR_SKIN = "hs";

    /// <summary>"ms": mask item number, one byte.</summary>
    public const string MASK_SKIN = "ms";

    /// <summary>"bs": beard item number, one byte.</summary>
    public const string BEARD_SKIN = "bs";

    /// <summary>"bps": backpack item number, one byte.</summary>
    public const string BACKPACK_SKIN = "bps";

    /// <summary>"pR": the player asked to start, bool.</summary>
    public const string PLAYER_READY = "pR";

    /// <summary>"pD": the player is eliminated for the rest of the match, bool.</summary>
    public const string PLAYER_DEAD = "pD";

    /// <summary>"pE": the player left, bool.</summary>
    public const string PLAYER_EXIT = "pE";

    /// <summary>Back-end currency code of the game money.</summary>
    public const string GameMoney = "GM";

    /// <summary>Back-end currency code of the crystals.</summary>
    public const string CrystalMoney = "CR";

    /// <summary>Local preference key: bool, set once the back-end reports the account as banned.</summary>
    public const string BANNED = "BANNED";

    /// <summary>Scenes known by name; each value's name is the scene's name.</summary>
    public enum GameLevels
    {
        Level_1_Room = 0,
        Level_2_Game_RedLight = 1,
        Level_3_Figure_Parkour = 2,
        Level_4_FigureGame_2 = 3,
        Level_5_Glass_Room = 4,
        Winner_Room = 5,
        Level_7_KnifeBattle = 6,
        Level_8_RememberFigure = 7,
        Level_9_RememberFigure_Destroyable = 8,
        Level_10_ScanArea = 9,
    }

    public enum GameMode
    {
        MiniGame = 0,
        FreeMode = 1,
    }

    /// <summary>There is no 0.</summary>
    public enum Gender
    {
        Man = 1,
        Woman = 2,
    }

    public enum GameMoneyEnum
    {
        GM = 0,
        CR = 1,
    }

    public enum CatalogItemClass
    {
        Main = 0,
        Player = 1,
        HairSkin = 2,
        MaskSkin = 3,
        BeardSkin = 4,
        BackPackSkin = 5,
    }
}
