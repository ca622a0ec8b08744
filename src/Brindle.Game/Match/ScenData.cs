namespace Brindle.Game.Match;

// The names of this type and of its members are kept as the game's design spells them.
/// <summary>A scene of the level catalogue.</summary>
public sealed partial class ScenData
{
    /// <summary>Kind of a catalogue scene.</summary>
    public enum ScenType
    {
        None = 0,
        Lobby = 1,
        GreenRedLight = 2,
        RunMove = 3,
        GlassRoom = 4,
        KnifeBattle = 5,
        RotatePlatform = 6,
        DestroyableFigure = 7,
        FlyFigureJump = 8,
    }
}
