using Brindle.Engine.UI;

namespace Brindle.Game.Appearance;

/// <summary>One emotion: <see cref="nameID"/> is the animator state played (and sent to the other clients); the rest is the button's look.</summary>
public sealed class PlayerEmotion
{
    public string nameID = "";
    public int numberID;
    public Sprite? icon;
    public bool checkOnBuy;
}
