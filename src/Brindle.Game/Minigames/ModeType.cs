namespace Brindle.Game.Minigames;

/// <summary>The variant of remember the figure a level plays.</summary>
public enum ModeType
{
    /// <summary>Random platforms shake and vanish until at most one is left.</summary>
    Destroyable = 0,

    /// <summary>A shape is announced; every platform of another shape shakes and vanishes for a while.</summary>
    Remember = 1,
}
