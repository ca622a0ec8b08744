namespace Brindle.Game.Menu;

/// <summary>The level picked for one position of a new room's level sequence, and the map buttons offered for it.</summary>
public sealed class LevelInfoCreate
{
    public List<InfoMapUI> mapInfoList = new();

    /// <summary>The picked level ID, −1 for none.</summary>
    public int takedCurrentLevel = -1;

    /// <summary>The position, 1 to 4 (0 for the free-play map).</summary>
    public int currentLevel;

    public LevelInfoCreate(int position) => currentLevel = position;
}
