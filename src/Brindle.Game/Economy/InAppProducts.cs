using Brindle.Game.Match;
using Brindle.Platform.Store;

namespace Brindle.Game.Economy;

/// <summary>
/// The real-money products, in the order they are registered (all as consumables): four crystal packs, four game
/// money packs and three skins. The product id is also the Play id and the back-end catalogue item id; the Apple
/// ids are the product ids with a trailing "_" for the packs. <see cref="Listing"/> is what the store's console
/// holds for each: title, description and price tier.
/// </summary>
public static class InAppProducts
{
    public static readonly IReadOnlyList<(string Id, string AppleId)> Table =
    [
        ("money_crystal_1lvl", "money_crystal_1lvl_"),
        ("money_crystal_2lvl", "money_crystal_2lvl_"),
        ("money_crystal_3lvl", "money_crystal_3lvl_"),
        ("money_crystal_4lvl", "money_crystal_4lvl_"),
        ("game_money_2lvl", "game_money_2lvl_"),
        ("game_money_3lvl", "game_money_3lvl_"),
        ("game_money_4lvl", "game_money_4lvl_"),
        ("game_money_1lvl", "game_money_1lvl_"),
        (gx_InAppManager.pell_askin_15, gx_InAppManager.pell_askin_15),
        (gx_InAppManager.pell_hair_11_5, gx_InAppManager.pell_hair_11_5),
        (gx_InAppManager.pell_uh_jacket_b, gx_InAppManager.pell_uh_jacket_b),
    ];

    /// <summary>What each product is, for the store screen: a currency pack (code and amount) or a skin (class and number).</summary>
    public static readonly IReadOnlyDictionary<string, (string? Code, int Amount, GameConstants.CatalogItemClass Class, int Number)> Contents =
        new Dictionary<string, (string?, int, GameConstants.CatalogItemClass, int)>(StringComparer.Ordinal)
        {
            ["money_crystal_1lvl"] = (GameConstants.CrystalMoney, 100, GameConstants.CatalogItemClass.Main, 0),
            ["money_crystal_2lvl"] = (GameConstants.CrystalMoney, 300, GameConstants.CatalogItemClass.Main, 0),
            ["money_crystal_3lvl"] = (GameConstants.CrystalMoney, 700, GameConstants.CatalogItemClass.Main, 0),
            ["money_crystal_4lvl"] = (GameConstants.CrystalMoney, 1500, GameConstants.CatalogItemClass.Main, 0),
            ["game_money_1lvl"] = (GameConstants.GameMoney, 10000, GameConstants.CatalogItemClass.Main, 0),
            ["game_money_2lvl"] = (GameConstants.GameMoney, 30000, GameConstants.CatalogItemClass.Main, 0),
            ["game_money_3lvl"] = (GameConstants.GameMoney, 70000, GameConstants.CatalogItemClass.Main, 0),
            ["game_money_4lvl"] = (GameConstants.GameMoney, 150000, GameConstants.CatalogItemClass.Main, 0),
            [gx_InAppManager.pell_askin_15] = (null, 0, GameConstants.CatalogItemClass.BackPackSkin, 15),
            [gx_InAppManager.pell_hair_11_5] = (null, 0, GameConstants.CatalogItemClass.HairSkin, 17),
            [gx_InAppManager.pell_uh_jacket_b] = (null, 0, GameConstants.CatalogItemClass.Player, 9),
        };

    /// <summary>The store console's entry of every product; the skins carry the names of the shop's items.</summary>
    public static IReadOnlyDictionary<string, StoreListing> Listing(Appearance.ResourcesPlayerSkin items)
    {
        ArgumentNullException.ThrowIfNull(items);
        string Name(GameConstants.CatalogItemClass itemClass, int number, string fallback) =>
            items.ListOf(itemClass)?.Find(e => e.numberID == number)?.nameCheck ?? fallback;
        return new Dictionary<string, StoreListing>(StringComparer.Ordinal)
        {
            ["money_crystal_1lvl"] = new("100 crystals", "A pouch of crystals", 0),
            ["money_crystal_2lvl"] = new("300 crystals", "A bag of crystals", 2),
            ["money_crystal_3lvl"] = new("700 crystals", "A chest of crystals", 3),
            ["money_crystal_4lvl"] = new("1500 crystals", "A vault of crystals", 4),
            ["game_money_1lvl"] = new("10000 coins", "A stack of coins", 0),
            ["game_money_2lvl"] = new("30000 coins", "A bag of coins", 2),
            ["game_money_3lvl"] = new("70000 coins", "A chest of coins", 3),
            ["game_money_4lvl"] = new("150000 coins", "A vault of coins", 4),
            [gx_InAppManager.pell_askin_15] = new(Name(GameConstants.CatalogItemClass.BackPackSkin, 15, "Backpack 15"), "A backpack for both bodies", 1),
            [gx_InAppManager.pell_hair_11_5] = new(Name(GameConstants.CatalogItemClass.HairSkin, 17, "Hair 17"), "A hair style for both bodies", 1),
            [gx_InAppManager.pell_uh_jacket_b] = new(Name(GameConstants.CatalogItemClass.Player, 9, "Jacket outfit"), "A player outfit", 1),
        };
    }

    /// <summary>The products as the store registers them.</summary>
    public static IEnumerable<ProductDefinition> Definitions() => Table.Select(p => new ProductDefinition(p.Id, ProductType.Consumable,
        new Dictionary<string, string> { [StoreNames.GooglePlay] = p.Id, [StoreNames.AppleAppStore] = p.AppleId }));
}
