using Brindle.Engine.Core;

namespace Brindle.Game.Appearance;

/// <summary>A piece of clothing: the slot it goes in, the body it fits, and the slot it hides when <see cref="hide"/> is set.</summary>
public sealed class Clothes : Behaviour
{
    public ClothesType type;
    public bool hide;
    public ClothesType hides;
    public CharacterGender characterGender;
}
