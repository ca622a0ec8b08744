namespace Brindle.Game.Appearance;

/// <summary>The clothing slots of a modular character; <see cref="lenght"/> is their number.</summary>
public enum ClothesType
{
    Torso = 0,
    Legs = 1,
    Hands = 2,
    Feet = 3,
    Hair = 4,
    Vest = 5,
    Jacket = 6,
    BackPack = 7,
    UpperHead = 8,
    MiddleHead = 9,
    LowerHead = 10,
    FrontHead = 11,
    AroundHead = 12,
    // The name is kept as the game's design spells it.
    lenght = 13,
}
