namespace Brindle.Game.Economy;

/// <summary>The catalogue kinds of the shop's tabs.</summary>
public enum EnumCurrentItems
{
    PlayersSkin = 0,
    HatSkin = 1,
    MaskSkin = 2,
    BeardSkin = 3,
    BackPackSkin = 4,
}
