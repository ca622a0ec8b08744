namespace Brindle.Game.Appearance;

/// <summary>What a body wears: the skin number, the body model and the hair, mask, beard and backpack numbers (0 for none).</summary>
public readonly record struct Outfit(byte Skin, Match.GameConstants.Gender Gender, byte Hair, byte Mask, byte Beard, byte BackPack)
{
    /// <summary>The number worn in a wearable class, 0 for others.</summary>
    public byte Of(Match.GameConstants.CatalogItemClass itemClass) => itemClass switch
    {
        Match.GameConstants.CatalogItemClass.HairSkin => Hair,
        Match.GameConstants.CatalogItemClass.MaskSkin => Mask,
        Match.GameConstants.CatalogItemClass.BeardSkin => Beard,
        Match.GameConstants.CatalogItemClass.BackPackSkin => BackPack,
        Match.GameConstants.CatalogItemClass.Player => Skin,
        _ => 0,
    };
}
