using Brindle.Engine.UI;

namespace Brindle.Game.Match;

public sealed partial class ScenData
{
    /// <summary>The scene's name, as used to load it.</summary>
    public string nameScene = "";

    /// <summary>The level ID (0 … 255; it travels as one byte).</summary>
    public int numberID;

    public Sprite? mapIcon;

    /// <summary>Chance in percent (0 … 100) that a draw may take this entry into a level sequence.</summary>
    public float dropChance;

    public ScenType scenType;

    public string GetName() => nameScene;

    public override string ToString() => nameScene + " (" + numberID + ", " + scenType + ")";
}
