using Brindle.Engine.Core;

namespace Brindle.Game.Player;

/// <summary>An item object under the body's item holder: its number in the hand and the animation set while held.</summary>
public sealed class ItemData : Behaviour
{
    public int itemID;
    public int NumberAnim;
}
